namespace Marlova;

// Chunks built from rows of small obstacles: the plain rows that every other chunk falls back to, rows
// with a short train, a zigzag coin trail and a slalom.
public sealed partial class LevelGenerator
{
    private int RandomLane(Surface sf) => RangeInt(sf.A, sf.B + 1);

    /// <summary>One straight line of coins.</summary>
    private float ChunkCoins(Surface sf, float z, float limit)
    {
        var end = Math.Min(limit, z + Range(18f, 30f));
        CoinLine(sf, RandomLane(sf), z, end, false);
        return Laid(ChunkKind.Coins, end);
    }

    /// <summary>Two to five rows of barriers and overheads, each leaving one lane open with coins in it.</summary>
    private float ChunkRows(Surface sf, float z, float limit, float d)
    {
        var p = _pressure;
        var rows = RangeInt(2, 3 + (d > 0.35f ? 2 : 0) + (p > 0.4f ? 1 : 0));
        var end = limit - 2f;
        if (z >= end) return z;

        var r = z;
        var fill = Math.Min(0.92f, 0.3f * d + 0.55f + 0.2f * p);
        for (var i = 0; ; i++)
        {
            var free = RandomLane(sf);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (lane == free || !Chance(fill)) continue;
                ObstacleKind kind;
                if (Chance(0.75f)) kind = z >= 150f && i % 2 == 1 ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                else kind = LowObstacle(r);
                Place(sf, kind, lane, r, 0f);
            }
            CoinLine(sf, free, r - 3f, r + 3f, false);
            r += Beat(r, Lerp(0.95f, 0.65f, d));
            if (i + 1 >= rows || r >= end) break;
        }
        return Laid(ChunkKind.Rows, r);
    }

    /// <summary>Three to five rows, each a short train in one lane and small obstacles in the others.</summary>
    private float ChunkMixedRows(Surface sf, float z, float limit, float d)
    {
        var rows = RangeInt(3, d > 0.5f ? 6 : 5);
        var end = limit - 12f;
        if (z >= end) return z;

        var r = z;
        for (var i = 0; i < rows && r < end; i++)
        {
            var trainLane = RandomLane(sf);
            var len = Range(6f, 10f);
            var placed = Train(sf, trainLane, r, len, false);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (placed && lane == trainLane) continue;
                var kind = SmallObstacle(r);
                var o = Place(sf, kind, lane, r + 1f, 0f);
                if (kind != ObstacleKind.Overhead && o != null && Chance(0.5f)) CoinLine(sf, lane, r - 2f, r + 4f, false);
            }
            r += len + Beat(r, Lerp(0.75f, 0.5f, d));
        }
        return Laid(ChunkKind.MixedRows, r);
    }

    /// <summary>Rows of obstacles around a coin trail that steps one lane sideways at every row.</summary>
    private float ChunkZigzag(Surface sf, float z, float limit, float d)
    {
        var trail = RandomLane(sf);
        var steps = RangeInt(4, 7);
        for (var s = 0; s < steps && limit - 8f > z; s++)
        {
            CoinLine(sf, trail, z, z + 6f, false);
            for (var lane = sf.A; lane <= sf.B; lane++)
            {
                if (lane == trail || !Chance(0.25f * d + 0.35f)) continue;
                var kind = z + 3f > 150f && Chance(0.35f) ? ObstacleKind.Overhead : ObstacleKind.Barrier;
                Place(sf, kind, lane, z + 3f, 0f);
            }
            var dir = Rand() < 0.5f ? 1 : -1;
            if (!sf.Has(trail + dir)) dir = -dir;
            trail = Math.Clamp(trail + dir, sf.A, sf.B);
            z += Math.Max(8f, Gap(z, 0.55f * (1f - 0.25f * _pressure)));
        }
        return Laid(ChunkKind.Zigzag, z);
    }

    /// <summary>Three to five obstacles in a lane that jumps sideways between rows, with extra barriers beside.</summary>
    private float ChunkSlalom(Surface sf, float z, float limit, float d)
    {
        var gates = RangeInt(3, 6);
        var w = sf.Width;
        var lane = RandomLane(sf);
        var r = z;
        for (var i = 1; limit - 2f > r; i++)
        {
            var kind = r > 150f && Chance(0.4f) ? ObstacleKind.Overhead : LowObstacle(r);
            Place(sf, kind, lane, r, 0f);
            if (w > 2 && Chance(0.3f * d + 0.5f))
            {
                var k = RangeInt(1, w);
                Place(sf, ObstacleKind.Barrier, sf.A + (lane - sf.A + k) % w, r, 0f);
            }
            var e = RangeInt(1, Math.Max(w, 2));
            r += Beat(r, Lerp(0.85f, 0.55f, d));
            if (i >= gates) break;
            lane = sf.A + (lane - sf.A + e) % w;
        }
        var coins = FreeLane(sf, z, r);
        if (coins >= 0) CoinLine(sf, coins, z, r, false);
        return Laid(ChunkKind.Slalom, r);
    }
}
