using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

using World = Marlova.Simulation.Track.World;

/// <summary>Puts things on a bare generated track, where nothing else can get in the way.</summary>
public static class RunFixture
{
    /// <summary>A bare track with the run prepared at z 0 and started.</summary>
    public static void BareRun(GameHarness h)
    {
        h.Game.World.Reset(1, true);
        h.Game.ResetRun(false);
        h.Game.StartRun();
    }

    public static Section SectionAt(World w, float z)
    {
        foreach (var s in w.Sections)
            if (z >= s.Z0 && z < s.Z1) return s;
        throw new InvalidOperationException("no section at " + z);
    }

    public static Pickup AddPickup(World w, PickupKind kind, int lane, float z, float y = 1f)
    {
        var p = new Pickup { Kind = kind, Lane = lane, Z = z, Y = y };
        SectionAt(w, z).Pickups.Add(p);
        return p;
    }

    public static Obstacle AddObstacle(World w, ObstacleKind kind, int lane, float z0, float depth = 0.5f)
    {
        var o = new Obstacle { Kind = kind, Lane = lane, Floor = 0, Z0 = z0, Z1 = z0 + depth };
        SectionAt(w, z0).Obstacles.Add(o);
        return o;
    }
}
