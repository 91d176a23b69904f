using static Marlova.ChunkSlot;

namespace Marlova;

/// <summary>
/// What comes next on the track: fills every surface up to the planning horizon with chunks (picked by roll,
/// difficulty and floor), entrances up onto decks, and the small obstacles of long empty stretches; keeps the
/// floors around the runner from ending under it.
/// </summary>
internal sealed class TrackPlan
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly Passability _pass;
    private readonly RowChunks _rows;
    private readonly RuinChunks _ruins;
    private readonly GapChunks _gaps;
    private readonly TrainChunks _trains;
    private readonly TrafficChunks _traffic;

    /// <summary>How far every surface has been planned.</summary>
    private float _planned;

    public TrackPlan(PlannedTrack plan, ChunkPlacer placer, Passability pass, RowChunks rows, RuinChunks ruins,
        GapChunks gaps, TrainChunks trains, TrafficChunks traffic)
    {
        _plan = plan;
        _placer = placer;
        _pass = pass;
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
        for (var pass = 0; pass < LevelGenerator.MaxFillPasses && sf.FillZ < limit; pass++)
        {
            var z = sf.FillZ;
            if (z >= sf.NextEntrance)
            {
                if (TryEntrance(sf, z)) continue;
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
        if (_plan.Empty)
        {
            sf.FillZ = z + LevelGenerator.EmptyChunkLength;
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

    /// <summary>
    /// Floors near the runner never end under it: a deck on the runner's floor, one below or up to two above
    /// that would end is stretched to the next deck of its floor, or without end. An endless deck left two or
    /// more floors below gets an end beyond everything planned on it, with its fall zones.
    /// </summary>
    internal void KeepPlayerFloorsContinuous(float emittedUpTo)
    {
        // The list may grow during the walk; surfaces added meanwhile are visited too.
        for (var i = 0; i < _plan.Surfaces.Count; i++)
        {
            var sf = _plan.Surfaces[i];
            if (sf.Floor == 0) continue;

            if (sf.Floor < _plan.PlayerFloor - 1)
            {
                if (!sf.Endless) continue;
                var e = Math.Max(emittedUpTo + LevelGenerator.PlanAhead + Tuning.SectionLength, Math.Max(sf.FillZ, sf.TrackEnd));
                foreach (var u in _plan.Surfaces)
                {
                    if (u.Floor <= sf.Floor || u.Endless || u.A > sf.B || u.B < sf.A) continue;
                    e = Math.Max(e, u.Z1 + 18f);
                }
                sf.Z1 = e + 20f;
                for (var lane = sf.A; lane <= sf.B; lane++) _plan.ClearFall(sf, lane);
                continue;
            }

            if (sf.Floor > _plan.PlayerFloor + 2 || sf.Endless || sf.Z1 < emittedUpTo) continue;

            _plan.ClearZones.RemoveAll(zn => zn.EndOf == sf);
            var next = NextOnFloor(sf);
            var old = sf.Z1;
            if (next != null)
            {
                sf.Z1 = next.Z0;
                next.A = Math.Min(next.A, sf.A);
                next.B = Math.Max(next.B, sf.B);
            }
            else
            {
                sf.Z1 = float.PositiveInfinity;
            }
            // Filling resumes in the stretched part, but never behind the section being generated: what lies
            // behind it has been handed over already and can no longer take a gap or a chunk.
            sf.FillZ = Math.Max(sf.FillZ, emittedUpTo);
            sf.CheckedZ = Math.Max(sf.CheckedZ, emittedUpTo);
            OpenAbovePads(sf, old);
        }
    }

    /// <summary>The surface of the same floor that starts first at or after sf's end; the first found on ties.</summary>
    private Surface? NextOnFloor(Surface sf)
    {
        Surface? best = null;
        foreach (var n in _plan.Surfaces)
        {
            if (n == sf || n.Floor != sf.Floor || n.Z0 < sf.Z1 - 0.01f) continue;
            if (best == null || n.Z0 < best.Z0) best = n;
        }
        return best;
    }

    /// <summary>A stretched deck gets the opening above every pad below whose launch reaches into the new part.</summary>
    private void OpenAbovePads(Surface sf, float oldEnd)
    {
        // The pads of sf's own floor may be removed while walking, so walk a snapshot of the pads below.
        foreach (var q in _plan.Pads.ToArray())
        {
            if (q.Floor != sf.Floor - 1 || !sf.Has(q.Lane)) continue;
            var speed = Tuning.SpeedAt(q.Z, q.Floor);
            var h0 = q.Z - Tuning.PadOpeningBefore;
            var h1 = q.Z + Tuning.PadOpeningAfterAt(speed);
            if (!(h1 > oldEnd && h0 < sf.Z1)) continue;
            sf.Holes.Add((q.Lane, Math.Max(oldEnd, h0), Math.Min(h1, sf.Z1)));
            _plan.Clear(sf.Floor, q.Lane, h0 - 3f, q.Z + Tuning.PadLandingClear(speed));
            // A runner on the deck may drop through the new opening: keep its landing on the pad's floor free,
            // as an entrance onto an existing deck does.
            _plan.Clear(q.Floor, q.Lane, q.Z - 12f, h1 + 14f);
            _plan.Pads.RemoveAll(p => p.Floor == sf.Floor && p.Lane == q.Lane && p.Z > h0 - 4f && p.Z < h1 + 10f);
        }
    }

    /// <summary>
    /// Tries to put an entrance with its pad 10 beyond z: onto an existing deck of the floor above, through a
    /// hole cut into it, or onto a new deck. On success the surface is filled past the pad.
    /// </summary>
    private bool TryEntrance(Surface sf, float z)
    {
        var p = z + 10f;
        var up = sf.Floor + 1;
        if (up > _plan.PlayerFloor + 6) return false;

        var speed = Tuning.SpeedAt(p, sf.Floor);
        var open = Tuning.PadOpeningAfterAt(speed);
        var land = p + Tuning.PadLandingClear(speed);
        if (land + 2f > sf.Z1 - 4f) return false;

        var deck = _plan.DeckAt(up, z, land + 2f);
        if (deck != null)
        {
            if (!EntranceOntoDeck(sf, deck, z, p, open, land)) return false;
        }
        else if (!EntranceOntoNewDeck(sf, up, z, p, open, land))
        {
            return false;
        }

        sf.FillZ = p + 6f;
        sf.NextEntrance = p + EntranceSpacing(sf.Floor);
        ReserveEntrance(sf);
        return true;
    }

    private bool EntranceOntoDeck(Surface sf, Surface deck, float z, float p, float open, float land)
    {
        var up = deck.Floor;
        var lo = Math.Max(deck.A, sf.A);
        var hi = Math.Min(deck.B, sf.B);
        if (hi < lo) return false;
        var h0 = p - Tuning.PadOpeningBefore;
        var h1 = p + open;

        var start = sf.ReservedLane >= lo && sf.ReservedLane <= hi ? sf.ReservedLane : _plan.RangeInt(lo, hi + 1);
        var span = hi - lo + 1;
        var lane = -1;
        for (var k = 0; k < span && lane < 0; k++)
        {
            var l = lo + (start - lo + k) % span;
            if (DeckAcceptsOpening(sf, deck, l, p, h0, h1, land) && _pass.LandingPassable(sf, deck, l, p, h0, h1)) lane = l;
        }
        if (lane < 0) return false;

        _plan.Pads.Add(new JumpPad { Lane = lane, Floor = sf.Floor, Z = p });
        deck.Holes.Add((lane, h0, h1));
        _plan.Pickups.RemoveAll(q => q.Lane == lane && q.Z > h0 - 1f && q.Z < h1 + 1f
                                && Tuning.FloorFromHeight(q.Y - 0.9f) == up);
        _plan.Clear(sf.Floor, lane, z - 2f, h1 + 14f);
        _plan.Clear(up, lane, h0 - 3f, land);
        _placer.CoinLine(sf, lane, z + 1f, p - 2f, false);
        return true;
    }

    /// <summary>The opening above a pad in lane L may be cut into the deck, and the deck stays passable beside it.</summary>
    private bool DeckAcceptsOpening(Surface sf, Surface deck, int l, float p, float h0, float h1, float land)
    {
        if (h0 < deck.Z0 + 4f || land > deck.Z1 - 2f) return false;
        if (PlannedTrack.HoleNear(deck, l, h0 - 3f, land) || PlannedTrack.HoleNear(sf, l, p - 8f, p + 3f)) return false;
        if (_plan.InPadLanding(sf.Floor, l, p)) return false;
        if (_plan.Occupied(deck.Floor, l, h0 - 3f, land)) return false;
        if (PlannedTrack.WallsAt(deck, h0, h1, l) >= deck.B - deck.A) return false;
        for (var m = deck.A; m <= deck.B; m++)
        {
            if (m == l) continue;
            if (!PlannedTrack.HoleNear(deck, m, h0 - 8f, h1 + 8f) && !PlannedTrack.WallAt(deck, m, h0 - 3f, h1 + 3f)) return true;
        }
        return false;
    }

    private bool EntranceOntoNewDeck(Surface sf, int up, float z, float p, float open, float land)
    {
        var room = _plan.NextDeckStart(up, p) - 15f - p;
        if (room < 70f) return false;
        var lane = _plan.RangeInt(sf.A, sf.B + 1);
        if (PlannedTrack.HoleNear(sf, lane, z - 2f, p + 4f) || _plan.ReservedForPad(sf.Floor, lane, p - 2f, p + 2f)) return false;
        if (_plan.InPadLanding(sf.Floor, lane, p)) return false;
        var length = Math.Min(_plan.Range(110f, 220f), room);

        var deck = new Surface
        {
            Floor = up,
            A = 0,
            B = Tuning.LaneCount - 1,
            Z0 = p + open,
            Z1 = p + open + length,
            FillZ = land + 2f,
            NextEntrance = land + _plan.Range(90f, 150f),
        };
        if (!_pass.DropsPassable(deck)) return false;
        _plan.Pads.Add(new JumpPad { Lane = lane, Floor = sf.Floor, Z = p });
        _plan.Clear(sf.Floor, lane, z - 2f, p + 4f);
        _plan.Clear(up, lane, p, land + 2f);
        _plan.Surfaces.Add(deck);
        _placer.CoinLine(sf, lane, z + 1f, p - 2f, false);
        for (var l = deck.A; l <= deck.B; l++) _plan.ClearFall(deck, l);
        return true;
    }

    /// <summary>Distance to the next entrance of a floor: longer on high floors, which are harder already.</summary>
    private float EntranceSpacing(int floor) => _plan.Range(150f, 230f) + 100f * Tuning.FloorPressure(floor);

    /// <summary>
    /// On the ground, picks the lane of the next entrance ahead of time and keeps it free on floor 1, so that
    /// the opening and the landing above the pad find room when the entrance comes.
    /// </summary>
    internal void ReserveEntrance(Surface sf)
    {
        if (sf.Floor != 0 || float.IsPositiveInfinity(sf.NextEntrance)) return;
        var z0 = sf.NextEntrance;
        var z1 = z0 + 50f;
        int lo = sf.A, hi = sf.B;
        var deck = _plan.DeckAt(1, z0, z1);
        if (deck != null)
        {
            var dlo = Math.Max(lo, deck.A);
            var dhi = Math.Min(hi, deck.B);
            if (dlo <= dhi) { lo = dlo; hi = dhi; }
        }
        sf.ReservedLane = _plan.RangeInt(lo, hi + 1);
        _plan.ClearZones.Add(new ClearZone(1, sf.ReservedLane, z0 + 4f, z1, null, true));
    }
}
