/*
 * Shapes the floor itself: lanes cut out of upper decks, and low wagons and terraces to run on.
 * Each method tests its lanes, records what it lays and returns the end of the chunk through Laid;
 * all but ChunkFlatcars fall back to ChunkRows when their pattern does not fit. A hole goes into
 * the surface's Holes, and ClearUnderGap then keeps the landing area below it free. ChunkByRoll
 * picks the two gap patterns only from floor 1 up.
 */
namespace Marlova;

// Gaps in upper floors (lanes missing over a long stretch, short gaps to jump) and low platforms to run on.
public sealed partial class LevelGenerator
{
    /// <summary>One or two lanes of an upper floor missing over 18 to 45 units; the runner drops or steers around.</summary>
    private float ChunkNarrows(Surface sf, float z, float limit, float d)
    {
        var hz = z + 6f;
        var len = Math.Min(Range(18f, 30f + 15f * d), limit - hz - 6f);
        var w = sf.Width;
        // The ground has nothing below to drop to, a single lane would leave no way round, and the
        // cap at the limit may leave too short a hole.
        if (sf.Floor <= 0 || w < 2 || len < 14f) return ChunkRows(sf, z, limit, d);

        var count = 1;
        if (w > 2 && Chance(0.3f * d + 0.35f)) count = 2;

        var start = RandomLane(sf);
        var taken = 0;
        var mask = 0;
        // Lanes are tried from a random one onwards, wrapping at the edge: with lanes 0 to 2 and
        // start 2 the order is 2, 0, 1.
        for (var k = 0; k < w && taken < count; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            if (!Solid(sf, lane, hz - 3f, hz + len + 3f) || Occupied(sf.Floor, lane, hz - 3f, hz + len + 3f)) continue;
            // The holes are entered before the way through is checked, so that the checks below
            // see them; they are taken out again if a check fails.
            sf.Holes.Add((lane, hz, hz + len));
            // One bit per removed lane, counted from the surface's first lane: lanes 1 and 2 of a
            // surface starting at 0 give 6.
            mask |= 1 << (lane - sf.A);
            taken++;
        }

        // At least one lane must be cut and at least one kept before the passability checks count.
        if (taken >= 1 && taken < w && Passable(sf, hz - PassLookBack, hz + len + PassLookAhead) && DropsPassable(sf, hz))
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
                ClearUnderGap(sf, lane, hz, hz + len, 16f);
                // Pickups already planned over the hole would hang in the air. The height test
                // spares those of other floors in the same lane, and the loop runs backwards
                // because removal shifts the later entries.
                for (var i = _pickups.Count - 1; i >= 0; i--)
                {
                    var p = _pickups[i];
                    if (p.Lane == lane && p.Z > hz - 0.5f && p.Z < hz + len + 0.5f && Tuning.FloorFromHeight(p.Y - 0.5f) == sf.Floor)
                        _pickups.RemoveAt(i);
                }
            }
            CoinLine(sf, open, hz - 4f, hz + len + 2f, false);
            return Laid(ChunkKind.Narrows, hz + len + 3f);
        }

        // Takes back only the holes of this call, known by their lane bit and their start, so
        // older holes in the same lanes stay.
        for (var i = sf.Holes.Count - 1; i >= 0; i--)
        {
            var h = sf.Holes[i];
            if ((mask & (1 << (h.Lane - sf.A))) != 0 && MathF.Abs(h.Z0 - hz) <= 0.01f) sf.Holes.RemoveAt(i);
        }
        return ChunkRows(sf, z, limit, d);
    }

    /// <summary>A short gap to jump in every lane but a safe one.</summary>
    private float ChunkGap(Surface sf, float z, float limit, float d)
    {
        var g0 = z + 4f;
        var glen = Range(2.8f, 3.4f + 0.6f * d);
        var g1 = g0 + glen;
        if (g1 > limit - 6f) return ChunkRows(sf, z, limit, d);

        var w = sf.Width;
        var start = RandomLane(sf);
        var safe = -1;
        for (var k = 0; k < w; k++)
        {
            var lane = sf.A + (start - sf.A + k) % w;
            // The safe lane must have no hole within 8 units and no wall within 3, so the runner
            // can move over to it in time and stay there.
            if (!HoleNear(sf, lane, g0 - 8f, g1 + 8f) && !WallAt(sf, lane, g0 - 3f, g1 + 3f))
            {
                safe = lane;
                break;
            }
        }
        if (safe < 0) return ChunkRows(sf, z, limit, d);

        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            // Each other lane gets its gap with a chance of 0.6 to 0.9, so some may stay whole;
            // the chunk counts as a gap either way.
            if (lane == safe || !Chance(0.3f * d + 0.6f)) continue;
            if (!Solid(sf, lane, g0 - 3f, g1 + 3f) || ObstacleIn(sf.Floor, lane, g0 - 3f, g1 + 3f)) continue;
            sf.Holes.Add((lane, g0, g1));
            ClearUnderGap(sf, lane, g0, g1, 16f);
            CoinLine(sf, lane, g0 - 2.2f, g1 + 2.2f, false);
            if (Chance(0.2f)) Gem(sf, lane, g0 + glen / 2f, Tuning.FloorY(sf.Floor) + 2.3f);
        }
        // Reserves the safe lane beside the gaps, since Solid refuses obstacles on reserved
        // ground.
        Clear(sf.Floor, safe, g0 - 3f, g1 + 3f);
        return Laid(ChunkKind.Gap, g1 + 4f);
    }

    /// <summary>Two or three low wagons to jump on, wandering between lanes, with a small obstacle beside each.</summary>
    private float ChunkFlatcars(Surface sf, float z, float limit, float d)
    {
        var cars = RangeInt(2, 4);
        var w = sf.Width;
        var lane = RandomLane(sf);
        // z itself moves on from car to car, so the returned end includes the pause behind the
        // last one. A refused car still uses up its stretch.
        for (var i = 0; i < cars && limit - 8f > z; i++)
        {
            var len = Math.Min(Range(6f, 12f), limit - z - 1f);
            if (len < 4f) break;
            if (Place(sf, ObstacleKind.Flatcar, lane, z, len) != null) CoinLine(sf, lane, z - 1f, z + len - 0.5f, false);

            // The offset runs from 1 to w - 1 and so never lands on the car's own lane. On a
            // single lane it wraps back to it, and the test below skips the obstacle.
            var k = RangeInt(1, Math.Max(w, 2));
            var other = sf.A + (lane - sf.A + k) % w;
            if (other != lane && Chance(0.3f * d + 0.5f))
            {
                var kind = z > 150f && Chance(0.4f) ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                Place(sf, kind, other, z + len / 2f, 0f);
            }

            var s = Rand();
            z += len + Gap(z, Lerp(0.6f, 0.4f, d));
            lane = Math.Clamp(lane + (s < 0.5f ? 1 : -1), sf.A, sf.B);
        }
        return Laid(ChunkKind.Flatcars, z);
    }

    /// <summary>A low terrace one to three lanes wide with steps up at its start and down at its end.</summary>
    private float ChunkTerrace(Surface sf, float z, float limit, float d)
    {
        var n = Math.Min(RangeInt(1, 4), sf.Width);
        // The upper bound is exclusive, so the last of the n lanes is at most sf.B: with lanes 0
        // to 2 and n = 2 the first is 0 or 1.
        var first = RangeInt(sf.A, sf.B - n + 2);
        var top = Math.Min(Range(10f, 20f), limit - z - 2f * Tuning.StepsLength - 2f);
        if (top < 6f) return ChunkRows(sf, z, limit, d);

        var t0 = z + Tuning.StepsLength;
        var t1 = t0 + top;
        var end = t1 + Tuning.StepsLength;
        var any = false;
        for (var lane = first; lane < first + n; lane++)
        {
            // Terraces are recorded directly and not through Place, so the checks for ramps and
            // obstacles are made here. A lane that fails is skipped and the others still get their
            // terrace.
            if (!Solid(sf, lane, z - 1f, end + 1f) || RampAt(sf.Floor, lane, z - 2f, end + 2f)
                || ObstacleIn(sf.Floor, lane, z - 2f, end + 2f))
                continue;

            var o = new Obstacle { Lane = lane, Floor = sf.Floor, Z0 = t0, Z1 = t1, Kind = ObstacleKind.Terrace };
            _obstacles.Add(o);
            FitPickups(o);
            // The steps up rise from the floor to the terrace top; those behind start at that
            // height and fall by the same amount, so the running height has no jump.
            _ramps.Add(new Ramp { Lane = lane, Floor = sf.Floor, Z0 = z, Z1 = t0, Rise = Tuning.TerraceTop, Start = 0f });
            _ramps.Add(new Ramp
            {
                Lane = lane, Floor = sf.Floor, Z0 = t1, Z1 = end, Rise = -Tuning.TerraceTop, Start = Tuning.TerraceTop,
            });
            CoinLine(sf, lane, t0 + 1f, t1 - 1f, false);
            any = true;
        }
        return any ? Laid(ChunkKind.Terrace, end) : ChunkRows(sf, z, limit, d);
    }
}
