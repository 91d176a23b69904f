using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// The pieces every chunk is laid from: one obstacle after the spacing, ground and way-through checks, a train
/// with its ramp and planks, a coin line, a gem, a power-up, and the random kinds of small obstacles.
/// </summary>
internal sealed class ChunkPlacer
{
    private readonly PlannedTrack _plan;
    private readonly Passability _pass;

    // Spacing keeps every other obstacle at least 2 from a train, so the last 0.6 before it needs no zone.
    private const float ApproachMargin = 0.6f;

    public ChunkPlacer(PlannedTrack plan, Passability pass)
    {
        _plan = plan;
        _pass = pass;
    }

    /// <summary>Plans one obstacle when the ground is free, the lane's spacing allows it and a way through remains.</summary>
    internal Obstacle? Place(Surface sf, ObstacleKind kind, int lane, float z, float len)
    {
        if (LevelGenerator.IsSmall(kind)) len = 0.5f;
        else if (kind == ObstacleKind.Column && len <= 0f) len = Tuning.PillarDepth;
        var z1 = z + len;
        if (!Solid(sf, lane, z, z1)) return null;

        // Two small obstacles in one lane need 0.8 s of running between them so the runner lands and can
        // jump or slide again; anything else only needs a little room.
        var speed = Tuning.SpeedAt(z, sf.Floor);
        var small = LevelGenerator.IsSmall(kind);
        var obstacles = _plan.Obstacles;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Floor != sf.Floor || o.Lane != lane) continue;
            var margin = small && LevelGenerator.IsSmall(o.Kind) ? speed * LevelGenerator.MinSmallSpacing : 2f;
            if (o.Z1 > z - margin && o.Z0 < z1 + margin) return null;
        }

        if (Obstacle.IsLaneClosing(kind))
        {
            if (sf.Width < 2 || PlannedTrack.WallsAt(sf, z - 2f, z1 + 2f, lane) >= sf.B - sf.A) return null;
            sf.Walls.Add((lane, z, z1));
            if (!_pass.PassableAround(sf, z, z1))
            {
                sf.Walls.RemoveAt(sf.Walls.Count - 1);
                return null;
            }
        }

        var ob = _plan.Records.Obstacle(lane, sf.Floor, z, z1, kind);
        _plan.Add(ob);
        FitPickups(ob);
        return ob;
    }

    /// <summary>Takes a planned obstacle back together with its wall entry.</summary>
    internal void Unplace(Surface sf, Obstacle? o)
    {
        if (o == null) return;
        _plan.RemoveObstacle(o);
        for (var i = sf.Walls.Count - 1; i >= 0; i--)
        {
            var w = sf.Walls[i];
            if (w.Lane == o.Lane && MathF.Abs(w.Z0 - o.Z0) <= 0.001f && MathF.Abs(w.Z1 - o.Z1) <= 0.001f) sf.Walls.RemoveAt(i);
        }
    }

    /// <summary>Moves or removes the planned pickups that a new obstacle would swallow.</summary>
    internal void FitPickups(Obstacle o)
    {
        var fy = Tuning.FloorY(o.Floor);
        float z0 = o.Z0, z1 = o.Z1;
        if (o.Moving)
        {
            z0 = o.MeetZ - 2f;
            z1 = o.MeetZ + World.OncomingTrack(o.Length);
        }
        for (var i = _plan.Pickups.Count - 1; i >= 0; i--)
        {
            var p = _plan.Pickups[i];
            if (p.Lane != o.Lane || p.Z < z0 - 1.2f || p.Z > z1 + 1.2f) continue;
            if (Tuning.FloorFromHeight(p.Y - 0.5f) != o.Floor) continue;
            var h = p.Y - fy;
            switch (o.Kind)
            {
                case ObstacleKind.Barrier:
                case ObstacleKind.Hurdle:
                    if (!o.Moving && h < 1.6f) p.Y = fy + 1.9f;
                    break;
                case ObstacleKind.Overhead:
                    if (p.Z > z0 - 0.6f && p.Z < z1 + 0.6f && h > 0.6f && h < 3.3f) p.Y = fy + 0.45f;
                    break;
                case ObstacleKind.Wall:
                    if (h < 3.7f || o.Moving) _plan.RemovePickupAt(i);
                    break;
                case ObstacleKind.Flatcar:
                    if (p.Z >= z0 && p.Z <= z1 && h < Tuning.FlatcarTop + 0.6f) p.Y = fy + Tuning.FlatcarTop + 0.9f;
                    break;
                case ObstacleKind.Terrace:
                    if (p.Z >= z0 && p.Z <= z1 && h < Tuning.TerraceTop + 0.6f) p.Y = fy + Tuning.TerraceTop + 0.9f;
                    break;
                case ObstacleKind.Pillar:
                case ObstacleKind.Column:
                    _plan.RemovePickupAt(i);
                    break;
            }
        }
    }

    /// <summary>The floor there is whole, not reserved and not on a ramp's way, so an obstacle may stand on it.</summary>
    internal bool Solid(Surface sf, int lane, float z0, float z1)
    {
        if (!sf.Has(lane) || z0 < sf.Z0 + 1f || z1 > sf.Z1 - 6f) return false;
        if (PlannedTrack.HoleNear(sf, lane, z0 - 1f, z1 + 1f)) return false;
        if (_plan.InClear(sf.Floor, lane, z0, z1) || _plan.InPadShadow(sf.Floor, lane, z0, z1)
            || _plan.InFallShadow(sf.Floor, lane, z0, z1))
            return false;
        return !_plan.RampAt(sf.Floor, lane, z0 - 2f, z1 + 2f);
    }

    /// <summary>A barrier, hurdle or (past the opening stretch) an overhead; the roll is drawn every time.</summary>
    internal ObstacleKind SmallObstacle(float z)
    {
        var r = _plan.Rand();
        return z > 150f && r < 0.35f ? ObstacleKind.Overhead : LowObstacle(z);
    }

    /// <summary>Something to jump: a barrier, or past the opening stretch sometimes a hurdle.</summary>
    internal ObstacleKind LowObstacle(float z) => z > 150f && _plan.Chance(0.35f) ? ObstacleKind.Hurdle : ObstacleKind.Barrier;

    internal ObstacleLook DamagedLook()
    {
        var r = _plan.Rand();
        return r < 0.3f ? ObstacleLook.Cracked : r < 0.48f ? ObstacleLook.Fractured : ObstacleLook.Auto;
    }

    /// <summary>One gem, replacing the pickups right around it.</summary>
    internal void Gem(Surface sf, int lane, float z, float y)
    {
        for (var i = _plan.Pickups.Count - 1; i >= 0; i--)
        {
            var p = _plan.Pickups[i];
            if (p.Lane == lane && MathF.Abs(p.Z - z) < 1.5f) _plan.RemovePickupAt(i);
        }
        _plan.Add(_plan.Records.Pickup(lane, z, y, PickupKind.Gem));
    }

    /// <summary>Now and then one power-up on free ground within [z0, z1], only on floors near the runner.</summary>
    internal void MaybePowerUp(Surface sf, float z0, float z1)
    {
        if (z0 < _plan.NextPower || Math.Abs(sf.Floor - _plan.PlayerFloor) > 2) return;

        var lane = -1;
        var z = 0f;
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var l = _plan.RangeInt(sf.A, sf.B + 1);
            var zz = z0 + (Math.Max(z1, z0 + 1f) - z0) * _plan.Rand();
            if (Solid(sf, l, zz - 3f, zz + 3f) && !_plan.ObstacleNearPower(sf.Floor, l, zz))
            {
                lane = l;
                z = zz;
                break;
            }
        }
        if (lane < 0) return;

        for (var i = _plan.Pickups.Count - 1; i >= 0; i--)
        {
            var p = _plan.Pickups[i];
            if (p.Kind == PickupKind.Coin && p.Lane == lane && MathF.Abs(p.Z - z) < 2f) _plan.RemovePickupAt(i);
        }

        var v = 10f * _plan.Rand();
        var kind = v < 3f ? PickupKind.Magnet : v < 5.5f ? PickupKind.Shield : v < 8f ? PickupKind.SuperJump : PickupKind.Multiplier;
        _plan.Add(_plan.Records.Pickup(lane, z, Tuning.FloorY(sf.Floor) + 1.1f, kind));
        _plan.NextPower = z + _plan.Range(220f, 380f);
    }

    /// <summary>Plans a train from z to z + len, with planks to its neighbours and, when asked and there is room, a ramp.</summary>
    internal bool Train(Surface sf, int lane, float z, float len, bool ramp)
    {
        var rampStart = z - Tuning.TrainRampLength;
        var approach = z - 11f;
        var withRamp = ramp && Solid(sf, lane, approach, z - 0.01f) && !_plan.ObstacleIn(sf.Floor, lane, approach, z);

        var w = Place(sf, ObstacleKind.Wall, lane, z, len);
        if (w == null) return false;
        PlanksAround(sf, lane, w);
        if (!withRamp) return true;

        var r = _plan.Records.Ramp(lane, sf.Floor, rampStart, z, Tuning.WallTop, 0f);
        _plan.Add(r);
        for (var i = 0; i < _plan.Pickups.Count; i++)
        {
            var p = _plan.Pickups[i];
            if (p.Lane != lane || p.Z < rampStart || p.Z > z) continue;
            if (Tuning.FloorFromHeight(p.Y - 0.5f) != sf.Floor) continue;
            p.Y = Math.Max(p.Y, r.HeightAt(p.Z) + 0.9f);
        }
        // Nothing else may stand on the run-up. The zone stops just short of the train, so that the train
        // itself never stands in it and needs no exemption: a fall or pad zone laid over it later still
        // drops it, ramp and all, as it drops anything else.
        _plan.Clear(sf.Floor, lane, approach, z - ApproachMargin);
        return true;
    }

    /// <summary>A lane (other than except) where a train fits over the stretch, tried from a random lane; null if none.</summary>
    internal int? TrainLane(Surface sf, float z0, float z1, int? except)
    {
        var start = _plan.RangeInt(sf.A, sf.B + 1);
        var w = sf.Width;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (lane == except) continue;
            if (Solid(sf, lane, z0, z1) && !_plan.Occupied(sf.Floor, lane, z0 - 2f, z1 + 2f)) return lane;
        }
        return null;
    }

    /// <summary>A lane without planned obstacles over the stretch, tried from a random lane; null if none.</summary>
    internal int? FreeLane(Surface sf, float z0, float z1)
    {
        var start = _plan.RangeInt(sf.A, sf.B + 1);
        var w = sf.Width;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (!_plan.ObstacleIn(sf.Floor, lane, z0, z1)) return lane;
        }
        return null;
    }

    /// <summary>A random lane of sf other than the given one.</summary>
    internal int OtherLane(Surface sf, int lane)
    {
        var k = _plan.RangeInt(0, sf.B - sf.A);
        return sf.A + k + (sf.A + k >= lane ? 1 : 0);
    }

    /// <summary>Joins a new train to the nearest trains before and after it in its lane.</summary>
    private void PlanksAround(Surface sf, int lane, Obstacle w)
    {
        Obstacle? before = null, after = null;
        var obstacles = _plan.Obstacles;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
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
        if (g1 - g0 < 0.05f || g1 - g0 > LevelGenerator.MaxPlankGap || PlannedTrack.HoleNear(sf, lane, g0, g1)) return;
        _plan.Add(_plan.Records.Ramp(lane, sf.Floor, g0, g1, 0f, Tuning.WallTop, plank: true));
        var fy = Tuning.FloorY(sf.Floor);
        for (var i = 0; i < _plan.Pickups.Count; i++)
        {
            var p = _plan.Pickups[i];
            if (p.Lane != lane || p.Z < g0 - 0.5f || p.Z > g1 + 0.5f) continue;
            if (Tuning.FloorFromHeight(p.Y - 0.5f) != sf.Floor || p.Y - fy >= Tuning.WallTop) continue;
            p.Y = fy + Tuning.WallTop + (p.Kind == PickupKind.Gem ? 1.1f : 0.9f);
        }
    }

    /// <summary>
    /// Coins every 2.2 units from z0 to z1 in a lane of sf, following ramps, arcing over low obstacles and
    /// short gaps, ducking under overheads, left out around pillars, columns, long holes and pads, and on a
    /// train roof only when <paramref name="roof"/> is set.
    /// </summary>
    internal void CoinLine(Surface sf, int lane, float z0, float z1, bool roof)
    {
        if (!sf.Has(lane)) return;
        var fy = Tuning.FloorY(sf.Floor);
        for (var i = 0; ; i++)
        {
            var z = z0 + 2.2f * i;
            if (z > z1) break;
            if (z < sf.Z0 || z > sf.Z1) continue;
            var h = fy + 0.9f;
            foreach (var r in _plan.Ramps)
                if (r.Floor == sf.Floor && r.Lane == lane && r.Z0 <= z && z <= r.Z1) h = r.HeightAt(z) + 0.9f;

            if (!CoinClearsObstacles(sf.Floor, lane, z, fy, roof, ref h)) continue;
            if (!CoinClearsHoles(sf, lane, z, fy, ref h)) continue;
            if (_plan.PadNear(sf.Floor, lane, z)) continue;
            _plan.Add(_plan.Records.Pickup(lane, z, h, PickupKind.Coin));
        }
    }

    private bool CoinClearsObstacles(int floor, int lane, float z, float fy, bool roof, ref float h)
    {
        foreach (var o in _plan.Obstacles)
        {
            if (o.Floor != floor || o.Lane != lane) continue;
            switch (o.Kind)
            {
                case ObstacleKind.Terrace:
                    if (o.Z0 <= z && z <= o.Z1) h = Math.Max(h, fy + 1.7f);
                    break;
                case ObstacleKind.Pillar:
                case ObstacleKind.Column:
                    if (o.Z0 - 1f < z && z < o.Z1 + 1f) return false;
                    break;
                case ObstacleKind.Wall:
                    if (o.Z0 - 1f < z && z < o.Z1 + 0.5f)
                    {
                        if (!roof || z < o.Z0) return false;
                        h = fy + Tuning.WallTop + 0.9f;
                    }
                    break;
                case ObstacleKind.Flatcar:
                    if (o.Z0 - 1.5f < z && z < o.Z1 + 0.5f) h = Math.Max(h, fy + 2.0f);
                    break;
                case ObstacleKind.Barrier:
                case ObstacleKind.Hurdle:
                    var u = z - (o.Z0 + o.Z1) * 0.5f;
                    if (MathF.Abs(u) < 3.5f) h = Math.Max(h, fy + 0.9f + 1.3f * (1f - u * u / 12.25f));
                    break;
                case ObstacleKind.Overhead:
                    if (o.Z0 - 1.5f < z && z < o.Z1 + 1.5f) h = fy + 0.45f;
                    break;
            }
        }
        return true;
    }

    private static bool CoinClearsHoles(Surface sf, int lane, float z, float fy, ref float h)
    {
        foreach (var hole in sf.Holes)
        {
            if (hole.Lane != lane) continue;
            if (hole.Z1 - hole.Z0 > 5f)
            {
                if (hole.Z0 - 1f < z && z < hole.Z1 + 1f) return false;
            }
            else if (hole.Z0 - 2f < z && z < hole.Z1 + 2f)
            {
                h = Math.Max(h, fy + 2.1f);
            }
        }
        return true;
    }
}
