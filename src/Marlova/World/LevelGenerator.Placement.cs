namespace Marlova;

// Which chunk goes where, and the checks that every obstacle passes before it is planned.
public sealed partial class LevelGenerator
{
    /// <summary>No power-up is placed before this z; it moves on after every power-up.</summary>
    private float _nextPower = 260f;
    /// <summary>Start of the last chunk that laid a convoy of two oncoming vehicles.</summary>
    private float _lastConvoy;
    /// <summary>Floor of the surface that the current chunk is laid on.</summary>
    private int _chunkFloor;
    /// <summary>How much harder the current chunk's floor is (0 on the ground).</summary>
    private float _pressure;
    private readonly int[] _chunkCounts = new int[Enum.GetValues<ChunkKind>().Length];

    /// <summary>How many chunks of a kind this generator has laid so far (a chunk that fell back counts as its fallback).</summary>
    public int ChunkCount(ChunkKind kind) => _chunkCounts[(int)kind];

    private float Laid(ChunkKind kind, float end)
    {
        _chunkCounts[(int)kind]++;
        return end;
    }

    private static float Lerp(float a, float b, float d) => a + (b - a) * Math.Clamp(d, 0f, 1f);

    /// <summary>The distance the runner covers in that many seconds at the target speed of the place.</summary>
    private float Gap(float z, float seconds) => Tuning.SpeedAt(z, _chunkFloor) * seconds;

    /// <summary>A gap that high floors shorten by up to a quarter.</summary>
    private float Beat(float z, float seconds) => Gap(z, (1f - 0.25f * _pressure) * seconds);

    /// <summary>Lays one chunk at z and moves the surface's fill point past it and the pause after it.</summary>
    partial void PlaceChunk(Surface sf, float z)
    {
        if (_showroom)
        {
            sf.FillZ = ChunkShowroom(sf, z);
            return;
        }
        if (_empty)
        {
            sf.FillZ = z + 30f;
            return;
        }

        _chunkFloor = sf.Floor;
        _pressure = Tuning.FloorPressure(sf.Floor);
        var d = Tuning.DifficultyAt(z, sf.Floor);
        var limit = Math.Min(sf.Z1 - 8f, sf.NextEntrance);

        // A deck stretched because the runner came near may have been filled only up to where it used to
        // end, close behind what is already handed over. Nothing is laid that close: spacing and coins
        // cannot see records that have left the plan, and the longest train reaches 48 past its section.
        var frontier = HandOverFrontier;
        if (z < frontier)
        {
            sf.FillZ = frontier;
            return;
        }

        if (limit - z < 14f)
        {
            ShortStretch(sf, z, limit);
            return;
        }

        var r = Rand();
        var f = 0f;
        var done = false;

        if (z > 700f && z - _lastConvoy > 650f)
        {
            var c = ChunkConvoy(sf, z, limit, d);
            if (c > 0f)
            {
                f = Laid(ChunkKind.Convoy, c);
                _lastConvoy = z;
                done = true;
            }
            else if (c < -1f)
            {
                f = -c;
                done = true;
            }
        }
        if (!done && z > 200f && Chance(0.14f * d + 0.18f + 0.2f * _pressure))
        {
            f = ChunkOncoming(sf, z, limit, d);
            done = f > 0f;
        }
        if (!done && z > 300f && sf.Width >= 3 && Chance(0.15f * _pressure + 0.05f))
        {
            f = ChunkColumnTrap(sf, z, limit, d);
            done = f > 0f;
            if (done) Laid(ChunkKind.ColumnTrap, f);
        }
        if (!done) f = ChunkByRoll(sf, z, limit, d, r);

        MaybePowerUp(sf, z, f);

        // The pause after a chunk: a full second of running at the start, shrinking to well under half a
        // second once the run is under way, and shorter still on high floors.
        var t = Math.Clamp((z - 200f) / 700f, 0f, 1f);
        var seconds = Lerp(1f, 0.42f - 0.14f * Math.Clamp(d, 0f, 1f), t) * Tuning.FloorGapFactor(sf.Floor);
        sf.FillZ = Math.Max(f, z + 4f) + Gap(f, seconds);

        // The ground's next entrance is tried exactly at its point unless the chunk itself runs past it.
        if (sf.Floor == 0 && z < sf.NextEntrance) sf.FillZ = Math.Min(sf.FillZ, Math.Max(f, sf.NextEntrance));
    }

