/*
 * Prints the measured figures of a load test as a Markdown table on the console, one line per Row
 * in the order given, followed by the load description and this machine's processor count.
 */
using System.Globalization;

namespace Marlova.Tools;

/// <summary>One line of the table: the figures of one number of instances.</summary>
public sealed record Row(int Instances, SubmitFigures Submit, ReadFigures Read)
{
    public static void Print(IReadOnlyList<Row> rows, string load)
    {
        Console.WriteLine();
        Console.WriteLine("| instances | verified runs/s | server CPU ms/run | accepted | busy | other | GET /leaderboard p50 / p99 ms | GET /latest.json p50 / p99 ms | reads/s | failed reads |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in rows)
        {
            // CpuMsPerRun is the last argument, index 11, yet fills the third column, so a new
            // figure must keep header, rule and format string in step. The invariant culture
            // writes 12.34 as 12.3 on every machine, never 12,3.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "| {0} | {1:0.0} | {11:0.0} | {2} | {3} | {4} | {5:0.0} / {6:0.0} | {7:0.0} / {8:0.0} | {9:0} | {10} |",
                r.Instances, r.Submit.PerSecond, r.Submit.Accepted, r.Submit.Busy, r.Submit.Other,
                ReadFigures.Percentile(r.Read.Board, 0.5), ReadFigures.Percentile(r.Read.Board, 0.99),
                ReadFigures.Percentile(r.Read.Latest, 0.5), ReadFigures.Percentile(r.Read.Latest, 0.99),
                r.Read.ReadsPerSecond, r.Read.Failed, r.Submit.CpuMsPerRun));
        }
        Console.WriteLine();
        Console.WriteLine("(" + load + "; " + Environment.ProcessorCount + " processors)");
    }
}
