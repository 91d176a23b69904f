using Marlova.Simulation.Rules;

using static Marlova.Simulation.Track.Generator.ChunkSlot;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// What comes next on the track: fills every surface up to the planning horizon with chunks (picked by roll,
/// difficulty and floor), with the entrances that <see cref="FloorPlan"/> puts in at their points, and with
/// the small obstacles of long empty stretches.
/// </summary>
internal sealed class TrackPlan
{
    // A chunk that fails to advance must not hang the generator; the rest is filled by a later call.
    private const int MaxFillPasses = 200;

    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly RowChunks _rows;
    private readonly RuinChunks _ruins;
    private readonly GapChunks _gaps;
    private readonly TrainChunks _trains;
    private readonly TrafficChunks _traffic;
    private readonly FloorPlan _floors;

    /// <summary>How far every surface has been planned.</summary>
    private float _planned;

    public TrackPlan(PlannedTrack plan, ChunkPlacer placer, FloorPlan floors, RowChunks rows, RuinChunks ruins,
        GapChunks gaps, TrainChunks trains, TrafficChunks traffic)
    {
        _plan = plan;
        _placer = placer;
        _floors = floors;
        _rows = rows;
        _ruins = ruins;
        _gaps = gaps;
        _trains = trains;
        _traffic = traffic;
    }

    /// <summary>Planning starts where the first generated section does.</summary>
    internal void StartAt(float z) => _planned = z;

