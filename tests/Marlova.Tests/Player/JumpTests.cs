/*
 * Tests the motor's vertical movement: jumps, buffered and late jumps, dives, slides, pads,
 * ceilings, drops and ramps. A test builds a Track, wraps it in a MotorRig and steps the motor in
 * sub-steps of 1/120 s, usually until a condition on it holds. The rig records events with the
 * sub-step they came in, so tests can check their order and that two fell in the same one.
 * Durations given in sub-steps therefore depend on that step length.
 */
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Player;

public sealed class JumpTests
{
    static MotorRig OnFloorOne(float edgeZ)
    {
        var rig = new MotorRig(new Track().Floor(1, -36f, edgeZ));
        rig.Motor.Y = Tuning.FloorY(1);
        // Y and SupportY are raised together, so the runner starts standing on floor 1 and not in
        // the air above the ground.
        rig.Motor.SupportY = rig.Motor.Y;
        return rig;
    }

    [Theory]
    [InlineData(false, 1.9f, 0.54f, MotorEvent.Jump, MotorEvent.Land)]
    [InlineData(true, 9.6f, 1.21f, MotorEvent.SuperJump, MotorEvent.HardLand)]
    public void JumpReachesItsHeightAndComesDownOnTime(bool super, float height, float airTime, MotorEvent jump, MotorEvent land)
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        m.SuperJump = super;
        m.Jump();
        rig.Tick();
        Assert.Equal(Tuning.JumpVelocity(height), m.VY, 3);
        Assert.False(m.Grounded);

        float apex = 0f;
        Assert.True(rig.RunUntil(x =>
        {
            apex = MathF.Max(apex, x.Y);
            return x.Grounded;
        }));

