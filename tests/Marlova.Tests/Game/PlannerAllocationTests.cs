using Marlova.Pilot;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class PlannerAllocationTests
{
    [Fact]
    public void DecisionsAllocateNothingOnceWarm()
    {
        // The first pass brings every code path of the search up to speed (the runtime's own first-call work
        // lands on the thread's count); the second pass plays the same seed again and is the one measured.
        Play(out _);
        var where = Play(out var decisions);
        Assert.Equal(1100, decisions);
        Assert.True(where.Count == 0, string.Join("; ", where));
    }

    private static List<string> Play(out int decisions)
    {
        var world = new World(41, false);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        world.Stream(0f, 0, World.MenuBehindDistance);
        var planner = new RunPlanner(true);
        var where = new List<string>(16);
        decisions = 0;
        for (var tick = 0; tick < 1200 && !m.Crashed; tick++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var swipe = planner.Decide(world, m, 0f);
            // The first seconds fill the buffers; from then on a decision must not allocate.
            if (tick >= 100)
            {
                var a = GC.GetAllocatedBytesForCurrentThread() - before;
                if (a > 0) where.Add($"{a} bytes at z {m.Z:0.0} tick {tick}");
                decisions++;
            }
            switch (swipe)
            {
                case Swipe.Left: m.MoveLeft(); break;
                case Swipe.Right: m.MoveRight(); break;
                case Swipe.Up: m.Jump(); break;
                case Swipe.Down: m.Slide(); break;
            }
            for (var f = 0; f < SwipeSearch.FramesPerTick; f++)
            {
                m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), SwipeSearch.Frame);
                m.Step(SwipeSearch.Frame);
            }
            world.Stream(m.Z, m.Floor, World.BehindDistance);
        }
        Assert.False(m.Crashed);
        return where;
    }
}
