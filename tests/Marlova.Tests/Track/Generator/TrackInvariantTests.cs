/*
 * Generates long tracks for many seeds and floor policies and runs every TrackPromises check on
 * each. Tracks are built in parallel, so each collects faults in its own list before adding them,
 * with the seed, to a shared concurrent bag. A test fails once at the end with a sample of all
 * faults.
 */
using System.Collections.Concurrent;

namespace Marlova.Tests.Track.Generator;

[Trait("Category", "Sweep")]
public sealed class TrackInvariantTests
{
    private const float Length = 4000f;
    private const int Seeds = 200;

    [Theory]
    [InlineData(FloorPolicy.Ground)]
    [InlineData(FloorPolicy.Climb)]
    [InlineData(FloorPolicy.Mixed)]
    public void EveryTrackKeepsItsPromises(FloorPolicy policy)
    {
        var faults = new ConcurrentBag<string>();
        Parallel.For(0, Seeds, i =>
        {
            // Gives 1000, 8919, 16838 and so on; a reported seed rebuilds its track with the same
            // length, policy and lane count.
            var seed = 1000 + i * 7919;
            var track = GeneratedTrack.Build(seed, Length, policy);
            var mine = new List<string>();
            TrackPromises.All(track, Length, mine);
            foreach (var f in mine) faults.Add($"seed {seed}: {f}");
        });
        Assert.True(faults.IsEmpty, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(25)));
    }

    [Theory]
    [InlineData(FloorPolicy.Ground)]
    [InlineData(FloorPolicy.Climb)]
    public void FiveLaneTracksKeepTheirPromises(FloorPolicy policy)
    {
        var faults = new ConcurrentBag<string>();
        Parallel.For(0, 60, i =>
        {
            var seed = 500 + i * 3571;
            var track = GeneratedTrack.Build(seed, Length, policy, lanes: 5);
            var mine = new List<string>();
            TrackPromises.All(track, Length, mine);
            foreach (var f in mine) faults.Add($"seed {seed}: {f}");
        });
        Assert.True(faults.IsEmpty, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(25)));
    }
}
