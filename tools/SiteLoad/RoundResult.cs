/*
 * Holds the measurements of one round and turns a list of rounds into text: a one-line summary, a
 * description of the machine and three markdown tables for posting, attack and reading. Counts and
 * times arrive already gathered in the figures objects; rates, percentiles and processor time per
 * request are worked out only when the text is built. The three load readings bracket the two
 * phases, so the posting table shows the first and second, the reading table the second and third.
 * Numbers are formatted through F.
 */
using System.Globalization;
using System.Text;

namespace Marlova.Tools.SiteLoad;

/// <summary>One round's figures (one instance count) and the markdown tables of all rounds.</summary>
public sealed record RoundResult
{
    public int Round;
    public int Instances;
    public SubmitFigures Submit = new();
    public ReadFigures Read = new();
    /// <summary>The attacker's posts while the players posted; null without one.</summary>
    public AttackFigures? Attack;
    /// <summary>Processor time the instances used while posting and while reading (PostgreSQL's and the clients' not counted).</summary>
    public TimeSpan SubmitCpu, ReadCpu;
    /// <summary>/proc/loadavg's 1, 5 and 15 minute figures before posting, between posting and reading, after reading.</summary>
    public string LoadBefore = "", LoadBetween = "", LoadAfter = "";

    public string Line() => F("[SiteLoad] round {0}, {1} instance(s): {2:0.0} accepted/s ({3} accepted, {4} refused, {5} busy, {6} limited, {7} failed); reads {8:0} /s, p50 {9:0.00} ms, p99 {10:0.00} ms",
        Round, Instances, Submit.AcceptedPerSecond, Submit.Accepted, Submit.Refused, Submit.Busy, Submit.Limited, Submit.Failed,
        Read.PerSecond, Read.All.Percentile(50), Read.All.Percentile(99));

    /// <summary>
    /// A given PostgreSQL wins over the fsync option, which is then not shown at all.
    /// </summary>
    public static string Machine(LoadOptions o) => F(
        "Machine: {0} cores ({1}); posting {2} in flight for at most {3:0} s or {4} posts, reading {5} in flight for at most {6:0} s or {7} reads; PostgreSQL {8}; {9}.",
        Environment.ProcessorCount, CpuModel(), o.SubmitConcurrency, o.SubmitSeconds, o.Submissions, o.ReadConcurrency, o.ReadSeconds, o.Reads,
        o.Postgres != null ? "given" : o.Fsync ? "private, fsync on" : "private, fsync off",
        o.Nginx ? "nginx in front" : "the clients take the instances in turn");

    public static string SubmitTable(IEnumerable<RoundResult> rounds)
    {
        var t = new StringBuilder();
        t.AppendLine("| Round | Instances | Accepted/s | Accepted | Refused | Busy (503) | Limited (429) | Failed | Accepted p50 ms | Accepted p99 ms | Site CPU ms per accepted | Load before → after |");
        t.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rounds)
        {
            var s = r.Submit;
            // The processor time covers the whole posting phase, so refused and failed posts weigh
            // on the figure too: 12 s over 4000 accepted gives 3.0 ms. With none accepted the
            // divisor is 1 and the cell shows the whole phase's time. Arguments must keep the
            // order of the header's columns.
            t.AppendLine(F("| {0} | {1} | {2:0.0} | {3} | {4} | {5} | {6} | {7} | {8:0} | {9:0} | {10:0.0} | {11} → {12} |", r.Round, r.Instances,
                s.AcceptedPerSecond, s.Accepted, s.Refused, s.Busy, s.Limited, s.Failed, s.Times.Percentile(50), s.Times.Percentile(99),
                r.SubmitCpu.TotalMilliseconds / Math.Max(1, s.Accepted), r.LoadBefore, r.LoadBetween));
        }
        return t.ToString().TrimEnd();
    }

    public static string AttackTable(IEnumerable<RoundResult> rounds)
    {
        var t = new StringBuilder();
        t.AppendLine("| Round | Instances | Players' accepted p50 ms | Players' accepted p99 ms | Players accepted/s | Attacker posts | Attacker 429 | Attacker 422 | Attacker 503 | Attacker 200 | Attacker p50 ms |");
        t.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rounds)
        {
            // Rounds without an attacker get no row, so the table may be just its two header
            // lines.
            if (r.Attack is not { } a) continue;
            t.AppendLine(F("| {0} | {1} | {2:0} | {3:0} | {4:0.0} | {5} | {6} | {7} | {8} | {9} | {10:0} |", r.Round, r.Instances,
                r.Submit.Times.Percentile(50), r.Submit.Times.Percentile(99), r.Submit.AcceptedPerSecond,
                a.Posted, a.Limited, a.Refused, a.Busy, a.Accepted, a.Times.Percentile(50)));
        }
        return t.ToString().TrimEnd();
    }

    public static string ReadTable(IEnumerable<RoundResult> rounds)
    {
        var t = new StringBuilder();
        t.Append("| Round | Instances | Reads/s | p50 ms | p99 ms");
        // A bare pipe in a name would end the cell early and shift the columns after it.
        foreach (var kind in Workload.ReadKinds) t.Append(" | p99 ms ").Append(kind.Replace("|", "\\|", StringComparison.Ordinal));
        t.AppendLine(" | Failed | Site CPU µs per read | Load before → after |");
        t.Append("|---|---|---|---|---");
        // One separator per kind keeps this row as wide as the header: 5 + 4 + 3 = 12 columns with
        // four kinds.
        foreach (var _ in Workload.ReadKinds) t.Append("|---");
        t.AppendLine("|---|---|---|");
        foreach (var r in rounds)
        {
            var d = r.Read;
            t.Append(F("| {0} | {1} | {2:0} | {3:0.00} | {4:0.00}", r.Round, r.Instances, d.PerSecond, d.All.Percentile(50), d.All.Percentile(99)));
            // The cells line up with the header only while ByKind has the length and order of
            // Workload.ReadKinds, so a new kind needs a change in both.
            foreach (var k in d.ByKind) t.Append(F(" | {0:0.00}", k.Percentile(99)));
            t.AppendLine(F(" | {0} | {1:0} | {2} → {3} |", d.Failed, r.ReadCpu.TotalMicroseconds / Math.Max(1, d.Ok), r.LoadBetween, r.LoadAfter));
        }
        return t.ToString().TrimEnd();
    }

    private static string CpuModel()
    {
        try
        {
            // Reading stops at the first match, since the file repeats the entry for each core; a
            // missing file ends in the fallback below.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException)
        {
        }
        return "unknown processor";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale, so results from
    /// different machines compare.
    /// </summary>
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
