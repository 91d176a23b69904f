/*
 * Runs a PlayerMotor through small hand-built tracks and checks what it hits, where it stops and
 * which events it raises. Each test places obstacles on a Track, wraps it in a MotorRig, sets
 * motor fields or asks for moves, then lets time pass and reads the motor and the rig's event
 * list. The distances rest on the rig's pace of 12 units per second, or 0.1 per sub-step of 1/120
 * s, and on a body reaching 0.3 ahead of its position. Changing either shifts which obstacles are
 * met within the given times.
 */
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Player;

public sealed class CollisionTests
{
    const int Center = 1;

    /// <summary>
    /// The needed height depends on the kind: feet at 0.5 get onto a terrace but crash into a
    /// flatcar, which lets them up at 0.8.
    /// </summary>
    [Theory]
    [InlineData(ObstacleKind.Terrace, 0f, true, 0f)]
    [InlineData(ObstacleKind.Terrace, 0.5f, false, Tuning.TerraceTop)]
    [InlineData(ObstacleKind.Flatcar, 0f, true, 0f)]
    [InlineData(ObstacleKind.Flatcar, 0.5f, true, 0f)]
    [InlineData(ObstacleKind.Flatcar, 0.8f, false, Tuning.FlatcarTop)]
    public void LowWalkableTopsAreSteppedOntoOnlyFromHighEnough(ObstacleKind kind, float feet, bool crashes, float top)
    {
        // A plank carries the feet at the given height up to the obstacle's front.
        var track = new Track();
        // The plank overlaps the obstacle's front at 10 by half a unit, so the feet do not drop
        // before they get there. At height zero the ground does the same job.
        if (feet > 0f)
            track.Ramp(Center, -30f, 10.5f, rise: 0f, start: feet, plank: true);
        var o = track.Obstacle(kind, Center, 10f, 20f);
        var rig = new MotorRig(track);
        rig.Motor.Y = feet;

        // 1.5 s takes an unhindered runner to about z 18, still above the obstacle that ends at
        // 20, so the height checked below is that of its top.
        rig.Run(1.5f);

        Assert.Equal(crashes, rig.Motor.Crashed);
        if (crashes)
        {
            Assert.Same(o, rig.Motor.CrashObstacle);
            Assert.Equal(10f - Tuning.PlayerHalfDepth, rig.Motor.Z);
            Assert.Equal([MotorEvent.Crash], rig.Events);
        }
        else
        {
            Assert.True(rig.Motor.Grounded);
            Assert.Equal(top, rig.Motor.Y);
            Assert.Empty(rig.Events);
        }
    }

    public enum Move { None, Jump, Slide }

    /// <summary>
    /// A barrier must be jumped, an overhead slid under, and a hurdle yields to either move. Pillar
    /// and column are tried with one move each, which does not help.
    /// </summary>
    [Theory]
    [InlineData(ObstacleKind.Barrier, Move.None, true)]
    [InlineData(ObstacleKind.Barrier, Move.Jump, false)]
    [InlineData(ObstacleKind.Barrier, Move.Slide, true)]
    [InlineData(ObstacleKind.Hurdle, Move.None, true)]
    [InlineData(ObstacleKind.Hurdle, Move.Jump, false)]
    [InlineData(ObstacleKind.Hurdle, Move.Slide, false)]
    [InlineData(ObstacleKind.Overhead, Move.None, true)]
    [InlineData(ObstacleKind.Overhead, Move.Jump, true)]
    [InlineData(ObstacleKind.Overhead, Move.Slide, false)]
    [InlineData(ObstacleKind.Pillar, Move.Jump, true)]
    [InlineData(ObstacleKind.Column, Move.Slide, true)]
    public void FrontalHitCrashesUnlessTheMoveClearsIt(ObstacleKind kind, Move move, bool crashes)
    {
        var track = new Track();
        // The body touches the front at z 3.7, about 0.31 s after the start, so a move begun at z
        // 0 is still under way on contact.
        var o = track.Obstacle(kind, Center, 4f, 4.5f);
        var rig = new MotorRig(track);
        if (move == Move.Jump)
            rig.Motor.Jump();
        else if (move == Move.Slide)
            rig.Motor.Slide();

        rig.Run(1f);

        Assert.Equal(crashes, rig.Motor.Crashed);
        if (crashes)
        {
            Assert.Same(o, rig.Motor.CrashObstacle);
            Assert.Equal(4f - Tuning.PlayerHalfDepth, rig.Motor.Z);
            // The move may log events of its own before the hit, so the crash is looked for at the
            // end of the list.
            Assert.Equal(MotorEvent.Crash, rig.Events[^1]);
        }
    }