    /// <summary>Too little room for a pattern: a coin line, and past the opening stretch one small obstacle beside it.</summary>
    private void ShortStretch(Surface sf, float z, float limit)
    {
        var lane = RangeInt(sf.A, sf.B + 1);
        if (z > 250f && limit > z + 6f)
        {
            var other = sf.A + (lane - sf.A + 1) % sf.Width;
            Place(sf, SmallObstacle(z + 2f), other, z + 2f, 0f);
        }
        if (limit > z + 4f)
        {
            CoinLine(sf, lane, z, limit - 2f, false);
            sf.FillZ = limit;
        }
        else
        {
            sf.FillZ = z + 4f;
        }
        Laid(ChunkKind.ShortStretch, sf.FillZ);
    }

    /// <summary>The pattern picked by the chunk's roll r; rows that need more lanes than the surface has are skipped.</summary>
    private float ChunkByRoll(Surface sf, float z, float limit, float d, float r)
    {
        var w = sf.Width;
        if (z < 250f && r < 0.12f) return ChunkCoins(sf, z, limit);
        if (r < 0.08f) return ChunkRows(sf, z, limit, d);
        if (r < 0.20f && w >= 2) return ChunkTrainWall(sf, z, limit, d);
        if (r < 0.30f && w >= 2) return ChunkStagger(sf, z, limit, d);
        if (r < 0.40f && w >= 3) return ChunkCorridor(sf, z, limit, d);
        if (r < 0.48f) return ChunkRoofRun(sf, z, limit, d);
        if (r < 0.52f && w >= 3) return ChunkRoofHop(sf, z, limit, d);
        if (r < 0.62f && w >= 2) return ChunkLongLane(sf, z, limit, d);
        if (r < 0.70f && w >= 3) return ChunkStairs(sf, z, limit, d);
        if (r < 0.78f && w >= 2) return ChunkMixedRows(sf, z, limit, d);
        if (r < 0.85f) return ChunkRuins(sf, z, limit, d);
        if (sf.Floor >= 1 && r < 0.92f) return Chance(0.4f) ? ChunkGap(sf, z, limit, d) : ChunkNarrows(sf, z, limit, d);
        if (r < 0.93f) return Chance(0.5f) ? ChunkTerrace(sf, z, limit, d) : ChunkFlatcars(sf, z, limit, d);
        if (DeckAt(sf.Floor + 1, z, z + 30f) != null) return ChunkPillars(sf, z, limit, d);
        return Chance(0.5f) ? ChunkZigzag(sf, z, limit, d) : ChunkSlalom(sf, z, limit, d);
    }

