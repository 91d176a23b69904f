using static Marlova.Simulation.Track.Generator.ChunkSlot;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// Chunks built from rows of small obstacles: the plain rows that every other chunk falls back to, rows with
/// a short train, a zigzag coin trail, a slalom and a plain coin line.
/// </summary>
internal sealed class RowChunks
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;

    public RowChunks(PlannedTrack plan, ChunkPlacer placer)
    {
        _plan = plan;
        _placer = placer;
    }

    /// <summary>One straight line of coins.</summary>
    internal float ChunkCoins(ChunkSlot slot)
    {
        var (sf, z, limit, _, _) = slot;
        var end = Math.Min(limit, z + _plan.Range(18f, 30f));
        _placer.CoinLine(sf, _plan.RandomLane(sf), z, end, false);
        return _plan.Laid(ChunkKind.Coins, end);
    }

    /// <summary>Two to five rows of barriers and overheads, each leaving one lane open with coins in it.</summary>
    internal float ChunkRows(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var p = slot.Pressure;
        var rows = _plan.RangeInt(2, 3 + (d > 0.35f ? 2 : 0) + (p > 0.4f ? 1 : 0));
        var end = limit - 2f;
        if (z >= end) return z;

        var r = z;
        var fill = Math.Min(0.92f, 0.3f * d + 0.55f + 0.2f * p);
        for (var i = 0; ; i++)
        {
            var free = _plan.RandomLane(sf);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (lane == free || !_plan.Chance(fill)) continue;
                ObstacleKind kind;
                if (_plan.Chance(0.75f)) kind = z >= 150f && i % 2 == 1 ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                else kind = _placer.LowObstacle(r);
                _placer.Place(sf, kind, lane, r, 0f);
            }
            _placer.CoinLine(sf, free, r - 3f, r + 3f, false);
            r += slot.Beat(r, Lerp(0.95f, 0.65f, d));
            if (i + 1 >= rows || r >= end) break;
        }
        return _plan.Laid(ChunkKind.Rows, r);
    }

    /// <summary>Three to five rows, each a short train in one lane and small obstacles in the others.</summary>
    internal float ChunkMixedRows(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var rows = _plan.RangeInt(3, d > 0.5f ? 6 : 5);
        var end = limit - 12f;
        if (z >= end) return z;

        var r = z;
        for (var i = 0; i < rows && r < end; i++)
        {
            var trainLane = _plan.RandomLane(sf);
            var len = _plan.Range(6f, 10f);
            var placed = _placer.Train(sf, trainLane, r, len, false);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (placed && lane == trainLane) continue;
                var kind = _placer.SmallObstacle(r);
                var o = _placer.Place(sf, kind, lane, r + 1f, 0f);
                if (kind != ObstacleKind.Overhead && o != null && _plan.Chance(0.5f))
                    _placer.CoinLine(sf, lane, r - 2f, r + 4f, false);
            }
            r += len + slot.Beat(r, Lerp(0.75f, 0.5f, d));
        }
        return _plan.Laid(ChunkKind.MixedRows, r);
    }

    /// <summary>Rows of obstacles around a coin trail that steps one lane sideways at every row.</summary>
    internal float ChunkZigzag(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var trail = _plan.RandomLane(sf);
        var steps = _plan.RangeInt(4, 7);
        for (var s = 0; s < steps && limit - 8f > z; s++)
        {
            _placer.CoinLine(sf, trail, z, z + 6f, false);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (lane == trail || !_plan.Chance(0.25f * d + 0.35f)) continue;
                var kind = z + 3f > 150f && _plan.Chance(0.35f) ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                _placer.Place(sf, kind, lane, z + 3f, 0f);
            }
            var dir = _plan.Rand() < 0.5f ? 1 : -1;
            if (!sf.Has(trail + dir)) dir = -dir;
            trail = Math.Clamp(trail + dir, sf.A, sf.B);
            z += Math.Max(8f, slot.Gap(z, 0.55f * (1f - 0.25f * slot.Pressure)));
        }
        return _plan.Laid(ChunkKind.Zigzag, z);
    }

    /// <summary>Three to five obstacles in a lane that jumps sideways between rows, with extra barriers beside.</summary>
    internal float ChunkSlalom(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var gates = _plan.RangeInt(3, 6);
        var w = sf.Width;
        var lane = _plan.RandomLane(sf);
        var r = z;
        for (var i = 1; limit - 2f > r; i++)
        {
            var kind = r > 150f && _plan.Chance(0.4f) ? ObstacleKind.Overhead : _placer.LowObstacle(r);
            _placer.Place(sf, kind, lane, r, 0f);
            if (w > 2 && _plan.Chance(0.3f * d + 0.5f))
            {
                var k = _plan.RangeInt(1, w);
                _placer.Place(sf, ObstacleKind.Barrier, sf.A + (lane - sf.A + k) % w, r, 0f);
            }
            var e = _plan.RangeInt(1, Math.Max(w, 2));
            r += slot.Beat(r, Lerp(0.85f, 0.55f, d));
            if (i >= gates) break;
            lane = sf.A + (lane - sf.A + e) % w;
        }
        if (_placer.FreeLane(sf, z, r) is { } coins) _placer.CoinLine(sf, coins, z, r, false);
        return _plan.Laid(ChunkKind.Slalom, r);
    }
}
