/*
 * Builds the tracks in parallel, hands each to the check with a fault list of its own, then merges
 * the faults, labelled by lane count and seed, into one list.
 */
using System.Collections.Concurrent;

namespace Marlova.Tests.Track.Generator;

/// <summary>Runs a check over many generated tracks, with three and with five lanes, and gathers its faults.</summary>
public static class SeedSweep
{
    public static List<string> Run(int lanes, int seeds, float length, FloorPolicy policy, Action<GeneratedTrack, List<string>> check)
    {
        var faults = new ConcurrentBag<string>();
        Parallel.For(0, seeds, i =>
        {
            var seed = 1 + i * 7919;
            var track = GeneratedTrack.Build(seed, length, policy, lanes: lanes);
            var mine = new List<string>();
            check(track, mine);
            foreach (var f in mine) faults.Add($"{lanes} lanes, seed {seed}: {f}");
        });
        // Threads finish in varying order, so sorting keeps the report stable between runs.
        return [.. faults.OrderBy(f => f, StringComparer.Ordinal)];
    }

    public static string Report(List<string> faults) => $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(20));
}
