namespace Marlova;

// Ancient ruins: fallen columns across lanes, stumps, standing and broken columns, column traps with a
// leaning shaft to slide under, and pillars that carry the deck above.
public sealed partial class LevelGenerator
{
    /// <summary>A column in the lane: a pillar where it carries solid deck above, else a free, maybe broken column.</summary>
    private Obstacle? StandingColumn(Surface sf, int lane, float z)
    {
        var kind = ObstacleKind.Column;
        var deck = DeckAt(sf.Floor + 1, z, z + 1f);
        if (deck != null && deck.Has(lane) && z > deck.Z0 + 1f && z + Tuning.PillarDepth < deck.Z1 - 1f
            && !HoleNear(deck, lane, z - 1f, z + 2f))
            kind = ObstacleKind.Pillar;

        var o = Place(sf, kind, lane, z, Tuning.PillarDepth);
        if (o == null) return null;
        o.Look = DamagedLook();
        if (kind == ObstacleKind.Column && Chance(0.55f))
        {
            o.Look = ObstacleLook.Broken;
            o.Height = Range(3.4f, 5.2f);
        }
        return o;
    }

    /// <summary>A column lying across up to span lanes from the track's edge on the given side.</summary>
    private bool FallenColumn(Surface sf, float z, int span, int side)
    {
        var lane = side < 0 ? sf.A : sf.B;
        var pieces = new Obstacle[Math.Max(0, Math.Min(span, sf.B - sf.A))];
        var placed = 0;
        for (; placed < pieces.Length; placed++, lane -= side)
        {
            var o = Place(sf, ObstacleKind.Barrier, lane, z, 0f);
            if (o == null) break;
            o.Look = ObstacleLook.FallenColumn;
            o.LookSide = side;
            o.LookIndex = placed;
            pieces[placed] = o;
        }
        if (placed == 0) return false;

        var last = pieces[placed - 1];
        last.LookEnd = true;
        // The pieces only make sense together: dropping one drops the whole column.
        if (placed >= 2) _groups.Add(placed == pieces.Length ? pieces : pieces[..placed]);
        if (Chance(0.5f)) CoinLine(sf, last.Lane, z - 3f, z + 3f, false);
        return true;
    }

    /// <summary>Two to five rows of ruins, never two rows of one type in a row.</summary>
    private float ChunkRuins(Surface sf, float z, float limit, float d)
    {
        var p = _pressure;
        var rows = RangeInt(2, 4 + (d > 0.4f ? 1 : 0) + (p > 0.4f ? 1 : 0));
        var s = Rand();
        var r = z + 2f;
        var placed = 0;

        if (rows > 0 && r < limit - 4f)
        {
            var side = s < 0.5f ? -1 : 1;
            var previous = -1;
            for (var row = 0; row < rows && r < limit - 4f; row++)
            {
                var v = Rand();
                var type = v < 0.35f ? 0 : v < 0.65f ? 1 : 2;
                if (type == previous) type = (previous + RangeInt(1, 3)) % 3;
                previous = type;
                var free = RandomLane(sf);

                if (type == 1)
                {
                    var chance = Math.Min(0.9f, 0.3f * d + 0.5f + 0.2f * p);
                    for (var lane = sf.A; lane <= sf.B; lane++)
                    {
                        if (lane == free || !Chance(chance)) continue;
                        var o = Place(sf, ObstacleKind.Barrier, lane, r, 0f);
                        if (o == null) continue;
                        o.Look = ObstacleLook.Stump;
                        placed++;
                    }
                    CoinLine(sf, free, r - 3f, r + 3f, false);
                }
                else if (type == 2)
                {
                    for (var lane = sf.A; lane <= sf.B; lane++)
                    {
                        if (lane == free || !Chance(0.25f * d + 0.45f)) continue;
                        if (StandingColumn(sf, lane, r) != null) placed++;
                    }
                    if (Chance(0.4f * p + 0.3f))
                    {
                        var o = Place(sf, ObstacleKind.Barrier, free, r + 0.2f, 0f);
                        if (o != null) o.Look = ObstacleLook.Stump;
                    }
                }
                else
                {
                    if (FallenColumn(sf, r, RangeInt(1, 3), side)) placed++;
                    side = -side;
                }
                r += Beat(r, Lerp(0.9f, 0.6f, d));
            }
        }

        var coins = FreeLane(sf, z, r);
        if (coins >= 0) CoinLine(sf, coins, z, r, false);
        return placed > 0 ? Laid(ChunkKind.Ruins, r) : ChunkRows(sf, z, limit, d);
    }

