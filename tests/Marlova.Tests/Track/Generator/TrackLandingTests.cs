/*
 * Each test pairs one LandingChecks method with lane counts and floor policies and passes it to
 * Sweep, which runs it through SeedSweep and fails with the report if any fault comes back.
 */
namespace Marlova.Tests.Track.Generator;

/// <summary>Pads and drops put the runner down where it can go on, over 300 tracks with three and five lanes.</summary>
[Trait("Category", "Sweep")]
public sealed class TrackLandingTests
{
    private const int Seeds = 300;
    private const float Length = 3000f;

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void NoPadSitsInTheLandingOfAPadBelow(int lanes) => Sweep(lanes, FloorPolicy.Climb, LandingChecks.NoPadChains);

    /// <summary>
    /// Each of the four cases builds its own 300 tracks, so this test alone generates 1200.
    /// </summary>
    [Theory]
    [InlineData(3, FloorPolicy.Climb)]
    [InlineData(5, FloorPolicy.Climb)]
    [InlineData(3, FloorPolicy.Mixed)]
    [InlineData(5, FloorPolicy.Mixed)]
    public void EveryPadLandsTheRunnerWhereItCanGoOn(int lanes, FloorPolicy policy) => Sweep(lanes, policy, LandingChecks.WayOnFromPadLandings);

    [Theory]
    [InlineData(3, FloorPolicy.Climb)]
    [InlineData(5, FloorPolicy.Climb)]
    [InlineData(3, FloorPolicy.Mixed)]
    [InlineData(5, FloorPolicy.Mixed)]
    public void EveryDropLandsTheRunnerWhereItCanGoOn(int lanes, FloorPolicy policy) => Sweep(lanes, policy, LandingChecks.WayOnFromDrops);

    [Theory]
    [InlineData(3, FloorPolicy.Climb)]
    [InlineData(5, FloorPolicy.Climb)]
    [InlineData(3, FloorPolicy.Mixed)]
    [InlineData(5, FloorPolicy.Mixed)]
    public void ADropOffADeckLandsWithTimeToReact(int lanes, FloorPolicy policy) => Sweep(lanes, policy, LandingChecks.RoomAfterDeckEnds);

    /// <summary>
    /// The check is called from several threads at once, each with its own track and list, so it
    /// must not write to shared state.
    /// </summary>
    private static void Sweep(int lanes, FloorPolicy policy, Action<GeneratedTrack, List<string>> check)
    {
        var faults = SeedSweep.Run(lanes, Seeds, Length, policy, check);
        Assert.True(faults.Count == 0, SeedSweep.Report(faults));
    }
}
