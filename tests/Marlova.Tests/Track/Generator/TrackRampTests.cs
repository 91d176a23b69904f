/*
 * Sweeps three- and five-lane tracks through RampChecks.NoOrphans and fails with the sweep's
 * report if any fault comes back.
 */
namespace Marlova.Tests.Track.Generator;

[Trait("Category", "Sweep")]
public sealed class TrackRampTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void NoRampOrPlankLeadsToNothing(int lanes)
    {
        var faults = SeedSweep.Run(lanes, 300, 3000f, FloorPolicy.Mixed, RampChecks.NoOrphans);
        Assert.True(faults.Count == 0, SeedSweep.Report(faults));
    }
}