    /// <summary>
    /// Two columns on either side of lane mid and a shaft leaning from one onto the other's stump across
    /// the middle lane: the runner slides under the shaft, the outer lanes are closed.
    /// </summary>
    private bool ColumnTrap(Surface sf, int mid, int side, float z)
    {
        for (var lane = mid - 1; lane <= mid + 1; lane++)
        {
            if (!Solid(sf, lane, z - 2f, z + 2.9f) || Occupied(sf.Floor, lane, z - 2f, z + 2.9f)) return false;
        }

        var a = StandingColumn(sf, mid + side, z);
        if (a != null && a.Look == ObstacleLook.Broken)
        {
            a.Look = ObstacleLook.Auto;
            a.Height = Tuning.StandingColumnTop;
        }
        var b = Place(sf, ObstacleKind.Column, mid - side, z, Tuning.PillarDepth);
        var c = Place(sf, ObstacleKind.Overhead, mid, z, 0f);
        if (a != null && b != null && c != null)
        {
            b.Height = Tuning.LeanStumpTop;
            b.Look = ObstacleLook.Broken;
            b.LookSide = side;
            c.Look = ObstacleLook.LeaningShaft;
            c.LookSide = -side;
            _groups.Add([a, b, c]);
            return true;
        }
        Unplace(sf, a);
        Unplace(sf, b);
        Unplace(sf, c);
        return false;
    }

    /// <summary>One or two column traps; −1 when none could be laid.</summary>
    private float ChunkColumnTrap(Surface sf, float z, float limit, float d)
    {
        if (sf.Width < 3) return -1f;
        var s = Rand();
        var r = z + 8f;
        var result = -1f;
        while (r + 4f < limit)
        {
            var mid = RangeInt(sf.A + 1, sf.B);
            var side = Chance(0.5f) ? 1 : -1;
            if (!ColumnTrap(sf, mid, side, r)) break;
            CoinLine(sf, mid, r - 7f, r + 4f, false);
            // One trap, or two when the draw asks for a second; never more.
            if (result >= 0f || s >= 0.5f * _pressure + 0.25f) return r + 4f;
            result = r + 4f;
            r += Gap(r, Lerp(1.1f, 0.8f, d)) + 3f;
        }
        return result;
    }

    /// <summary>Rows of pillars under solid deck of the floor above.</summary>
    private float ChunkPillars(Surface sf, float z, float limit, float d)
    {
        var deck = DeckAt(sf.Floor + 1, z, z + 30f);
        if (deck == null) return ChunkRows(sf, z, limit, d);

        var rows = RangeInt(2, 4);
        var r = z + 2f;
        var placed = 0;
        var lo = Math.Max(deck.A, sf.A);
        var hi = Math.Min(deck.B, sf.B);
        for (var row = 0; row < rows && r < limit - 3f; row++)
        {
            for (var lane = lo; lane <= hi; lane++)
            {
                if (deck.Z0 + 1f > r || r + Tuning.PillarDepth > deck.Z1 - 1f || HoleNear(deck, lane, r - 1f, r + 2f)) continue;
                if (!Chance(0.2f * d + 0.45f)) continue;
                var o = Place(sf, ObstacleKind.Pillar, lane, r, Tuning.PillarDepth);
                if (o == null) continue;
                o.Look = DamagedLook();
                placed++;
            }
            r += Beat(r, Lerp(0.8f, 0.55f, d));
        }

        var coins = FreeLane(sf, z, r);
        if (coins >= 0) CoinLine(sf, coins, z, r, false);
        return placed > 0 ? Laid(ChunkKind.Pillars, r) : ChunkRows(sf, z, limit, d);
    }
}
