using Marlova.Game;
using Marlova.Pilot;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

public sealed class AutoPilotTests
{
    private static (GameHarness H, PlayerMotor M, Section S) Fixture()
    {
        var h = new GameHarness("-autoplay", "-seed", "1");
        var s = new Section(0);
        var s1 = new Section(1);
        var s2 = new Section(2);
        h.Game.World.SetSections([s, s1, s2]);
        var m = h.Game.Motor;
        m.Reset(h.Game.World, 10f);
        m.Speed = 12f;
        return (h, m, s);
    }

    private static void Wall(Section s, int lane, float z) =>
        s.Obstacles.Add(new Obstacle { Kind = ObstacleKind.Wall, Lane = lane, Z0 = z, Z1 = z + 2f });

    [Fact]
    public void LaneSafeRefusesLanesOffTheTrackAndLanesWithSomethingInTheWay()
    {
        var (h, m, s) = Fixture();
        using var _ = h;
        var pilot = h.Game.Pilot!;
        Wall(s, 0, 14f);
        Assert.False(pilot.LaneSafe(m, -1, 6f));
        Assert.False(pilot.LaneSafe(m, Tuning.LaneCount, 6f));
        Assert.False(pilot.LaneSafe(m, 0, 6f));
        Assert.True(pilot.LaneSafe(m, 2, 6f));
        // A barrier the runner could jump still stands in the body's way.
        s.Obstacles.Add(new Obstacle { Kind = ObstacleKind.Barrier, Lane = 2, Z0 = 13f, Z1 = 13.5f });
        Assert.False(pilot.LaneSafe(m, 2, 6f));
    }

    [Theory]
    [InlineData(new float[0], new float[0], 0)]       // both clear: left wins the tie
    [InlineData(new[] { 25f }, new float[0], 2)]      // the right lane stays clear for longer
    [InlineData(new float[0], new[] { 25f }, 0)]
    [InlineData(new[] { 14f }, new[] { 14f }, -1)]    // neither is safe over half a second: keep the lane
    public void BestDodgePicksTheNeighbourWithTheLongestClearStretch(float[] leftWalls, float[] rightWalls, int expected)
    {
        var (h, m, s) = Fixture();
        using var _ = h;
        foreach (var z in leftWalls) Wall(s, 0, z);
        foreach (var z in rightWalls) Wall(s, 2, z);
        Assert.Equal(expected, h.Game.Pilot!.BestDodge(m));
    }

    [Fact]
    public void ClimbLaneIsTheNearestPadOrFloorRampAhead()
    {
        var (h, m, s) = Fixture();
        using var _ = h;
        var pilot = h.Game.Pilot!;
        Assert.Equal(-1, pilot.ClimbLane(m));
        s.Ramps.Add(new Ramp { Lane = 0, Z0 = 50f, Z1 = 70f });
        Assert.Equal(0, pilot.ClimbLane(m));
        // A pad just ahead of the runner (within 4) is too close to reach.
        s.Pads.Add(new JumpPad { Lane = 2, Z = 12f });
        Assert.Equal(0, pilot.ClimbLane(m));
        s.Pads.Add(new JumpPad { Lane = 2, Z = 30f });
        Assert.Equal(2, pilot.ClimbLane(m));
        // Steps are no way up.
        s.Ramps.Add(new Ramp { Lane = 1, Z0 = 20f, Z1 = 22f, Rise = 1f });
        Assert.Equal(2, pilot.ClimbLane(m));
    }

    /// <summary>The pilot draws its screenshots at the scale the launch warning announces for a bad value.</summary>
    [Theory]
    [InlineData(null, 1, null)]
    [InlineData("0", 1, "using 1")]
    [InlineData("1", 1, null)]
    [InlineData("2", 2, null)]
    [InlineData("4", 4, null)]
    [InlineData("7", 1, "using 1")]
    [InlineData("x", 1, "using 1")]
    public void ShotScaleIsTheCheckedSwitchOrTheOneTheWarningNames(string? value, int expected, string? warning)
    {
        string[] args = value == null ? ["-autoplay"] : ["-autoplay", "-shotscale", value];
        var warnings = new List<string>();
        LaunchSwitches.Parse(args, warnings.Add);
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        using var h = new GameHarness(args);
        Assert.Equal(expected, h.Game.Pilot!.ShotScale);
    }

