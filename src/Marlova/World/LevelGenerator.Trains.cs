namespace Marlova;

// Trains: walls whose roofs can be run on, reached by a ramp and joined to their neighbours by planks.
public sealed partial class LevelGenerator
{
    // Spacing keeps every other obstacle at least 2 from a train, so the last 0.6 before it needs no zone.
    private const float ApproachMargin = 0.6f;

    /// <summary>Plans a train from z to z + len, with planks to its neighbours and, when asked and there is room, a ramp.</summary>
    private bool Train(Surface sf, int lane, float z, float len, bool ramp)
    {
        var rampStart = z - Tuning.TrainRampLength;
        var approach = z - 11f;
        var withRamp = ramp && Solid(sf, lane, approach, z - 0.01f) && !ObstacleIn(sf.Floor, lane, approach, z);

        var w = Place(sf, ObstacleKind.Wall, lane, z, len);
        if (w == null) return false;
        PlanksAround(sf, lane, w);
        if (!withRamp) return true;

        var r = new Ramp { Lane = lane, Floor = sf.Floor, Z0 = rampStart, Z1 = z, Rise = Tuning.WallTop, Start = 0f };
        _ramps.Add(r);
        for (var i = 0; i < _pickups.Count; i++)
        {
            var p = _pickups[i];
            if (p.Lane != lane || p.Z < rampStart || p.Z > z) continue;
            if (Tuning.FloorFromHeight(p.Y - 0.5f) != sf.Floor) continue;
            p.Y = Math.Max(p.Y, r.HeightAt(p.Z) + 0.9f);
        }
        // Nothing else may stand on the run-up. The zone stops just short of the train, so that the train
        // itself never stands in it and needs no exemption: a fall or pad zone laid over it later still
        // drops it, ramp and all, as it drops anything else.
        Clear(sf.Floor, lane, approach, z - ApproachMargin);
        return true;
    }

    private bool ObstacleIn(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor == floor && o.Lane == lane && o.Z0 < z1 && o.Z1 > z0) return true;
        }
        return false;
    }

    /// <summary>A lane (other than except) where a train fits over the stretch, tried from a random lane; −1 if none.</summary>
    private int TrainLane(Surface sf, float z0, float z1, int except)
    {
        var start = RangeInt(sf.A, sf.B + 1);
        var w = sf.Width;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (lane == except) continue;
            if (Solid(sf, lane, z0, z1) && !Occupied(sf.Floor, lane, z0 - 2f, z1 + 2f)) return lane;
        }
        return -1;
    }

    /// <summary>A lane without planned obstacles over the stretch, tried from a random lane; −1 if none.</summary>
    private int FreeLane(Surface sf, float z0, float z1)
    {
        var start = RangeInt(sf.A, sf.B + 1);
        var w = sf.Width;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (!ObstacleIn(sf.Floor, lane, z0, z1)) return lane;
        }
        return -1;
    }

    /// <summary>A random lane of sf other than the given one.</summary>
    private int OtherLane(Surface sf, int lane)
    {
        var k = RangeInt(0, sf.B - sf.A);
        return sf.A + k + (sf.A + k >= lane ? 1 : 0);
    }

    /// <summary>Joins a new train to the nearest trains before and after it in its lane.</summary>
    private void PlanksAround(Surface sf, int lane, Obstacle w)
    {
        Obstacle? before = null, after = null;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o == w || o.Moving || o.Kind != ObstacleKind.Wall || o.Floor != sf.Floor || o.Lane != lane) continue;
            if (o.Z1 <= w.Z0 && (before == null || o.Z1 > before.Z1)) before = o;
            if (o.Z0 >= w.Z1 && (after == null || o.Z0 < after.Z0)) after = o;
        }
        if (before != null) Planks(sf, lane, before, w);
        if (after != null) Planks(sf, lane, w, after);
    }

    /// <summary>A flat plank at roof height across a short gap between two trains.</summary>
    private void Planks(Surface sf, int lane, Obstacle a, Obstacle b)
    {
        var g0 = a.Z1;
        var g1 = b.Z0;
        if (g1 - g0 < 0.05f || g1 - g0 > MaxPlankGap || HoleNear(sf, lane, g0, g1)) return;
        _ramps.Add(new Ramp { Lane = lane, Floor = sf.Floor, Z0 = g0, Z1 = g1, Rise = 0f, Start = Tuning.WallTop, Plank = true });
        var fy = Tuning.FloorY(sf.Floor);
        for (var i = 0; i < _pickups.Count; i++)
        {
            var p = _pickups[i];
            if (p.Lane != lane || p.Z < g0 - 0.5f || p.Z > g1 + 0.5f) continue;
            if (Tuning.FloorFromHeight(p.Y - 0.5f) != sf.Floor || p.Y - fy >= Tuning.WallTop) continue;
            p.Y = fy + Tuning.WallTop + (p.Kind == PickupKind.Gem ? 1.1f : 0.9f);
        }
    }
}
