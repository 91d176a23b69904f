using System.Collections.Concurrent;
using System.Globalization;
using Marlova.Game;
using Marlova.Pilot;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Xunit.Abstractions;

namespace Marlova.Tests.Pilot;

/// <summary>
/// The game itself, as "-headless -autoplay" plays it from a fresh save, plays 300 seeds to 5000 units on each
/// track, each seed at 60 frames a second and under jittered frames (tools/PilotCheck adds 50 and 144). Every crash
/// is searched for a way out from the seconds before it, on the run told again
/// from its recording: a crash with a way out is the autopilot's own mistake and fails the test; a crash without
/// one is a fault of the track, allowed only up to a small ceiling and listed.
/// </summary>
[Trait("Category", "Sweep")]
public sealed class PilotSurvivalTests
{
    private const int Seeds = 300;
    private const float Goal = 5000f;
    /// <summary>Seeds of 300 whose track may still hold a crash a search proves unavoidable.</summary>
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
        var deaths = new ConcurrentBag<(int Seed, string Fps, PilotDeath Death)>();
        var topFloors = new ConcurrentBag<int>();
        var laneCounts = new ConcurrentBag<int>();
        string[] patterns = ["60", FramePattern.JitterName];
        Parallel.For(0, Seeds * patterns.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, game =>
        {
            var seed = game / patterns.Length;
            var fps = patterns[game % patterns.Length];
            using var run = new PilotRun(seed, lanes, climb, fps);
            var death = run.Run(Goal);
            laneCounts.Add(run.Lanes);
            topFloors.Add(run.TopFloor);
            if (death == null) return;
            run.FindEscape(death);
            deaths.Add((seed, fps, death));
        });

        var lines = deaths.OrderBy(d => d.Seed).Select(d => string.Format(CultureInfo.InvariantCulture,
            "seed {0} (fps {6}): z={1:0.0} floor={2} {3} lane {4}, {5}", d.Seed, d.Death.Z, d.Death.Floor, d.Death.Kind, d.Death.Lane,
            d.Death.Verdict, d.Fps)).ToList();
        _out.WriteLine($"{lanes} lanes, climbing {climb}: {deaths.Count} deaths in {Seeds} seeds under {patterns.Length} frame patterns");
        foreach (var l in lines) _out.WriteLine(l);

        Assert.All(laneCounts, n => Assert.Equal(lanes, n));
        Assert.True(deaths.All(d => d.Death.Unavoidable), "the autopilot crashed where a way out existed:\n" + string.Join("\n", lines));
        Assert.True(deaths.Select(d => d.Seed).Distinct().Count() <= UnavoidableCeiling, "the track holds too many unavoidable crashes:\n" + string.Join("\n", lines));
        if (climb) Assert.True(topFloors.Count(f => f >= 3) >= topFloors.Count * 3 / 4, "the climbing autopilot should climb in most runs");
        else Assert.All(topFloors, f => Assert.Equal(0, f));
    }
}

public sealed class CrashVerdictTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASearchFindsAWayOutUnlessPillarsStandAcrossTheTrack(bool pillars, bool wayOut)
    {
        var world = new World(5, false);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        world.Stream(0f, 0, World.MenuBehindDistance);
        // Pillars across every lane and floor the runner can be on, 40 ahead: nothing gets past them.
        var z = 40f;
        var section = world.SectionAt(z)!;
        if (pillars)
            for (var floor = 0; floor < 12; floor++)
                for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
                    section.Obstacles.Add(new Obstacle { Kind = ObstacleKind.Pillar, Lane = lane, Floor = floor, Z0 = z, Z1 = z + 3f });
        Assert.Equal(wayOut, PilotRun.WayOut(world, m, 40, avoidPads: false, maxNodes: 200_000));
    }

    [Fact]
    public void ARunnerNobodySteersCrashesWhereTheSearchFindsAWayOut()
    {
        using var run = new PilotRun(1, 3, true, autoplay: false);
        var death = run.Run(2000f);
        Assert.NotNull(death);
        run.FindEscape(death);
        Assert.False(death.Unavoidable, death.Verdict);
        Assert.Equal(1f, death.EscapeFrom);
    }
}