    [Fact]
    public void CrashFreezesTheMotorUntilRevived()
    {
        var track = new Track();
        var wall = track.Obstacle(ObstacleKind.Wall, Center, 10f, 30f);
        var rig = new MotorRig(track);
        var m = rig.Motor;
        rig.Run(1f);
        Assert.True(m.Crashed);
        Assert.Equal(9.7f, m.Z, 5);

        // Emptying the list lets the check below prove that none of the four requests raises an
        // event while crashed.
        rig.ClearEvents();
        m.Jump();
        m.Slide();
        m.MoveLeft();
        m.RequestLane(0);
        rig.Run(0.5f);
        Assert.Empty(rig.Events);
        Assert.Equal(9.7f, m.Z, 5);
        Assert.Equal(Center, m.TargetLane);
        Assert.False(m.Sliding);

        // The controller breaks the obstacle on a continue; here it stays, and the grace time carries the runner through.
        m.Revive(2.5f);
        Assert.False(m.Crashed);
        Assert.Null(m.CrashObstacle);
        Assert.Equal(2.5f, m.InvulnerableTime);
        // One second carries the runner from 9.7 to about 21.7, still inside the wall that ends at
        // 30, with some 1.5 s of grace left.
        rig.Run(1f);
        Assert.False(m.Crashed);
        Assert.True(m.Z > 21f);
        // Grace time passes through an obstacle without breaking it, unlike a shield. The intact
        // wall is also what the last crash needs.
        Assert.False(wall.Destroyed);

        // Reset drops the remaining grace time, so the same wall stops the runner again.
        m.Reset(rig.World, 0f);
        Assert.Equal(0f, m.InvulnerableTime);
        rig.Run(1f);
        Assert.True(m.Crashed);
    }

    /// <summary>
    /// The spacing does the work: the shield breaks at about z 9.7, and 0.5 s of immunity covers 6
    /// units, to about 15.7. The second barrier ends at 13.5 and is passed in that time, while the
    /// third is touched at 16.2, just after it.
    /// </summary>
    [Fact]
    public void ShieldBreaksTheObstacleAndGivesHalfASecondOfImmunity()
    {
        var track = new Track();
        var first = track.Obstacle(ObstacleKind.Barrier, Center, 10f, 10.5f);
        var second = track.Obstacle(ObstacleKind.Barrier, Center, 13f, 13.5f);
        var third = track.Obstacle(ObstacleKind.Barrier, Center, 16.5f, 17f);
        var section = track.SectionAt(10f);
        var rig = new MotorRig(track);
        var m = rig.Motor;
        m.ShieldCharges = 1;

        Assert.True(rig.RunUntil(x => x.ShieldCharges == 0));
        Assert.Equal([MotorEvent.ShieldBreak], rig.Events);
        Assert.True(first.Destroyed);
        Assert.Equal(1, section.Version);
        Assert.Equal(0.5f, m.InvulnerableTime);
        // The body's front may be past the obstacle's face by the distance of two sub-steps at
        // most.
        Assert.InRange(m.Z + Tuning.PlayerHalfDepth, 10f, 10.2f);

        rig.Run(2f);
        Assert.False(second.Destroyed);
        Assert.True(m.Crashed);
        Assert.Same(third, m.CrashObstacle);
        Assert.Equal([MotorEvent.ShieldBreak, MotorEvent.Crash], rig.Events);
        // The section's version rose once, for the broken barrier. Passing the second and crashing
        // into the third leave it alone.
        Assert.Equal(1, section.Version);
    }

    [Fact]
    public void UnstoppableRunsThroughEverything()
    {
        var track = new Track();
        track.Obstacle(ObstacleKind.Wall, Center, 10f, 20f);
        // This wall stands beside the start, so the move left goes straight into its side. It
        // would be refused with a bump if the motor were not unstoppable.
        track.Obstacle(ObstacleKind.Wall, 0, 0f, 30f);
        var rig = new MotorRig(track);
        rig.Motor.Unstoppable = true;
        rig.Motor.MoveLeft();
        rig.Run(2f);
        Assert.False(rig.Motor.Crashed);
        Assert.Equal([MotorEvent.LaneChange], rig.Events);
        Assert.Equal(LaneLayout.Three.X(0), rig.Motor.X);
    }

