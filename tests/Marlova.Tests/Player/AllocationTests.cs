/*
 * Checks that stepping the motor allocates no managed memory, over a scripted run and over a
 * shield break, crash and revive. Both are played once on throwaway rigs to get first-call work
 * done, then again on new rigs between two readings of the thread's allocation counter.
 */
using Marlova.Simulation.Motor;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Player;

[Collection("Engine")]
public sealed class AllocationTests
{
    static readonly Func<int, float> Sixty = _ => 1f / 60f;

    static void ShieldCrashAndRevive(MotorRig rig)
    {
        var m = rig.Motor;
        m.ShieldCharges = 1;
        m.MoveLeft();
        for (int i = 0; i < 240 && !m.Crashed; i++)
            m.Step(1f / 60f);
        m.Revive(2.5f);
        for (int i = 0; i < 60; i++)
            m.Step(1f / 60f);
    }

    /// <summary>
    /// The runner moves to lane 0 with one shield charge: the barrier at 10 breaks the shield and
    /// the one at 30 crashes it.
    /// </summary>
    static Track ShieldTrack()
    {
        var track = new Track();
        track.Obstacle(ObstacleKind.Barrier, 0, 10f, 10.5f);
        track.Obstacle(ObstacleKind.Barrier, 0, 30f, 30.5f);
        track.Obstacle(ObstacleKind.Wall, 1, 5f, 40f);
        return track;
    }

    [Fact]
    public void StepAllocatesNothing()
    {
        ScriptedRun.Play(new MotorRig(ScriptedRun.Track()), Sixty);
        ShieldCrashAndRevive(new MotorRig(ShieldTrack()));

        var run = new MotorRig(ScriptedRun.Track());
        var hits = new MotorRig(ShieldTrack());

        long before = GC.GetAllocatedBytesForCurrentThread();
        ScriptedRun.Play(run, Sixty);
        ShieldCrashAndRevive(hits);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checked after the second reading, so what the assertions allocate is not counted.
        Assert.Equal(ScriptedRun.ExpectedEvents, run.Events);
        Assert.Equal([MotorEvent.LaneChange, MotorEvent.ShieldBreak, MotorEvent.Crash], hits.Events);
        Assert.Equal(0, allocated);
    }
}