    [Fact]
    public void TenMinutesOfAutoplayRaiseNoErrorAndLeaveTheSaveAlone()
    {
        using var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            s.Coins = 123;
            s.Save();
        }, "-autoplay", "-seed", "77");
        var before = h.Context.Prefs.GetString(SaveData.Key);
        // The autopilot rarely crashes by itself; a wall across the track ends a run so that it has to restart.
        h.Step(60 * 60 * 5);
        WallAcross(h);
        h.Step(60 * 60 * 5);
        Assert.Empty(h.Errors);
        Assert.True(h.Game.Pilot!.Runs >= 1, "the autopilot should finish runs and restart");
        h.Context.Prefs.Reload();
        Assert.Equal(before, h.Context.Prefs.GetString(SaveData.Key));
        Assert.Equal(123, SaveData.Load(h.Context.Prefs).Coins);
    }

    /// <summary>Pillars across every lane a little ahead, around the runner's height: no way past them, on the ground or in flight.</summary>
    [Fact]
    public void TheRunLogSaysTheScoreAndFloorTheRecordingEndsWith()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3");
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 60 * 10));
        // Far enough to have climbed and scored a fraction, then into pillars across the track.
        Assert.True(h.StepUntil(() => h.Game.MaxFloorRun >= 1 && h.Game.Score % 1f > 0.1f, 60 * 120));
        AutoPilotTests.WallAcross(h);
        Assert.True(h.StepUntil(() => h.Logs.Any(l => l.Message.StartsWith("[AutoPilot] run 1 ended", StringComparison.Ordinal)), 60 * 20));
        var line = h.Logs.Select(l => l.Message).Single(l => l.StartsWith("[AutoPilot] run 1 ended", StringComparison.Ordinal));
        var end = h.Game.Recorder.Last!.End;
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, " floor={0} score={1} ", end.MaxFloor, end.Score), line);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(0f, false)]
    public void TheSearchJumpsHigherOnceItsWayPicksUpASuperJump(float duration, bool superAtTheEnd)
    {
        var world = new World(1, true);
        world.Stream(0f, 0, World.MenuBehindDistance);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        RunFixture.AddPickup(world, PickupKind.SuperJump, PlayerMotor.CenterLane, 12f);
        var search = new SwipeSearch(20) { SuperJumpDuration = duration };
        // Staying in the lane is tried first: the way runs straight through the pickup.
        Assert.True(search.Find(world, m, 20, float.PositiveInfinity, 1000, false, -1, Swipe.None, null, 0, 0f));
        Assert.Equal(superAtTheEnd, search.StateAt(20).SuperJump);
    }

    internal static void WallAcross(GameHarness h)
    {
        var m = h.Game.Motor;
        var z = m.Z + m.Speed * 0.6f;
        var section = h.Game.World.SectionAt(z)!;
        var at = Tuning.FloorFromHeight(m.Y);
        for (var floor = Math.Max(0, at - 1); floor <= at + 1; floor++)
            for (var lane = 0; lane < Tuning.LaneCount; lane++)
                section.Obstacles.Add(new Obstacle { Kind = ObstacleKind.Pillar, Lane = lane, Floor = floor, Z0 = z, Z1 = z + 4f });
    }

    [Fact]
    public void QuitAfterLogsTheSummaryAndQuits()
    {
        using var h = new GameHarness("-autoplay", "-quitafter", "3", "-seed", "2");
        h.Step(3 * 60 + 5);
        Assert.True(h.Context.App.QuitRequested);
        Assert.Equal(0, h.Context.App.ExitCode);
        Assert.Contains(h.Logs, l => l.Message.StartsWith("[AutoPilot] SUMMARY runs="));
    }
}
