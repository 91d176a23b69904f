using Marlova.Game;
using Marlova.Pilot;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.Tests.Game;

namespace Marlova.Tests.Pilot;

public sealed class AutoPilotTests
{
    /// <summary>A hand-made track of bare sections, the runner in the middle lane at z 10 and 12 a second.</summary>
    private static (World W, PlayerMotor M, Section S) Track()
    {
        var world = new World(1, false);
        var sections = new Section[6];
        for (var i = 0; i < sections.Length; i++) sections[i] = new Section(i);
        world.SetSections(sections);
        var m = new PlayerMotor();
        m.Reset(world, 10f);
        m.Speed = 12f;
        return (world, m, sections[0]);
    }

    private static void Add(Section s, ObstacleKind kind, int lane, float z0, float z1) =>
        s.Obstacles.Add(new Obstacle { Kind = kind, Lane = lane, Z0 = z0, Z1 = z1 });

    /// <summary>
    /// Plays the planner's swipes step by step as the run does, until the runner is past <paramref name="z"/> or
    /// crashed; the lane it stood in at <paramref name="z"/>.
    /// </summary>
    private static int PlayPast(World world, PlayerMotor m, float z)
    {
        var planner = new RunPlanner(climb: false);
        var laneAt = -1;
        for (var step = 0; step < 60 * 20 && m.Z < z + 2f && !m.Crashed; step++)
        {
            switch (planner.Step(step, world, m, 0f))
            {
                case Swipe.Left: m.MoveLeft(); break;
                case Swipe.Right: m.MoveRight(); break;
                case Swipe.Up: m.Jump(); break;
                case Swipe.Down: m.Slide(); break;
            }
            m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), StepClock.Step);
            m.Step(StepClock.Step);
            if (laneAt < 0 && m.Z >= z) laneAt = (int)MathF.Round(m.X / Tuning.LaneWidth) + LaneLayout.Three.Center;
        }
        Assert.False(m.Crashed, $"crashed at z {m.Z:0.0} in lane {m.TargetLane}");
        return laneAt;
    }

    /// <summary>
    /// Something in the runner's lane: it moves to a neighbour that is clear (the left one when both are), never into
    /// a wall; a barrier in its own lane with walls beside is cleared where it is; walls beside and none in its own
    /// lane keep it there.
    /// </summary>
    [Theory]
    [InlineData(ObstacleKind.Wall, false, false, 0)]
    [InlineData(ObstacleKind.Wall, true, false, 2)]
    [InlineData(ObstacleKind.Wall, false, true, 0)]
    [InlineData(ObstacleKind.Barrier, true, true, 1)]
    [InlineData(null, true, true, 1)]
    public void TheAutopilotLeavesItsLaneForAClearNeighbourAndNeverIntoAWall(ObstacleKind? own, bool leftWalled, bool rightWalled, int expected)
    {
        var (world, m, s) = Track();
        const float at = 30f;
        if (own is { } kind) Add(s, kind, 1, at, kind == ObstacleKind.Wall ? at + 2f : at + 0.5f);
        if (leftWalled) Add(s, ObstacleKind.Wall, 0, 20f, 60f);
        if (rightWalled) Add(s, ObstacleKind.Wall, 2, 20f, 60f);
        Assert.Equal(expected, PlayPast(world, m, at + 0.25f));
    }

    /// <summary>The lane the climbing planner heads for: the nearest whole-floor ramp or pad ahead on the runner's floor.</summary>
    [Fact]
    public void ClimbLaneIsTheNearestPadOrFloorRampAhead()
    {
        var (world, m, s) = Track();
        Assert.Equal(-1, RunPlanner.ClimbLane(world, m));
        s.Ramps.Add(new Ramp { Lane = 0, Z0 = 50f, Z1 = 70f });
        Assert.Equal(0, RunPlanner.ClimbLane(world, m));
        // A pad just ahead of the runner (within 4) is too close to reach.
        s.Pads.Add(new JumpPad { Lane = 2, Z = 12f });
        Assert.Equal(0, RunPlanner.ClimbLane(world, m));
        s.Pads.Add(new JumpPad { Lane = 2, Z = 30f });
        Assert.Equal(2, RunPlanner.ClimbLane(world, m));
        // Steps are no way up.
        s.Ramps.Add(new Ramp { Lane = 1, Z0 = 20f, Z1 = 22f, Rise = 1f });
        Assert.Equal(2, RunPlanner.ClimbLane(world, m));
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

    /// <summary>
    /// A run that picks up a super jump, played by the planner step by step: counting the power-up its way picks up
    /// as the run does, the planner foresees every decision's runner; planning as if none were picked up, the run's
    /// power-up takes it by surprise.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlannerCountsASuperJumpItsWayPicksUpAsTheRunDoes(bool counted)
    {
        var save = new SaveData();
        var world = new World(1, true);
        world.Stream(0f, 0, World.MenuBehindDistance);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        var pickup = RunFixture.AddPickup(world, PickupKind.SuperJump, LaneLayout.Three.Center, 12f);
        var run = new Run(world, m, save) { Playing = true };
        run.Reset();
        var planner = new RunPlanner(climb: true) { SuperJumpDuration = counted ? save.Duration(Upgrade.SuperJump) : 0f };
        var superJumped = false;
        for (var step = 0; step < 60 * 6 && !m.Crashed; step++)
        {
            var superJump = MathF.Max(0f, run.PowerLeft(PickupKind.SuperJump) - StepClock.Step);
            run.Simulate(StepClock.Step, planner.Step(step, world, m, superJump));
            superJumped |= m.SuperJump;
        }
        Assert.False(m.Crashed);
        Assert.True(pickup.Taken && superJumped, "the way should run through the super jump");
        if (counted) Assert.Equal(0, planner.Unforeseen);
        else Assert.True(planner.Unforeseen > 0);
    }

    internal static void WallAcross(GameHarness h)
    {
        var m = h.Game.Motor;
        var z = m.Z + m.Speed * 0.6f;
        var section = h.Game.World.SectionAt(z)!;
        var at = Tuning.FloorFromHeight(m.Y);
        for (var floor = Math.Max(0, at - 1); floor <= at + 1; floor++)
            for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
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
