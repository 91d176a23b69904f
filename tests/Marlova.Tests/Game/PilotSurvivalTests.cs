using System.Collections.Concurrent;
using System.Globalization;
using Xunit.Abstractions;

namespace Marlova.Tests.Game;

/// <summary>
/// The autopilot's planner plays 300 seeds to 5000 units. Every crash is searched for a way out from the seconds
/// before it: a crash with a way out is the autopilot's own mistake and fails the test; a crash without one is a
/// fault of the track, allowed only up to a small ceiling and listed.
/// </summary>
public sealed class PilotSurvivalTests
{
    private const int Seeds = 300;
    private const float Goal = 5000f;
    /// <summary>Crashes a search proves unavoidable that the track may still hold per 300 seeds.</summary>
    private const int UnavoidableCeiling = 3;

    private readonly ITestOutputHelper _out;

    public PilotSurvivalTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void ThreeHundredSeedsReachFiveThousandUnitsWithoutAnAvoidableCrash(int lanes, bool climb)
    {
        var deaths = new ConcurrentBag<(int Seed, PilotDeath Death)>();
        var topFloors = new ConcurrentBag<int>();
        Parallel.For(0, Seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            using var scope = Tuning.UseCommandLine("-lanes", lanes.ToString(CultureInfo.InvariantCulture));
            var run = new PilotRun(seed, climb);
            var death = run.Run(Goal);
            topFloors.Add(run.TopFloor);
            if (death == null) return;
            run.FindEscape(death);
            deaths.Add((seed, death));
        });

        var lines = deaths.OrderBy(d => d.Seed).Select(d => string.Format(CultureInfo.InvariantCulture,
            "seed {0}: z={1:0.0} floor={2} {3} lane {4}, {5}", d.Seed, d.Death.Z, d.Death.Floor, d.Death.Kind, d.Death.Lane,
            d.Death.Verdict)).ToList();
        _out.WriteLine($"{lanes} lanes, climbing {climb}: {deaths.Count} deaths in {Seeds} seeds");
        foreach (var l in lines) _out.WriteLine(l);

        Assert.True(deaths.All(d => d.Death.Unavoidable), "the autopilot crashed where a way out existed:\n" + string.Join("\n", lines));
        Assert.True(deaths.Count <= UnavoidableCeiling, "the track holds too many unavoidable crashes:\n" + string.Join("\n", lines));
        if (climb) Assert.True(topFloors.Count(f => f >= 3) >= Seeds * 3 / 4, "the climbing autopilot should climb in most runs");
        else Assert.All(topFloors, f => Assert.Equal(0, f));
    }
}

public sealed class CrashVerdictTests
{
    [Fact]
    public void ACrashIntoPillarsAcrossTheTrackIsProvenUnavoidable()
    {
        var run = new PilotRun(5, true);
        run.Run(250f);
        // Pillars across every lane and floor the runner can be on, 60 ahead: nothing gets past them.
        var z = run.Motor.Z + 60f;
        var section = run.World.SectionAt(z)!;
        for (var floor = 0; floor < 12; floor++)
            for (var lane = 0; lane < Tuning.LaneCount; lane++)
                section.Obstacles.Add(new Obstacle { Kind = ObstacleKind.Pillar, Lane = lane, Floor = floor, Z0 = z, Z1 = z + 3f });
        var death = run.Run(z + 100f);
        Assert.NotNull(death);
        Assert.Equal(ObstacleKind.Pillar, death.Kind);
        run.FindEscape(death);
        Assert.True(death.Unavoidable, death.Verdict);
    }
}