        // The sampled flight peaks a little under the analytic apex; never above it.
        Assert.InRange(apex, height * 0.95f, height);
        // The tolerance is a little under two sub-steps of 0.0083 s.
        Assert.Equal(airTime, m.AirTime, 0.015f);
        // The runner lands at height 0, so the fall is as deep as the apex was high.
        Assert.Equal(apex, m.LastFallHeight, 3);
        Assert.Equal([jump, land], rig.Events);
        Assert.Equal(0f, m.Y);
        Assert.Equal(0f, m.VY);
    }

    [Fact]
    public void DropToTheFloorBelowLandsHard()
    {
        var rig = OnFloorOne(edgeZ: 5f);
        Assert.Equal(1, rig.Motor.Floor);
        Assert.True(rig.RunUntil(m => !m.Grounded));
        Assert.True(rig.RunUntil(m => m.Grounded));
        Assert.Equal([MotorEvent.HardLand], rig.Events);
        // The fall is counted from the edge, so it is exactly one floor.
        Assert.Equal(Tuning.FloorHeight, rig.Motor.LastFallHeight, 4);
        Assert.Equal(0, rig.Motor.Floor);
    }

    /// <summary>
    /// The buffer must hold a press for 17 sub-steps (0.142 s) and have dropped it by 20 (0.167 s).
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(17, true)]
    [InlineData(20, false)]
    [InlineData(24, false)]
    public void JumpBufferedBeforeTouchdownFiresOnTheLandingSubStep(int subStepsEarly, bool fires)
    {
        var baseline = new MotorRig(new Track());
        // Launch leaves the ground at once and raises no event, so RunUntil does not stop on its
        // first check and the landing is the first event recorded.
        baseline.Motor.Launch(Tuning.JumpHeight);
        Assert.True(baseline.RunUntil(m => m.Grounded));
        // The second rig repeats the same flight, so the sub-step measured here tells it when to
        // press.
        int landing = baseline.Steps;

        var rig = new MotorRig(new Track());
        rig.Motor.Launch(Tuning.JumpHeight);
        while (rig.Steps < landing - subStepsEarly)
            rig.Tick();
        rig.Motor.Jump();
        rig.Run(1f);

        Assert.Equal(MotorEvent.Land, rig.Events[0]);
        Assert.Equal(landing, rig.EventSteps[0]);
        // Both events must carry the landing's sub-step, so the runner spends none on the ground
        // in between.
        if (fires)
            Assert.Equal([MotorEvent.Land, MotorEvent.Jump], rig.EventsAt(landing));
        else
        {
            Assert.DoesNotContain(MotorEvent.Jump, rig.Events);
            Assert.True(rig.Motor.Grounded);
        }
    }

    /// <summary>
    /// A press 6 sub-steps (0.05 s) after the edge still jumps, and one after 14 (0.117 s) does
    /// not. From the low ledge the late press is still buffered at touchdown and fires there.
    /// </summary>
    [Theory]
    [InlineData(8f, 6, "coyote")]
    [InlineData(8f, 14, "lost")]
    [InlineData(1.1f, 14, "landing")]
    public void JumpJustAfterRunningOffAnEdge(float ledge, int subStepsLate, string outcome)
    {
        // The floor above ends at z 5; the low ledge is a plank 1.1 up.
        var track = new Track();
        if (ledge == Tuning.FloorHeight)
            track.Floor(1, -36f, 5f);
        else
            track.Ramp(LaneLayout.Three.Center, -30f, 5f, rise: 0f, start: ledge, plank: true);
        var rig = new MotorRig(track);
        rig.Motor.Y = ledge;

        Assert.True(rig.RunUntil(m => !m.Grounded));
        int left = rig.Steps;
        // Stops one sub-step short, so the Tick after Jump is number subStepsLate since the runner
        // left the edge.
        while (rig.Steps < left + subStepsLate - 1)
            rig.Tick();
        rig.Motor.Jump();
        rig.Tick();

        switch (outcome)
        {
            case "coyote":
                Assert.Equal([MotorEvent.Jump], rig.Events);
                Assert.Equal(Tuning.JumpVelocity(Tuning.JumpHeight), rig.Motor.VY, 4);
                break;
            case "lost":
                Assert.True(rig.RunUntil(m => m.Grounded));
                // Another 24 sub-steps on the ground show that the press was dropped and not
                // merely delayed.
                rig.Run(0.2f);
                Assert.Equal([MotorEvent.HardLand], rig.Events);
                break;
            default:
                Assert.Empty(rig.Events);
                // VY first turns positive in the landing sub-step itself, so rig.Steps is the one
                // that holds both events.
                Assert.True(rig.RunUntil(m => m.VY > 0f));
                Assert.Equal([MotorEvent.Land, MotorEvent.Jump], rig.EventsAt(rig.Steps));
                break;
        }
    }

    [Theory]
    [InlineData(false, MotorEvent.Land)]
    [InlineData(true, MotorEvent.HardLand)]
    public void SwipeDownInTheAirDivesAndRollsOnLanding(bool fromFloorOne, MotorEvent landing)
    {
        MotorRig rig;
        if (fromFloorOne)
        {
            rig = OnFloorOne(edgeZ: 5f);
            Assert.True(rig.RunUntil(m => !m.Grounded));
            rig.Run(0.05f);
        }
        else
        {
            rig = new MotorRig(new Track());
            rig.Motor.Jump();
            // Rounds to 10 sub-steps, early enough that the runner is still rising and the dive
            // has to cancel the climb.
            rig.Run(0.08f);
            Assert.True(rig.Motor.VY > 0f);
        }
        var motor = rig.Motor;
        motor.Slide();
        Assert.True(motor.Diving);
        Assert.True(motor.VY <= 0f);
        Assert.False(motor.Sliding);
        // Drops the events of the take-off, leaving the landing to be checked.
        rig.ClearEvents();

        while (!motor.Grounded)
        {
            rig.Tick();
            // Skipped in the sub-step that lands, because touching down changes the speed.
            if (!motor.Grounded)
                Assert.True(motor.VY <= -Tuning.FastFallSpeed);
        }

        Assert.Equal([landing, MotorEvent.Slide], rig.EventsAt(rig.Steps));
        // The roll begins on touchdown with its full time, however long the dive lasted.
        Assert.Equal(Tuning.SlideTime, motor.SlideTimer, 5);
        Assert.False(motor.Diving);
        Assert.Equal(Tuning.SlideHeight, motor.Height);
        rig.Run(Tuning.SlideTime + 0.02f);
        Assert.False(motor.Sliding);
        Assert.Equal(Tuning.StandHeight, motor.Height);
    }

    [Fact]
    public void SlideOnTheGroundRunsItsTimeAndAJumpCutsIt()
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        m.Slide();
        Assert.Equal([MotorEvent.Slide], rig.Events);
        rig.Run(0.2f);
        m.Slide();
        Assert.Single(rig.Events);
        // Progress near a third after 0.2 s shows that the second Slide was ignored; a restart
        // would have put it back to about 0.
        Assert.InRange(m.SlideProgress, 0.3f, 0.34f);

        m.Jump();
        rig.Tick();
        Assert.False(m.Sliding);
        Assert.Equal(0f, m.SlideProgress);
        Assert.Equal(MotorEvent.Jump, rig.Events[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PadThrowsTheRunnerOntoTheFloorAbove(bool sliding)
    {
        // The floor above opens over the pad, as the generator cuts it.
        var rig = new MotorRig(new Track().Pad(LaneLayout.Three.Center, 10f).Floor(1, 17f, 100f));
        var m = rig.Motor;
        rig.RunUntil(x => x.Z > 8f);
        if (sliding)
            m.Slide();

        Assert.True(rig.RunUntil(x => !x.Grounded));
        Assert.Equal(MotorEvent.Pad, rig.Events[^1]);
        // The throw comes a little before the pad's centre at z 10.
        Assert.InRange(m.Z, 9.1f, 9.3f);
        Assert.Equal(Tuning.JumpVelocity(Tuning.PadHeight), m.VY, 3);
        // A slide under way ends when the pad throws the runner.
        Assert.False(m.Sliding);

        Assert.True(rig.RunUntil(x => x.Grounded));
        Assert.Equal(MotorEvent.Land, rig.Events[^1]);
        Assert.Equal(Tuning.FloorY(1), m.Y);
        Assert.Equal(1, m.Floor);
        Assert.Equal(Tuning.PadFlightTime, m.AirTime, 0.03f);
    }

    [Fact]
    public void HeadHitsTheSlabAboveAndTheRunnerFallsBack()
    {
        // Here floor 1 has no opening over the pad, so the throw ends at the slab.
        var rig = new MotorRig(new Track().Pad(LaneLayout.Three.Center, 10f).Floor(1, -36f, 100f));
        float top = 0f;
        Assert.True(rig.RunUntil(m => !m.Grounded));
        Assert.True(rig.RunUntil(m =>
        {
            top = MathF.Max(top, m.Y);
            return m.Grounded;
        }));

        float ceiling = Tuning.FloorY(1) - Tuning.SlabThickness;
        // Y is the height of the feet, so they stop one standing height below the slab's
        // underside.
        Assert.Equal(ceiling - Tuning.StandHeight, top, 4);
        Assert.Equal([MotorEvent.Pad, MotorEvent.Bump, MotorEvent.HardLand], rig.Events);
        Assert.Equal(0f, rig.Motor.Y);
        Assert.Equal(0, rig.Motor.Floor);
    }

    [Fact]
    public void LaunchThrowsSilentlyAndOnlyFromTheGround()
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        m.Launch(8f);
        Assert.Equal(Tuning.JumpVelocity(8f), m.VY);
        Assert.False(m.Grounded);
        rig.Run(0.1f);
        float vy = m.VY;
        m.Launch(8f);
        // A second Launch in the air must change nothing, not even add speed.
        Assert.Equal(vy, m.VY);
        Assert.True(rig.RunUntil(x => x.Grounded));
        Assert.Equal([MotorEvent.HardLand], rig.Events);
    }

    [Fact]
    public void RunningDownARampStaysOnTheGround()
    {
        var track = new Track().Floor(1, -36f, 10f);
        track.Ramp(LaneLayout.Three.Center, 10f, 30f, rise: -Tuning.FloorHeight, floor: 1);
        var rig = new MotorRig(track);
        rig.Motor.Y = Tuning.FloorY(1);

        // Runs for 2.67 s, enough to pass the ramp's end at z 30, and checks the ground contact in
        // between so that a short hop cannot slip by.
        for (int i = 0; i < 320; i++)
        {
            rig.Tick();
            Assert.True(rig.Motor.Grounded);
        }
        Assert.Empty(rig.Events);
        Assert.Equal(0f, rig.Motor.Y);
        Assert.True(rig.Motor.Z > 30f);
    }
}