    /// <summary>
    /// Under a hole of a higher floor the lane stays free as far as a runner dropping through it lands, on
    /// every floor below: the floors between may still lose their slabs there (a deck that gets an end, an
    /// opening cut above a pad), so a floor in between is no shelter.
    /// </summary>
    private bool InFallShadow(int floor, int lane, float z0, float z1)
    {
        for (var s = 0; s < _surfaces.Count; s++)
        {
            var u = _surfaces[s];
            if (u.Floor <= floor) continue;
            var holes = u.Holes;
            for (var i = 0; i < holes.Count; i++)
            {
                var h = holes[i];
                if (h.Lane != lane || h.Z1 - h.Z0 <= 5f) continue;
                var reach = h.Z1 + FallRun(u.Floor - floor, Tuning.SpeedAt(h.Z1, u.Floor));
                if (z0 < reach && z1 > h.Z0 - 2f) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// How far a runner runs while dropping that many floors off an edge, with room to land and react: the
    /// fixed margins of fall zones fall short for fast runners and drops of more than one floor.
    /// </summary>
    private static float FallRun(int floors, float speed) =>
        MathF.Sqrt(2f * Tuning.FloorHeight * floors / Tuning.Gravity) * speed + 2f;

    /// <summary>
    /// How many floors a runner drops through a gap of sf in the lane over (z0, z1) before it meets floor:
    /// the first floor below with a surface over the whole stretch and no hole in it, the ground at the latest.
    /// </summary>
    private int DropFloors(Surface sf, int lane, float z0, float z1)
    {
        for (var f = sf.Floor - 1; f > 0; f--)
        {
            foreach (var u in _surfaces)
                if (u.Floor == f && u.Has(lane) && u.Z0 <= z0 && u.Z1 >= z1 && !HoleNear(u, lane, z0, z1)) return sf.Floor - f;
        }
        return Math.Max(1, sf.Floor);
    }

    /// <summary>Keeps the lanes below a gap of sf free as far as a runner dropping in may land.</summary>
    private void ClearUnderGap(Surface sf, int lane, float g0, float g1, float margin)
    {
        var speed = Tuning.SpeedAt(g1, sf.Floor);
        var reach = g1 + Math.Max(margin, FallRun(1, speed));
        reach = g1 + Math.Max(margin, FallRun(DropFloors(sf, lane, g0 - 2f, reach), speed));
        ClearBelow(sf, lane, g0 - 2f, reach);
    }

    /// <summary>Where new records may start: beyond the reach of everything already handed over.</summary>
    private float HandOverFrontier =>
        NextIndex <= 1 ? float.NegativeInfinity : Tuning.SectionLength * (NextIndex - 1) + 50f;

    // --- Placing and taking back ---------------------------------------------------------------------

    public static bool IsSmall(ObstacleKind k) => k is ObstacleKind.Barrier or ObstacleKind.Overhead or ObstacleKind.Hurdle;

    /// <summary>Plans one obstacle when the ground is free, the lane's spacing allows it and a way through remains.</summary>
    private Obstacle? Place(Surface sf, ObstacleKind kind, int lane, float z, float len)
    {
        if (IsSmall(kind)) len = 0.5f;
        else if (kind == ObstacleKind.Column && len <= 0f) len = Tuning.PillarDepth;
        var z1 = z + len;
        if (!Solid(sf, lane, z, z1)) return null;

        // Two small obstacles in one lane need 0.8 s of running between them so the runner lands and can
        // jump or slide again; anything else only needs a little room.
        var speed = Tuning.SpeedAt(z, sf.Floor);
        var small = IsSmall(kind);
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor != sf.Floor || o.Lane != lane) continue;
            var margin = small && IsSmall(o.Kind) ? speed * MinSmallSpacing : 2f;
            if (o.Z1 > z - margin && o.Z0 < z1 + margin) return null;
        }

        if (Obstacle.IsLaneClosing(kind))
        {
            if (sf.Width < 2 || WallsAt(sf, z - 2f, z1 + 2f, lane) >= sf.B - sf.A) return null;
            sf.Walls.Add((lane, z, z1));
            if (!Passable(sf, z - PassLookBack, z1 + PassLookAhead))
            {
                sf.Walls.RemoveAt(sf.Walls.Count - 1);
                return null;
            }
        }

        var ob = new Obstacle { Lane = lane, Floor = sf.Floor, Z0 = z, Z1 = z1, Kind = kind };
        _obstacles.Add(ob);
        FitPickups(ob);
        return ob;
    }

    private bool Obs(Surface sf, ObstacleKind kind, int lane, float z, float len) => Place(sf, kind, lane, z, len) != null;

    /// <summary>Takes a planned obstacle back together with its wall entry.</summary>
    private void Unplace(Surface sf, Obstacle? o)
    {
        if (o == null) return;
        _obstacles.Remove(o);
        for (var i = sf.Walls.Count - 1; i >= 0; i--)
        {
            var w = sf.Walls[i];
            if (w.Lane == o.Lane && MathF.Abs(w.Z0 - o.Z0) <= 0.001f && MathF.Abs(w.Z1 - o.Z1) <= 0.001f) sf.Walls.RemoveAt(i);
        }
    }

    /// <summary>Moves or removes the planned pickups that a new obstacle would swallow.</summary>
    private void FitPickups(Obstacle o)
    {
        var fy = Tuning.FloorY(o.Floor);
        float z0 = o.Z0, z1 = o.Z1;
        if (o.Moving)
        {
            z0 = o.MeetZ - 2f;
            z1 = o.MeetZ + World.OncomingTrack(o.Length);
        }
        for (var i = _pickups.Count - 1; i >= 0; i--)
        {
            var p = _pickups[i];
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
                    if (h < 3.7f || o.Moving) _pickups.RemoveAt(i);
                    break;
                case ObstacleKind.Flatcar:
                    if (p.Z >= z0 && p.Z <= z1 && h < Tuning.FlatcarTop + 0.6f) p.Y = fy + Tuning.FlatcarTop + 0.9f;
                    break;
                case ObstacleKind.Terrace:
                    if (p.Z >= z0 && p.Z <= z1 && h < Tuning.TerraceTop + 0.6f) p.Y = fy + Tuning.TerraceTop + 0.9f;
                    break;
                case ObstacleKind.Pillar:
                case ObstacleKind.Column:
                    _pickups.RemoveAt(i);
                    break;
            }
        }
    }