    /// <summary>
    /// The start at z 10 lies beside the wall from 5 to 40. Without grace the request itself is
    /// refused and the target lane stays 1. With 2.5 s the change goes through, and 2 s remain when
    /// the position is checked.
    /// </summary>
    [Theory]
    [InlineData(0f, MotorEvent.Bump, 1)]
    [InlineData(2.5f, MotorEvent.LaneChange, 0)]
    public void LaneChangeIntoTheSideOfAWallIsRefusedUnlessInvulnerable(float invulnerable, MotorEvent heard, int lane)
    {
        var track = new Track();
        track.Obstacle(ObstacleKind.Wall, 0, 5f, 40f);
        var rig = new MotorRig(track, z: 10f);
        rig.Motor.InvulnerableTime = invulnerable;

        rig.Motor.MoveLeft();
        Assert.Equal([heard], rig.Events);
        Assert.Equal(lane, rig.Motor.TargetLane);
        rig.Run(0.5f);
        Assert.Equal(LaneLayout.Three.X(lane), rig.Motor.X);
        Assert.Equal(lane, rig.Motor.LastLane);
        Assert.Single(rig.Events);
        Assert.False(rig.Motor.Crashed);
    }

    [Fact]
    public void SideContactDuringTheMoveTurnsTheLaneChangeBack()
    {
        var track = new Track();
        track.Obstacle(ObstacleKind.Wall, 0, 5f, 40f);
        var rig = new MotorRig(track, z: 10f);
        var m = rig.Motor;
        // The grace time runs out while the runner is still between the lanes.
        m.InvulnerableTime = 0.02f;
        // The request is accepted because the motor is still invulnerable at this moment. The 0.02
        // s end about three sub-steps later, and the wall's side then sends the runner back.
        m.MoveLeft();
        Assert.Equal(0, m.TargetLane);
        Assert.Equal(1, m.LastLane);

        Assert.True(rig.RunUntil(x => x.TargetLane == 1, 0.2f));
        Assert.Equal([MotorEvent.LaneChange, MotorEvent.Bump], rig.Events);
        // The runner is still left of the middle when the target flips, so it moves back over time
        // instead of jumping there.
        Assert.True(m.X < 0f);

        rig.Run(0.5f);
        Assert.Equal(LaneLayout.Three.X(1), m.X);
        Assert.False(m.Crashed);
        Assert.Equal(2, rig.Events.Count);
    }

    /// <summary>
    /// The body's front starts at 10.3. A wall at 11 leaves 0.7 units, about 0.06 s, which is
    /// enough to get out of the lane. One at 10.5 leaves 0.2, or two sub-steps, which is not.
    /// </summary>
    [Theory]
    [InlineData(11f, false)]
    [InlineData(10.5f, true)]
    public void LeavingALaneJustBeforeItsObstacleIsAGrazeNotACrash(float wallFront, bool crashes)
    {
        var track = new Track();
        track.Obstacle(ObstacleKind.Wall, Center, wallFront, 40f);
        var rig = new MotorRig(track, z: 10f);
        rig.Motor.MoveLeft();
        rig.Run(1f);
        Assert.Equal(crashes, rig.Motor.Crashed);
    }

