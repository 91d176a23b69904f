/*
 * Lays four kinds of track stretch into the shared plan: long lane openings, jump gaps, low wagons
 * and terraces. Each chunk method starts at the slot's z, keeps its pieces short of the limit and
 * returns through PlannedTrack.Laid, which counts the kind and passes the end on. When a narrows,
 * gap or terrace does not fit, the same slot goes to RowChunks instead, and by then no hole or
 * record of the failed attempt may remain in the plan. Random draws are spent either way, so
 * adding or reordering one changes the track a seed gives.
 */
using Marlova.Simulation.Rules;

using static Marlova.Simulation.Track.Generator.ChunkSlot;

namespace Marlova.Simulation.Track.Generator;

/// <summary>Gaps in upper floors (lanes missing over a long stretch, short gaps to jump) and low platforms to run on.</summary>
internal sealed class GapChunks
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly Passability _pass;
    private readonly RowChunks _rows;

    public GapChunks(PlannedTrack plan, ChunkPlacer placer, Passability pass, RowChunks rows)
    {
        _plan = plan;
        _placer = placer;
        _pass = pass;
        _rows = rows;
    }

    /// <summary>One or two lanes of an upper floor missing over 18 to 45 units; the runner drops or steers around.</summary>
    internal float ChunkNarrows(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var hz = z + 6f;
        // The limit can cut the length below the drawn 18: with z = 100 and limit = 130, hz is 106
        // and 18 units remain, but limit = 125 leaves 13 and the chunk falls back.
        var len = Math.Min(_plan.Range(18f, 30f + 15f * d), limit - hz - 6f);
        var w = sf.Width;
        if (sf.Floor <= 0 || w < 2 || len < 14f) return _rows.ChunkRows(slot);

        var count = 1;
        if (w > 2 && _plan.Chance(0.3f * d + 0.35f)) count = 2;

        var start = _plan.RandomLane(sf);
        var taken = 0;
        var mask = 0;
        for (var k = 0; k < w && taken < count; k++)
        {
            // Wraps from the random start so that each lane is tried at most once: with A = -1, w
            // = 3 and start = 1 the order is 1, -1, 0.
            var lane = sf.A + (start - sf.A + k) % w;
            if (!_placer.Solid(sf, lane, hz - 3f, hz + len + 3f) || _plan.Occupied(sf.Floor, lane, hz - 3f, hz + len + 3f)) continue;
            // The hole goes in on trial, because the way-through search below reads sf.Holes; at
            // 14 units or more it counts there as closing the lane.
            sf.Holes.Add((lane, hz, hz + len));
            mask |= 1 << (lane - sf.A);
            taken++;
        }

        // Checks both the lanes left on this deck and the landings below. Zones, pickups and coins
        // are touched only after it passes, since the undo further down takes back holes alone.
        if (taken >= 1 && taken < w && _pass.PassableAround(sf, hz, hz + len) && _pass.DropsPassable(sf, hz))
        {
            var fy = Tuning.FloorY(sf.Floor);
            var open = -1;
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if ((mask & (1 << (lane - sf.A))) == 0)
                {
                    if (open < 0) open = lane;
                    continue;
                }
                _plan.ClearUnderGap(sf, lane, hz, hz + len, 16f);
                // Walks backwards because a removal shifts the later indices.
                for (var i = _plan.Pickups.Count - 1; i >= 0; i--)
                {
                    var p = _plan.Pickups[i];
                    if (p.Lane == lane && p.Z > hz - 0.5f && p.Z < hz + len + 0.5f && Tuning.FloorFromHeight(p.Y - 0.5f) == sf.Floor)
                        _plan.RemovePickupAt(i);
                }
            }
            _placer.CoinLine(sf, open, hz - 4f, hz + len + 2f, false);
            return _plan.Laid(ChunkKind.Narrows, hz + len + 3f);
        }

        // Undoes the trial: only holes in the masked lanes that start at hz go, so older holes of
        // the deck stay.
        for (var i = sf.Holes.Count - 1; i >= 0; i--)
        {
            var h = sf.Holes[i];
            if ((mask & (1 << (h.Lane - sf.A))) != 0 && MathF.Abs(h.Z0 - hz) <= 0.01f) sf.Holes.RemoveAt(i);
        }
        return _rows.ChunkRows(slot);
    }

    /// <summary>A short gap to jump in every lane but a safe one.</summary>
    internal float ChunkGap(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var g0 = z + 4f;
        var glen = _plan.Range(2.8f, 3.4f + 0.6f * d);
        var g1 = g0 + glen;
        if (g1 > limit - 6f) return _rows.ChunkRows(slot);

        var w = sf.Width;
        var start = _plan.RandomLane(sf);
        var safe = -1;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (!PlannedTrack.HoleNear(sf, lane, g0 - 8f, g1 + 8f) && !PlannedTrack.WallAt(sf, lane, g0 - 3f, g1 + 3f))
            {
                safe = lane;
                break;
            }
        }
        if (safe < 0) return _rows.ChunkRows(slot);

        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            if (lane == safe || !_plan.Chance(0.3f * d + 0.6f)) continue;
            if (!_placer.Solid(sf, lane, g0 - 3f, g1 + 3f) || _plan.ObstacleIn(sf.Floor, lane, g0 - 3f, g1 + 3f)) continue;
            sf.Holes.Add((lane, g0, g1));
            _plan.ClearUnderGap(sf, lane, g0, g1, 16f);
            _placer.CoinLine(sf, lane, g0 - 2.2f, g1 + 2.2f, false);
            if (_plan.Chance(0.2f)) _placer.Gem(sf, lane, g0 + glen / 2f, Tuning.FloorY(sf.Floor) + 2.3f);
        }
        // Holds the one lane sure to stay unbroken free of obstacles, so it remains a way past the
        // gap.
        _plan.Clear(sf.Floor, safe, g0 - 3f, g1 + 3f);
        return _plan.Laid(ChunkKind.Gap, g1 + 4f);
    }

    /// <summary>Two or three low wagons to jump on, wandering between lanes, with a small obstacle beside each.</summary>
    internal float ChunkFlatcars(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var cars = _plan.RangeInt(2, 4);
        var w = sf.Width;
        var lane = _plan.RandomLane(sf);
        for (var i = 0; i < cars && limit - 8f > z; i++)
        {
            var len = Math.Min(_plan.Range(6f, 12f), limit - z - 1f);
            if (len < 4f) break;
            if (_placer.Place(sf, ObstacleKind.Flatcar, lane, z, len) != null)
                _placer.CoinLine(sf, lane, z - 1f, z + len - 0.5f, false);

            // The offset runs from 1 to w - 1, which always gives another lane; with a single lane
            // it wraps to the same one, which the test below rejects.
            var k = _plan.RangeInt(1, Math.Max(w, 2));
            var other = sf.A + (lane - sf.A + k) % w;
            if (other != lane && _plan.Chance(0.3f * d + 0.5f))
            {
                var kind = z > 150f && _plan.Chance(0.4f) ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                _placer.Place(sf, kind, other, z + len / 2f, 0f);
            }

            var s = _plan.Rand();
            z += len + slot.Gap(z, Lerp(0.6f, 0.4f, d));
            lane = Math.Clamp(lane + (s < 0.5f ? 1 : -1), sf.A, sf.B);
        }
        return _plan.Laid(ChunkKind.Flatcars, z);
    }

    /// <summary>A low terrace one to three lanes wide with steps up at its start and down at its end.</summary>
    internal float ChunkTerrace(ChunkSlot slot)
    {
        var (sf, z, limit, _, _) = slot;
        var n = Math.Min(_plan.RangeInt(1, 4), sf.Width);
        // The exclusive bound keeps the last lane within B: with A = -1, B = 1 and n = 2, first is
        // -1 or 0.
        var first = _plan.RangeInt(sf.A, sf.B - n + 2);
        var top = Math.Min(_plan.Range(10f, 20f), limit - z - 2f * Tuning.StepsLength - 2f);
        if (top < 6f) return _rows.ChunkRows(slot);

        var t0 = z + Tuning.StepsLength;
        var t1 = t0 + top;
        var end = t1 + Tuning.StepsLength;
        var any = false;
        // Lanes are tested one by one, so a blocked lane leaves a break in the terrace; the
        // fallback is taken only when none was built.
        for (var lane = first; lane < first + n; lane++)
        {
            if (!_placer.Solid(sf, lane, z - 1f, end + 1f) || _plan.RampAt(sf.Floor, lane, z - 2f, end + 2f)
                || _plan.ObstacleIn(sf.Floor, lane, z - 2f, end + 2f))
                continue;

            var o = _plan.Records.Obstacle(lane, sf.Floor, t0, t1, ObstacleKind.Terrace);
            _plan.Add(o);
            _placer.FitPickups(o);
            _plan.Add(_plan.Records.Ramp(lane, sf.Floor, z, t0, Tuning.TerraceTop, 0f));
            _plan.Add(_plan.Records.Ramp(lane, sf.Floor, t1, end, -Tuning.TerraceTop, Tuning.TerraceTop));
            _placer.CoinLine(sf, lane, t0 + 1f, t1 - 1f, false);
            any = true;
        }
        return any ? _plan.Laid(ChunkKind.Terrace, end) : _rows.ChunkRows(slot);
    }
}
