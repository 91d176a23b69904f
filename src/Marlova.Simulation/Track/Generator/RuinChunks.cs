using Marlova.Simulation.Rules;

using static Marlova.Simulation.Track.Generator.ChunkSlot;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// Ancient ruins: fallen columns across lanes, stumps, standing and broken columns, column traps with a
/// leaning shaft to slide under, and pillars that carry the deck above.
/// </summary>
internal sealed class RuinChunks
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly RowChunks _rows;
    // The pieces of the fallen column being laid; the plan keeps a copy of those that make a group.
    private Obstacle[] _pieces = new Obstacle[4];

    public RuinChunks(PlannedTrack plan, ChunkPlacer placer, RowChunks rows)
    {
        _plan = plan;
        _placer = placer;
        _rows = rows;
    }

    /// <summary>A column in the lane: a pillar where it carries solid deck above, else a free, maybe broken column.</summary>
    private Obstacle? StandingColumn(Surface sf, int lane, float z)
    {
        var kind = ObstacleKind.Column;
        var deck = _plan.DeckAt(sf.Floor + 1, z, z + 1f);
        if (deck != null && deck.Has(lane) && z > deck.Z0 + 1f && z + Tuning.PillarDepth < deck.Z1 - 1f
            && !PlannedTrack.HoleNear(deck, lane, z - 1f, z + 2f))
            kind = ObstacleKind.Pillar;

        var o = _placer.Place(sf, kind, lane, z, Tuning.PillarDepth);
        if (o == null) return null;
        o.Look = _placer.DamagedLook();
        if (kind == ObstacleKind.Column && _plan.Chance(0.55f))
        {
            o.Look = ObstacleLook.Broken;
            o.Height = _plan.Range(3.4f, 5.2f);
        }
        return o;
    }

    /// <summary>A column lying across up to span lanes from the track's edge on the given side.</summary>
    private bool FallenColumn(Surface sf, float z, int span, int side)
    {
        var lane = side < 0 ? sf.A : sf.B;
        var count = Math.Max(0, Math.Min(span, sf.B - sf.A));
        if (_pieces.Length < count) _pieces = new Obstacle[count];
        var pieces = _pieces.AsSpan(0, count);
        var placed = 0;
        for (; placed < pieces.Length; placed++, lane -= side)
        {
            var o = _placer.Place(sf, ObstacleKind.Barrier, lane, z, 0f);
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
        if (placed >= 2) _plan.AddGroup(pieces[..placed]);
        pieces.Clear();
        if (_plan.Chance(0.5f)) _placer.CoinLine(sf, last.Lane, z - 3f, z + 3f, false);
        return true;
    }

    /// <summary>Two to five rows of ruins, never two rows of one type in a row.</summary>
    internal float ChunkRuins(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var p = slot.Pressure;
        var rows = _plan.RangeInt(2, 4 + (d > 0.4f ? 1 : 0) + (p > 0.4f ? 1 : 0));
        var s = _plan.Rand();
        var r = z + 2f;
        var placed = 0;

        if (rows > 0 && r < limit - 4f)
        {
            var side = s < 0.5f ? -1 : 1;
            var previous = -1;
            for (var row = 0; row < rows && r < limit - 4f; row++)
            {
                var v = _plan.Rand();
                var type = v < 0.35f ? 0 : v < 0.65f ? 1 : 2;
                if (type == previous) type = (previous + _plan.RangeInt(1, 3)) % 3;
                previous = type;
                var free = _plan.RandomLane(sf);

                if (type == 1)
                {
                    var chance = Math.Min(0.9f, 0.3f * d + 0.5f + 0.2f * p);
                    for (var lane = sf.A; lane <= sf.B; lane++)
                    {
                        if (lane == free || !_plan.Chance(chance)) continue;
                        var o = _placer.Place(sf, ObstacleKind.Barrier, lane, r, 0f);
                        if (o == null) continue;
                        o.Look = ObstacleLook.Stump;
                        placed++;
                    }
                    _placer.CoinLine(sf, free, r - 3f, r + 3f, false);
                }
                else if (type == 2)
                {
                    for (var lane = sf.A; lane <= sf.B; lane++)
                    {
                        if (lane == free || !_plan.Chance(0.25f * d + 0.45f)) continue;
                        if (StandingColumn(sf, lane, r) != null) placed++;
                    }
                    if (_plan.Chance(0.4f * p + 0.3f))
                    {
                        var o = _placer.Place(sf, ObstacleKind.Barrier, free, r + 0.2f, 0f);
                        if (o != null) o.Look = ObstacleLook.Stump;
                    }
                }
                else
                {
                    if (FallenColumn(sf, r, _plan.RangeInt(1, 3), side)) placed++;
                    side = -side;
                }
                r += slot.Beat(r, Lerp(0.9f, 0.6f, d));
            }
        }

        if (_placer.FreeLane(sf, z, r) is { } coins) _placer.CoinLine(sf, coins, z, r, false);
        return placed > 0 ? _plan.Laid(ChunkKind.Ruins, r) : _rows.ChunkRows(slot);
    }

    /// <summary>
    /// Two columns on either side of lane mid and a shaft leaning from one onto the other's stump across
    /// the middle lane: the runner slides under the shaft, the outer lanes are closed.
    /// </summary>
    private bool ColumnTrap(Surface sf, int mid, int side, float z)
    {
        for (var lane = mid - 1; lane <= mid + 1; lane++)
        {
            if (!_placer.Solid(sf, lane, z - 2f, z + 2.9f) || _plan.Occupied(sf.Floor, lane, z - 2f, z + 2.9f)) return false;
        }

        var a = StandingColumn(sf, mid + side, z);
        if (a != null && a.Look == ObstacleLook.Broken)
        {
            a.Look = ObstacleLook.Auto;
            a.Height = Tuning.StandingColumnTop;
        }
        var b = _placer.Place(sf, ObstacleKind.Column, mid - side, z, Tuning.PillarDepth);
        var c = _placer.Place(sf, ObstacleKind.Overhead, mid, z, 0f);
        if (a != null && b != null && c != null)
        {
            b.Height = Tuning.LeanStumpTop;
            b.Look = ObstacleLook.Broken;
            b.LookSide = side;
            c.Look = ObstacleLook.LeaningShaft;
            c.LookSide = -side;
            _plan.AddGroup([a, b, c]);
            return true;
        }
        _placer.Unplace(sf, a);
        _placer.Unplace(sf, b);
        _placer.Unplace(sf, c);
        return false;
    }

    /// <summary>One or two column traps and the end of the last; null when none could be laid.</summary>
    internal float? ChunkColumnTrap(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        if (sf.Width < 3) return null;
        var s = _plan.Rand();
        var r = z + 8f;
        float? result = null;
        while (r + 4f < limit)
        {
            var mid = _plan.RangeInt(sf.A + 1, sf.B);
            var side = _plan.Chance(0.5f) ? 1 : -1;
            if (!ColumnTrap(sf, mid, side, r)) break;
            _placer.CoinLine(sf, mid, r - 7f, r + 4f, false);
            // One trap, or two when the draw asks for a second; never more.
            if (result != null || s >= 0.5f * slot.Pressure + 0.25f) return r + 4f;
            result = r + 4f;
            r += slot.Gap(r, Lerp(1.1f, 0.8f, d)) + 3f;
        }
        return result;
    }

    /// <summary>Rows of pillars under solid deck of the floor above.</summary>
    internal float ChunkPillars(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var deck = _plan.DeckAt(sf.Floor + 1, z, z + 30f);
        if (deck == null) return _rows.ChunkRows(slot);

        var rows = _plan.RangeInt(2, 4);
        var r = z + 2f;
        var placed = 0;
        var lo = Math.Max(deck.A, sf.A);
        var hi = Math.Min(deck.B, sf.B);
        for (var row = 0; row < rows && r < limit - 3f; row++)
        {
            for (var lane = lo; lane <= hi; lane++)
            {
                if (deck.Z0 + 1f > r || r + Tuning.PillarDepth > deck.Z1 - 1f
                    || PlannedTrack.HoleNear(deck, lane, r - 1f, r + 2f))
                    continue;
                if (!_plan.Chance(0.2f * d + 0.45f)) continue;
                var o = _placer.Place(sf, ObstacleKind.Pillar, lane, r, Tuning.PillarDepth);
                if (o == null) continue;
                o.Look = _placer.DamagedLook();
                placed++;
            }
            r += slot.Beat(r, Lerp(0.8f, 0.55f, d));
        }

        if (_placer.FreeLane(sf, z, r) is { } coins) _placer.CoinLine(sf, coins, z, r, false);
        return placed > 0 ? _plan.Laid(ChunkKind.Pillars, r) : _rows.ChunkRows(slot);
    }
}
