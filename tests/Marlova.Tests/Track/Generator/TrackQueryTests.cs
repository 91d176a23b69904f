/*
 * Loads the sections of swept tracks into a world and checks that its lookups agree with the
 * obstacles each track lists. Standing obstacles are probed at points along their length, then
 * moving ones for several places of the player. Each miss adds a line to the fault list, which the
 * theory prints if it isn't empty.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>The world's queries see every record of a generated track along its whole length, whichever section holds it.</summary>
[Trait("Category", "Sweep")]
public sealed class TrackQueryTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void QueriesSeeEveryObstacleAlongItsWholeLength(int lanes)
    {
        var faults = SeedSweep.Run(lanes, 300, 2000f, FloorPolicy.Mixed, Check);
        Assert.True(faults.Count == 0, SeedSweep.Report(faults));
    }

    private static void Check(GeneratedTrack t, List<string> faults)
    {
        var world = new World(1, false);
        world.SetSections(t.Sections);
        var near = new List<Obstacle>();
        foreach (var o in t.Obstacles)
        {
            if (o.Moving) continue;
            var x = LaneLayout.Three.X(o.Lane);
            // Samples 0.05 inside each end and the middle: an obstacle from 50 to 60 is probed at
            // 50.05, 55 and 59.95, so one that crosses a section border is looked up from both
            // sides.
            foreach (var z in (ReadOnlySpan<float>)[o.Z0 + 0.05f, (o.Z0 + o.Z1) / 2f, o.Z1 - 0.05f])
            {
                world.GatherObstacles(z, z, near);
                if (!near.Contains(o)) faults.Add($"{o.Kind} [{o.Z0:0.0}, {o.Z1:0.0}] lane {o.Lane} floor {o.Floor} missing from GatherObstacles at {z:0.0}");
                if (o.BlocksSideways && !world.LaneBlocked(o.Lane, z, z + 0.1f, o.Bottom, Tuning.StandHeight))
                    faults.Add($"{o.Kind} [{o.Z0:0.0}, {o.Z1:0.0}] lane {o.Lane} floor {o.Floor} does not block its lane at {z:0.0}");
                // Asked from just above the top, the world must answer with that top; a lower
                // height means nothing there carries a runner.
                if (o.Walkable && world.SupportHeight(x, z, o.Top + 0.01f) < o.Top - 0.001f)
                    faults.Add($"{o.Kind} [{o.Z0:0.0}, {o.Z1:0.0}] lane {o.Lane} floor {o.Floor} carries nobody at {z:0.0}");
            }
        }

        // An oncoming vehicle drives far out of its section, ahead of it while it approaches and behind it after.
        foreach (var o in t.Obstacles)
        {
            if (!o.Moving) continue;
            foreach (var player in (ReadOnlySpan<float>)[o.MeetZ - 150f, o.MeetZ - 40f, o.MeetZ, o.MeetZ + 40f])
            {
                // Has to run before Z0 and Z1 are read, because the vehicle's extent follows from
                // where the player is.
                world.UpdateMoving(player);
                var z = (o.Z0 + o.Z1) / 2f;
                world.GatherObstacles(z, z, near);
                if (!near.Contains(o)) faults.Add($"vehicle meeting at {o.MeetZ:0.0} lane {o.Lane} missing at {z:0.0} for a runner at {player:0.0}");
                if (!world.LaneBlocked(o.Lane, z, z + 0.1f, o.Bottom, Tuning.StandHeight))
                    faults.Add($"vehicle meeting at {o.MeetZ:0.0} lane {o.Lane} does not block its lane at {z:0.0} for a runner at {player:0.0}");
            }
        }
    }
}
