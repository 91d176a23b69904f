using Marlova.Pilot;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Pilot;

[Collection("Engine")]
public sealed class PlannerAllocationTests
{
    [Fact]
    public void StepsAllocateNothingOnceWarm()
    {
        // The first pass brings every code path of the search up to speed (the runtime's own first-call work
        // lands on the thread's count); the second pass plays the same seed again and is the one measured.
        Play(out _);
        var where = Play(out var steps);
        Assert.Equal(1100 * SwipeSearch.FramesPerTick, steps);
        Assert.True(where.Count == 0, string.Join("; ", where));
    }

    private static List<string> Play(out int steps)
    {
        var world = new World(41, false);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        world.Stream(0f, 0, World.MenuBehindDistance);
        var planner = new RunPlanner(true);
        var where = new List<string>(16);
        steps = 0;
        for (var step = 0; step < 1200 * SwipeSearch.FramesPerTick && !m.Crashed; step++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Each step: a decision, or a slice of the next one's search.
            var swipe = planner.Step(step, world, m, 0f);
            // The first seconds fill the buffers; from then on a step must not allocate.
            if (step >= 100 * SwipeSearch.FramesPerTick)
            {
                var a = GC.GetAllocatedBytesForCurrentThread() - before;
                if (a > 0) where.Add($"{a} bytes at z {m.Z:0.0} step {step}");
                steps++;
            }
            switch (swipe)
            {
                case Swipe.Left: m.MoveLeft(); break;
                case Swipe.Right: m.MoveRight(); break;
                case Swipe.Up: m.Jump(); break;
                case Swipe.Down: m.Slide(); break;
            }
            m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), SwipeSearch.Frame);
            m.Step(SwipeSearch.Frame);
            world.Stream(m.Z, m.Floor, World.BehindDistance);
        }
        Assert.False(m.Crashed);
        return where;
    }
}