    [Fact]
    public void OncomingVehicleHitsFrontallyEvenFromBeside()
    {
        // The vehicle meets the runner at z 20; jumping onto its roof is impossible, so the runner crashes into its face.
        var track = new Track();
        var car = track.Oncoming(Center, meetZ: 20f, length: 12f);
        var rig = new MotorRig(track);
        rig.Run(2f);
        Assert.True(rig.Motor.Crashed);
        Assert.Same(car, rig.Motor.CrashObstacle);
        // The vehicle moves, so its front is read after the run rather than taken from the meeting
        // point.
        Assert.Equal(car.Z0 - Tuning.PlayerHalfDepth, rig.Motor.Z);
        Assert.InRange(rig.Motor.Z, 19.5f, 20f);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 1)]
    [InlineData(-7, 1)]
    [InlineData(3, 2)]
    public void RequestOffTheTrackBumpsAndChangesNothing(int lane, int startLane)
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        // Getting to another start lane raises a lane change event. It has to finish and be
        // cleared, or the single bump expected below would not stand alone.
        if (startLane != m.TargetLane)
        {
            m.RequestLane(startLane);
            rig.Run(0.3f);
            rig.ClearEvents();
        }
        float x = m.X;
        m.RequestLane(lane);
        Assert.Equal([MotorEvent.Bump], rig.Events);
        Assert.Equal(startLane, m.TargetLane);
        rig.Run(0.3f);
        Assert.Equal(x, m.X);
    }

    /// <summary>
    /// No time passes between the requests, so they count from the target and not from the
    /// position: 1 to 0, a bump at the edge, back to 1, then 2.
    /// </summary>
    [Fact]
    public void SecondMoveCountsFromTheTargetLane()
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        m.MoveLeft();
        m.MoveLeft();
        Assert.Equal([MotorEvent.LaneChange, MotorEvent.Bump], rig.Events);
        m.MoveRight();
        m.MoveRight();
        Assert.Equal(2, m.TargetLane);
        rig.Run(0.5f);
        Assert.Equal(LaneLayout.Three.X(2), m.X);
    }

    public enum Scene { Pad, Jump, JumpShield, TurnedBack }

    /// <summary>
    /// The barrier's face at 10.35 is 0.05 ahead of the body, less than the 0.1 covered in a
    /// sub-step, so the hit falls into the same sub-step as the events before it. A jump asked for
    /// in the air is kept until touchdown and takes the place of the pad's throw.
    /// </summary>
    [Theory]
    [InlineData(Scene.Pad, new[] { MotorEvent.Land, MotorEvent.Slide, MotorEvent.Pad, MotorEvent.Crash })]
    [InlineData(Scene.Jump, new[] { MotorEvent.Land, MotorEvent.Slide, MotorEvent.Jump, MotorEvent.Crash })]
    [InlineData(Scene.JumpShield, new[] { MotorEvent.Land, MotorEvent.Slide, MotorEvent.Jump, MotorEvent.ShieldBreak })]
    [InlineData(Scene.TurnedBack, new[] { MotorEvent.Bump, MotorEvent.Crash })]
    public void EventsOfOneSubStepComeInTheirOrder(Scene scene, MotorEvent[] expected)
    {
        var track = new Track();
        var rig = new MotorRig(track, z: 10f);
        var m = rig.Motor;
        if (scene == Scene.TurnedBack)
        {
            // Half-way into lane 0 beside a wall, with a barrier in the lane the change turns back to.
            track.Obstacle(ObstacleKind.Wall, 0, 0f, 30f);
            track.Obstacle(ObstacleKind.Barrier, Center, 10.35f, 10.85f);
            // This grace lets the request through but is shorter than one sub-step, so the wall
            // turns the change back in the tick under test.
            m.InvulnerableTime = 0.001f;
            m.RequestLane(0);
            m.X = -1.1f;
        }
        else
        {
            // Diving onto a pad right in front of a barrier.
            track.Pad(Center, 10.1f);
            track.Obstacle(ObstacleKind.Barrier, Center, 10.35f, 10.85f);
            // At this falling speed a sub-step covers only about 0.01 units, so it takes the dive
            // started by the slide to reach the ground from 0.05.
            m.Grounded = false;
            m.Y = 0.05f;
            m.VY = -1f;
            m.Slide();
            if (scene != Scene.Pad)
                m.Jump();
            if (scene == Scene.JumpShield)
                m.ShieldCharges = 1;
        }
        rig.ClearEvents();

        rig.Tick();

        Assert.Equal(expected, rig.EventsAt(1));
        // The total count shows that no event was logged outside that sub-step.
        Assert.Equal(expected.Length, rig.Events.Count);
    }

    [Fact]
    public void ResetStartsAFreshRunAndKeepsTheLastFlight()
    {
        var rig = new MotorRig(new Track().Floor(1, -36f, 5f));
        var m = rig.Motor;
        m.Y = 8f;
        m.Unstoppable = true;
        m.SuperJump = true;
        m.ShieldCharges = 1;
        m.MoveRight();
        // The run must last until touchdown, so that a fall of 8 units is on record before the
        // reset.
        rig.Run(1.2f);
        Assert.True(m.Grounded);
        m.Slide();

        m.Reset(rig.World, 3f);

        Assert.Equal((LaneLayout.Three.X(LaneLayout.Three.Center), 0f, 3f, 0f), (m.X, m.Y, m.Z, m.VY));
        Assert.Equal((LaneLayout.Three.Center, LaneLayout.Three.Center), (m.TargetLane, m.LastLane));
        Assert.True(m.Grounded);
        Assert.False(m.Sliding);
        Assert.False(m.SuperJump);
        Assert.Equal(0, m.ShieldCharges);
        Assert.Equal(Tuning.StartSpeed, m.Speed);
        // This flag outlives the reset, as do the last fall height and the air time, while shield,
        // super jump, slide and lane start afresh.
        Assert.True(m.Unstoppable);
        Assert.Equal(8f, m.LastFallHeight, 4);
        Assert.True(m.AirTime > 0.5f);
    }
}
