/*
 * Lays patterns of trains into the stretch a ChunkSlot describes and returns where the pattern
 * ends, which TrackPlan uses to set the start of the next chunk. A chunk method first cuts its
 * train lengths to the slot's limit, then asks ChunkPlacer for the trains, and only then adds
 * small obstacles and coins in the lanes or on the roofs that result. The placer may refuse a
 * train, so progress is judged by its answers. Patterns that find too little room, or get no train
 * down, mostly fall back to plainer ones such as RowChunks.ChunkRows. The class keeps no state
 * between calls; what is laid goes through the shared plan and placer.
 */
using Marlova.Simulation.Rules;

using static Marlova.Simulation.Track.Generator.ChunkSlot;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// Chunks built from trains: walls of wagons, staggered and parallel trains, roof runs joined by planks and
/// staircases of roofs across the lanes. Most start their trains 8 units in, room for a 7-unit ramp.
/// </summary>
internal sealed class TrainChunks
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly RowChunks _rows;
    /// <summary>
    /// TrafficChunks uses this lead for the meeting point of its vehicles too. The length limits
    /// below contain it as a plain number (11 is 8 + 3, 9 is 8 + 1, 10 is 8 + 2), so they must
    /// change along with it.
    /// </summary>
    internal const float TrainLead = 8f;

    public TrainChunks(PlannedTrack plan, ChunkPlacer placer, RowChunks rows)
    {
        _plan = plan;
        _placer = placer;
        _rows = rows;
    }

    /// <summary>Trains in every lane but one, small obstacles in the open lane; one train may carry a ramp.</summary>
    internal float ChunkTrainWall(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        // The 11 is the lead of 8 plus the latest start of 3. With z = 1000 and limit = 1030, len
        // is at most 19, and a train starting at 1011 ends exactly at 1030.
        var len = Math.Min(_plan.Range(22f, 34f + 14f * d), limit - z - 11f);
        if (len < 10f) return _rows.ChunkRows(slot);

        var open = _plan.RandomLane(sf);
        var z0 = z + TrainLead;
        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            // A lane that cannot carry a train over the full reach becomes the open one, in place
            // of the random pick; the first such lane wins.
            if (!_placer.Solid(sf, lane, z0, z0 + len + 3f))
            {
                open = lane;
                break;
            }
        }

        var rampLane = -1;
        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            if (lane == open) continue;
            // One ramp at most: lanes next to the open one ask for it outright, others at 40%.
            // rampLane is set only once the train stands, so a refused train leaves the ramp to a
            // later lane.
            var ramp = rampLane < 0 && (Math.Abs(lane - open) == 1 || _plan.Chance(0.4f));
            var start = z0 + _plan.Range(0f, 3f);
            if (_placer.Train(sf, lane, start, len, ramp) && ramp) rampLane = lane;
        }

        var p = slot.Pressure;
        for (var q = z0 + 4f; q < z0 + len - 3f; q += slot.Beat(q, Lerp(1f, 0.7f, d)))
        {
            if (_plan.Chance(0.3f * d + 0.5f + 0.2f * p)) _placer.Place(sf, _placer.SmallObstacle(q), open, q, 0f);
        }

        _placer.CoinLine(sf, open, z, z0 + len, false);
        if (rampLane >= 0) _placer.CoinLine(sf, rampLane, z0 + 1f, z0 + len - 1f, true);
        return _plan.Laid(ChunkKind.TrainWall, z0 + len + 3f);
    }

    /// <summary>Three to seven trains staggered along the track, each in another lane when possible.</summary>
    internal float ChunkStagger(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        // RangeInt excludes its upper bound: three to five trains, or up to seven when pressure is
        // above 0.3. It counts attempts, so a spot without a usable lane uses one up.
        var trains = _plan.RangeInt(3, slot.Pressure > 0.3f ? 8 : 6);
        var q = z + TrainLead;
        int? except = null;
        for (var i = 0; i < trains && limit - 10f > q; i++)
        {
            var len = Math.Min(_plan.Range(16f, 30f), limit - q - 1f);
            if (len < 8f) break;
            // Prefers a lane other than the last one tried, and allows that lane again only if
            // nothing else is found.
            if ((_placer.TrainLane(sf, q, q + len, except) ?? _placer.TrainLane(sf, q, q + len, null)) is not { } lane)
            {
                q += 6f;
                continue;
            }
            _placer.Train(sf, lane, q, len, _plan.Chance(0.25f));
            except = lane;
            // Steps on by about a third of the train plus a beat, not by its whole length, so that
            // trains in different lanes can overlap.
            q += 0.35f * len + slot.Beat(q, Lerp(0.8f, 0.5f, d));
        }
        if (_placer.FreeLane(sf, z, q) is { } coins) _placer.CoinLine(sf, coins, z, q, false);
        return _plan.Laid(ChunkKind.Stagger, q + 6f);
    }

    /// <summary>Two long trains side by side with a corridor of obstacles between them.</summary>
    internal float ChunkCorridor(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var len = Math.Min(_plan.Range(28f, 48f), limit - z - 9f);
        if (len < 16f) return _rows.ChunkRows(slot);

        // Yields A + 1 to B - 1, so both neighbours exist. This needs three lanes, which
        // ChunkByRoll checks beforehand.
        var mid = _plan.RangeInt(sf.A + 1, sf.B);
        var b = z + TrainLead;
        _placer.Train(sf, mid - 1, b, len, _plan.Chance(0.5f));
        _placer.Train(sf, mid + 1, b, len, _plan.Chance(0.5f));

        var k = 0;
        for (var q = b + 0.2f * len; q < b + len - 2f; q += slot.Beat(q, Lerp(0.95f, 0.65f, d)), k++)
        {
            // Past 150, low and overhead obstacles alternate, starting with a low one; the chunk's
            // start decides, not q.
            var kind = z >= 150f && k % 2 == 1 ? ObstacleKind.Overhead : _placer.LowObstacle(q);
            _placer.Place(sf, kind, mid, q, 0f);
        }
        _placer.CoinLine(sf, mid, z, b + len, false);

        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            if (Math.Abs(lane - mid) > 1 && _plan.Chance(0.5f))
                _placer.Place(sf, ObstacleKind.Barrier, lane, b + _plan.Range(0f, len), 0f);
        }
        return _plan.Laid(ChunkKind.Corridor, b + len);
    }

    /// <summary>Three to five trains in a line in one lane, a roof run with coins and maybe a gem at its end.</summary>
    internal float ChunkRoofRun(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var a = z + TrainLead;
        var lane = _placer.TrainLane(sf, z - 4f, a + 18f, null) ?? _plan.RandomLane(sf);
        var count = _plan.RangeInt(3, 6);
        // This is z + 4, below the obstacle loop's start at z + 6, so if no train is laid that
        // loop does not run and the chunk ends at z + 10.
        var end = a - 4f;

        if (a < limit - 12f)
        {
            var q = a;
            for (var i = 1; i <= count && q < limit - 12f; i++)
            {
                var len = Math.Min(_plan.Range(12f, 18f), limit - q - 1f);
                if (!_placer.Train(sf, lane, q, len, i == 1)) break;
                q += len + _plan.Range(1.5f, 2.5f);
            }
            // q already includes the gap of 1.5 to 2.5 after the last train, so q - 4 is 1.5 to
            // 2.5 before that roof's end. The gem at q - 3.5 is also still over the roof;
            // SectionHandOver would lower it otherwise.
            end = q - 4f;
            if (q > a)
            {
                _placer.CoinLine(sf, lane, a, end, true);
                if (_plan.Chance(0.45f)) _placer.Gem(sf, lane, q - 3.5f, Tuning.FloorY(sf.Floor) + Tuning.WallTop + 1.1f);
            }
            a = q;
        }

        for (var q = z + 6f; q < end; q += slot.Beat(q, Lerp(0.9f, 0.6f, d)))
        {
            var other = _plan.RandomLane(sf);
            if (other != lane) _placer.Place(sf, _placer.SmallObstacle(q), other, q, 0f);
        }
        return _plan.Laid(ChunkKind.RoofRun, Math.Max(a, z + 10f));
    }

    /// <summary>Three overlapping trains in neighbouring lanes: climb the first, hop sideways from roof to roof.</summary>
    internal float ChunkRoofHop(ChunkSlot slot)
    {
        var (sf, z, limit, _, _) = slot;
        var right = _plan.Rand() < 0.5f;
        // Leaves room for two more lanes in the chosen direction. On lanes 0 to 2 this gives 0
        // going right and 2 going left.
        var first = right ? _plan.RangeInt(sf.A, sf.B - 1) : _plan.RangeInt(sf.A + 2, sf.B + 1);
        var dir = right ? 1 : -1;
        var c = z + TrainLead;
        if (c + 15f > limit - 2f) return _rows.ChunkRows(slot);

        var lastEnd = -1f;
        for (var i = 0; i < 3; i++)
        {
            var lane = first + dir * i;
            // Starts are 8 apart and trains 15 long, so neighbouring roofs overlap by 7. From c =
            // 1008 they span 1008-1023, 1016-1031 and 1024-1039, and the coins pass from one roof
            // to the next at about 1020.
            var g = c + 8f * i;
            if (!sf.Has(lane) || !_placer.Train(sf, lane, g, 15f, i == 0)) break;
            lastEnd = g + 15f;
            _placer.CoinLine(sf, lane, g + (i == 0 ? 1f : 4f), g + 11f, true);
            if (i == 2)
            {
                _placer.Gem(sf, lane, g + 13f, Tuning.FloorY(sf.Floor) + 4.3f);
                return _plan.Laid(ChunkKind.RoofHop, g + 17f);
            }
            // Stops before a train that would end too close to the limit; the one or two already
            // laid still count as the chunk.
            if (c + 8f * (i + 1) + 15f > limit - 2f) break;
        }
        return lastEnd < 0f ? _rows.ChunkRows(slot) : _plan.Laid(ChunkKind.RoofHop, lastEnd + 2f);
    }

    /// <summary>A long line of trains joined by planks, sometimes a parallel line, with traffic beside.</summary>
    internal float ChunkLongLane(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var len = Math.Min(_plan.Range(50f, 90f), limit - z - 10f);
        var z0 = z + TrainLead;
        if (len < 30f) return ChunkTrainWall(slot);
        if (_placer.TrainLane(sf, z0, z0 + 20f, null) is not { } lane) return ChunkTrainWall(slot);

        var end = z0 + len;
        var q = z0;
        var firstPiece = true;
        while (q < end - 10f)
        {
            var piece = Math.Min(_plan.Range(14f, 24f), end - q);
            if (piece < 8f) break;
            var ramp = firstPiece && _plan.Chance(0.7f);
            if (!_placer.Train(sf, lane, q, piece, ramp)) break;
            firstPiece = false;
            q += piece + _plan.Range(1.6f, 2.4f);
        }
        // q moves only after a train was laid, so the exact comparison holds.
        if (q == z0) return _rows.ChunkRows(slot);

        _placer.CoinLine(sf, lane, z0 + 1f, q - 4f, true);

        if (sf.Width > 2 && _plan.Chance(0.45f))
        {
            int g;
            // The parallel line must stay on the surface: right from the first lane, left from the
            // last, either way in between.
            if (lane == sf.A) g = 1;
            else if (lane != sf.B && _plan.Chance(0.5f)) g = 1;
            else g = -1;
            var s = _plan.Rand();
            var stopAt = q - _plan.Range(0f, 12f);
            // Starts 4 to 10 after the main line and has no ramp of its own; its roofs are meant
            // to be reached from the main one.
            var r = z0 + 4f + 6f * s;
            while (r < stopAt - 10f)
            {
                var piece = Math.Min(_plan.Range(14f, 24f), stopAt - r);
                if (piece < 8f || !_placer.Train(sf, lane + g, r, piece, false)) break;
                _placer.CoinLine(sf, lane + g, r + 1f, r + piece - 1f, true);
                r += piece + _plan.Range(1.6f, 2.4f);
            }
        }

        for (var t = z + 6f; t < q - 3f; t += slot.Beat(t, Lerp(0.85f, 0.55f, d)))
        {
            var other = _placer.OtherLane(sf, lane);
            if (_plan.Chance(0.15f * d + 0.15f)) _placer.Train(sf, other, t, _plan.Range(8f, 14f), false);
            else _placer.Place(sf, _placer.SmallObstacle(t), other, t, 0f);
        }
        return _plan.Laid(ChunkKind.LongLane, q);
    }

    /// <summary>Three to five trains stepping across the lanes, bouncing at the edges; neighbouring roofs overlap.</summary>
    internal float ChunkStairs(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var s = _plan.Rand();
        var lane = _plan.Chance(0.5f) ? sf.A : sf.B;
        var steps = _plan.RangeInt(3, 6);
        var e = z + TrainLead;
        var pitch = 16f + 4f * s;
        var dir = lane == sf.A ? 1 : -1;
        var end = e;

        for (var i = 0; i < steps; i++)
        {
            // Longer than the pitch, so consecutive roofs overlap: at pitch 16 a train is 21.6 to
            // 27.2 long and the next starts 16 after it, an overlap of 5.6 to 11.2.
            var len = pitch * _plan.Range(1.35f, 1.7f);
            var start = e + pitch * i;
            if (start + len > limit - 2f) break;
            var ramp = i == 0 && _plan.Chance(0.6f);
            if (_placer.Train(sf, lane, start, len, ramp)) end = Math.Max(end, start + len);
            // Turns round at an edge before stepping, so five steps on lanes 0 to 2 go 0, 1, 2, 1,
            // 0. The lane advances even when the train was refused.
            if (!sf.Has(lane + dir)) dir = -dir;
            lane += dir;
        }
        if (end == e) return _rows.ChunkRows(slot);

        for (var q = z + TrainLead; q < end - 3f; q += slot.Beat(q, Lerp(1f, 0.65f, d)))
        {
            if (_placer.FreeLane(sf, q - 1.5f, q + 1.5f) is { } free && _plan.Chance(0.25f * d + 0.55f))
                _placer.Place(sf, _placer.SmallObstacle(q), free, q, 0f);
        }

        // Leads in with coins only as far as the second step's start, in a lane free up to there.
        if (_placer.FreeLane(sf, z, e + pitch) is { } coins) _placer.CoinLine(sf, coins, z, e + pitch, false);
        return _plan.Laid(ChunkKind.Stairs, end);
    }
}