    /// <summary>Lays one chunk of the given kind in the slot, for tests and tools; its end, null when none was laid.</summary>
    internal float? Lay(ChunkKind kind, ChunkSlot slot) => kind switch
    {
        ChunkKind.Rows => _rows.ChunkRows(slot),
        ChunkKind.TrainWall => _trains.ChunkTrainWall(slot),
        ChunkKind.Corridor => _trains.ChunkCorridor(slot),
        ChunkKind.ColumnTrap => _ruins.ChunkColumnTrap(slot),
        ChunkKind.Ruins => _ruins.ChunkRuins(slot),
        ChunkKind.RoofHop => _trains.ChunkRoofHop(slot),
        ChunkKind.Oncoming => _traffic.ChunkOncoming(slot),
        ChunkKind.Terrace => _gaps.ChunkTerrace(slot),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    internal void Plan(float target)
    {
        if (target <= _planned) return;
        // Surfaces added meanwhile (new decks) are filled in the same pass.
        for (var i = 0; i < _plan.Surfaces.Count; i++) Fill(_plan.Surfaces[i], target);
        _planned = target;
    }

    private void Fill(Surface sf, float target)
    {
        var limit = Math.Min(target, sf.Z1 - 8f);
        for (var pass = 0; pass < MaxFillPasses && sf.FillZ < limit; pass++)
        {
            var z = sf.FillZ;
            if (z >= sf.NextEntrance)
            {
                if (_floors.TryEntrance(sf, z)) continue;
                sf.NextEntrance = z + 20f;
            }

            if (_plan.Empty)
            {
                sf.FillZ = z + LevelGenerator.EmptyChunkLength;
                continue;
            }
            PlaceChunk(sf, z);
            if (sf.FillZ <= z) sf.FillZ = z + LevelGenerator.EmptyChunkLength;
        }

        if (!_plan.Showroom && !_plan.Empty) FillEmptyStretches(sf, Math.Max(sf.CheckedZ, sf.Z0), sf.FillZ);
        sf.CheckedZ = Math.Max(sf.CheckedZ, sf.FillZ);
    }

    /// <summary>
    /// Lays one chunk at z and moves the surface's fill point past it and the pause after it. When the chunk
    /// leaves FillZ where it was, Fill leaves the stretch bare for <see cref="LevelGenerator.EmptyChunkLength"/>.
    /// </summary>
    private void PlaceChunk(Surface sf, float z)
    {
        if (_plan.Showroom)
        {
            sf.FillZ = _traffic.ChunkShowroom(new ChunkSlot(sf, z, sf.Z1, 0f, 0f));
            return;
        }
        var slot = ChunkSlot.At(sf, z, Math.Min(sf.Z1 - 8f, sf.NextEntrance));
        var (_, _, limit, d, pressure) = slot;

        // A deck stretched because the runner came near may have been filled only up to where it used to
        // end, close behind what is already handed over. Nothing is laid that close: spacing and coins
        // cannot see records that have left the plan, and the longest train reaches 48 past its section.
        var frontier = _plan.HandOverFrontier;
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

        var r = _plan.Rand();
        float? laid = null;

        if (z > 700f && z - _plan.LastConvoy > 650f && _traffic.ChunkConvoy(slot) is { } convoy)
        {
            laid = convoy.Both ? _plan.Laid(ChunkKind.Convoy, convoy.End) : convoy.End;
            if (convoy.Both) _plan.LastConvoy = z;
        }
        if (laid == null && z > 200f && _plan.Chance(0.14f * d + 0.18f + 0.2f * pressure))
            laid = _traffic.ChunkOncoming(slot);
        if (laid == null && z > 300f && sf.Width >= 3 && _plan.Chance(0.15f * pressure + 0.05f))
        {
            laid = _ruins.ChunkColumnTrap(slot);
            if (laid is { } trap) _plan.Laid(ChunkKind.ColumnTrap, trap);
        }
        var f = laid ?? ChunkByRoll(slot, r);

        _placer.MaybePowerUp(sf, z, f);

        // The pause after a chunk: a full second of running at the start, shrinking to well under half a
        // second once the run is under way, and shorter still on high floors.
        var t = Math.Clamp((z - 200f) / 700f, 0f, 1f);
        var seconds = Lerp(1f, 0.42f - 0.14f * Math.Clamp(d, 0f, 1f), t) * Tuning.FloorGapFactor(sf.Floor);
        sf.FillZ = Math.Max(f, z + 4f) + slot.Gap(f, seconds);

        // The ground's next entrance is tried exactly at its point unless the chunk itself runs past it.
        if (sf.Floor == 0 && z < sf.NextEntrance) sf.FillZ = Math.Min(sf.FillZ, Math.Max(f, sf.NextEntrance));
    }

    /// <summary>Too little room for a pattern: a coin line, and past the opening stretch one small obstacle beside it.</summary>
    private void ShortStretch(Surface sf, float z, float limit)
    {
        var lane = _plan.RangeInt(sf.A, sf.B + 1);
        if (z > 250f && limit > z + 6f)
        {
            var other = sf.A + (lane - sf.A + 1) % sf.Width;
            _placer.Place(sf, _placer.SmallObstacle(z + 2f), other, z + 2f, 0f);
        }
        if (limit > z + 4f)
        {
            _placer.CoinLine(sf, lane, z, limit - 2f, false);
            sf.FillZ = limit;
        }
        else
        {
            sf.FillZ = z + 4f;
        }
        _plan.Laid(ChunkKind.ShortStretch, sf.FillZ);
    }

    /// <summary>The pattern picked by the chunk's roll r; rows that need more lanes than the surface has are skipped.</summary>
    private float ChunkByRoll(ChunkSlot slot, float r)
    {
        var (sf, z, _, _, _) = slot;
        var w = sf.Width;
        if (z < 250f && r < 0.12f) return _rows.ChunkCoins(slot);
        if (r < 0.08f) return _rows.ChunkRows(slot);
        if (r < 0.20f && w >= 2) return _trains.ChunkTrainWall(slot);
        if (r < 0.30f && w >= 2) return _trains.ChunkStagger(slot);
        if (r < 0.40f && w >= 3) return _trains.ChunkCorridor(slot);
        if (r < 0.48f) return _trains.ChunkRoofRun(slot);
        if (r < 0.52f && w >= 3) return _trains.ChunkRoofHop(slot);
        if (r < 0.62f && w >= 2) return _trains.ChunkLongLane(slot);
        if (r < 0.70f && w >= 3) return _trains.ChunkStairs(slot);
        if (r < 0.78f && w >= 2) return _rows.ChunkMixedRows(slot);
        if (r < 0.85f) return _ruins.ChunkRuins(slot);
        if (sf.Floor >= 1 && r < 0.92f) return _plan.Chance(0.4f) ? _gaps.ChunkGap(slot) : _gaps.ChunkNarrows(slot);
        if (r < 0.93f) return _plan.Chance(0.5f) ? _gaps.ChunkTerrace(slot) : _gaps.ChunkFlatcars(slot);
        if (_plan.DeckAt(sf.Floor + 1, z, z + 30f) != null) return _ruins.ChunkPillars(slot);
        return _plan.Chance(0.5f) ? _rows.ChunkZigzag(slot) : _rows.ChunkSlalom(slot);
    }

    /// <summary>
    /// Long stretches with nothing on them are dull once the run is under way: they get a train or a small
    /// obstacle, and past 600 units a sprinkling of small obstacles grows with difficulty and height. Runs
    /// after every Fill of a normal generator (never for showroom or empty ones).
    /// </summary>
    private void FillEmptyStretches(Surface sf, float z0, float z1)
    {
        // A deck filled up to its end is only filled on if it is stretched, possibly right behind what is
        // already handed over; an entrance must not be tried in that stretch.
        if (!sf.Endless && sf.FillZ >= sf.Z1 - 8f) sf.NextEntrance = Math.Max(sf.NextEntrance, sf.Z1 + 50f);

        z0 = Math.Max(z0, _plan.HandOverFrontier);
        var a = Math.Max(z0, 300f);
        while (a + 14f < z1)
        {
            var window = a + Lerp(30f, 14f, Tuning.DifficultyAt(a, sf.Floor));
            if (window >= z1) break;
            if (_plan.SomethingAt(sf, a, window))
            {
                a += 2f;
                continue;
            }

            var len = Math.Min(_plan.Range(12f, 28f), z1 - 2f - a);
            if (len >= 10f)
            {
                if (_placer.TrainLane(sf, a + 2f, a + 2f + len, null) is { } lane && _plan.Chance(0.75f)
                    && _placer.Train(sf, lane, a + 2f, len, _plan.Chance(0.25f)))
                {
                    a += 8f;
                    continue;
                }
            }

            var first = _plan.RangeInt(sf.A, sf.B + 1);
            var placed = false;
            for (var k = 0; k < sf.Width && !placed; k++)
            {
                var l = sf.A + (first - sf.A + k) % sf.Width;
                placed = _placer.Place(sf, _placer.SmallObstacle(a + 4f), l, a + 4f, 0f) != null;
            }
            a += placed ? 8f : 2f;
        }

        var p = Tuning.FloorPressure(sf.Floor);
        for (var q = Math.Max(z0, 600f); q < z1 - 3f; q += 10f)
        {
            if (!_plan.Chance(0.08f * Tuning.DifficultyAt(q, sf.Floor) + 1.3f * p)) continue;
            var c = q + _plan.Range(0f, 8f);
            var kind = _placer.SmallObstacle(c);
            _placer.Place(sf, kind, _plan.RangeInt(sf.A, sf.B + 1), c, 0f);
        }
    }
}