    // --- Checks --------------------------------------------------------------------------------------

    /// <summary>The floor there is whole, not reserved and not on a ramp's way, so an obstacle may stand on it.</summary>
    private bool Solid(Surface sf, int lane, float z0, float z1)
    {
        if (!sf.Has(lane) || z0 < sf.Z0 + 1f || z1 > sf.Z1 - 6f) return false;
        if (HoleNear(sf, lane, z0 - 1f, z1 + 1f)) return false;
        if (InClear(sf.Floor, lane, z0, z1) || InPadShadow(sf.Floor, lane, z0, z1) || InFallShadow(sf.Floor, lane, z0, z1))
            return false;
        return !RampAt(sf.Floor, lane, z0 - 2f, z1 + 2f);
    }

    /// <summary>
    /// Behind a pad its lane stays free as far as a runner dropping through the pad's opening lands, even
    /// when that opening is only cut later, once the deck above is stretched over the pad.
    /// </summary>
    private bool InPadShadow(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _pads.Count; i++)
        {
            var p = _pads[i];
            if (p.Floor != floor || p.Lane != lane) continue;
            var open = p.Z + Tuning.PadOpeningAfterAt(Tuning.SpeedAt(p.Z, p.Floor));
            var end = open + Math.Max(14f, FallRun(1, Tuning.SpeedAt(open, p.Floor + 1)));
            if (z0 < end && z1 > p.Z - 12f) return true;
        }
        return false;
    }

    private bool RampAt(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _ramps.Count; i++)
        {
            var r = _ramps[i];
            if (r.Floor == floor && r.Lane == lane && r.Z0 < z1 && r.Z1 > z0) return true;
        }
        return false;
    }

    /// <summary>Anything planned on the surface's floor and lanes there (used to find empty stretches).</summary>
    private bool SomethingAt(Surface sf, float z0, float z1)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor == sf.Floor && sf.Has(o.Lane) && o.Z0 < z1 && o.Z1 > z0) return true;
        }
        for (var i = 0; i < _ramps.Count; i++)
        {
            var r = _ramps[i];
            if (r.Floor == sf.Floor && sf.Has(r.Lane) && r.Z0 < z1 && r.Z1 > z0) return true;
        }
        for (var i = 0; i < _pads.Count; i++)
        {
            var p = _pads[i];
            if (p.Floor == sf.Floor && sf.Has(p.Lane) && p.Z > z0 - 2f && p.Z < z1 + 2f) return true;
        }
        return false;
    }

    // --- Random kinds --------------------------------------------------------------------------------

    /// <summary>A barrier, hurdle or (past the opening stretch) an overhead; the roll is drawn every time.</summary>
    private ObstacleKind SmallObstacle(float z)
    {
        var r = Rand();
        return z > 150f && r < 0.35f ? ObstacleKind.Overhead : LowObstacle(z);
    }

    /// <summary>Something to jump: a barrier, or past the opening stretch sometimes a hurdle.</summary>
    private ObstacleKind LowObstacle(float z) => z > 150f && Chance(0.35f) ? ObstacleKind.Hurdle : ObstacleKind.Barrier;

    private ObstacleLook DamagedLook()
    {
        var r = Rand();
        return r < 0.3f ? ObstacleLook.Cracked : r < 0.48f ? ObstacleLook.Fractured : ObstacleLook.Auto;
    }
}
