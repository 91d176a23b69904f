using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// The way-through search: whether the lane-closing things of a surface leave the runner a way through, with
/// no lane it can enter without seeing its dead end in time, and whether runners put down by pads and drops
/// find a way on from where they land.
/// </summary>
internal sealed class Passability
{
    private const float PassRow = 0.5f;

    /// <summary>
    /// How far back of a new lane-closing thing the way through is searched. The search takes every lane
    /// open where it starts as reachable; starting only 100 back, a lane cut off further back (a vehicle,
    /// then a train beside it) could pass as a way in, so the search starts far enough back to see that.
    /// </summary>
    private const float PassLookBack = 160f;

    /// <summary>
    /// How far ahead of it: things are not always planned in order (empty stretches are filled after the
    /// chunks beyond them), and a lane that looks open where the search ends may be shut just beyond by a
    /// vehicle planned earlier, so the search runs past the usual spacing of such things.
    /// </summary>
    private const float PassLookAhead = 100f;

    // Scratch of the passability test, reused across calls: each grid grows to twice the needed size when
    // too small and never shrinks, so that planning does not allocate per obstacle.
    private readonly List<(int Lane, float Z0, float Z1)> _near = new(128);
    private readonly List<(int Lane, float Z)> _entries = new(128);
    private bool[] _reach = [];
    private bool[] _good = [];
    private bool[] _closed = [];
    private bool[] _entryCells = [];
    // The pad of a trial entrance: planned only for the length of one test.
    private readonly JumpPad _trialPad = new();

    private readonly PlannedTrack _plan;

    public Passability(PlannedTrack plan)
    {
        _plan = plan;
    }

    /// <summary>Whether a new lane-closing thing over (z0, z1) of sf leaves the way through, searched around it.</summary>
    internal bool PassableAround(Surface sf, float z0, float z1) => Passable(sf, z0 - PassLookBack, z1 + PassLookAhead);

    /// <summary>
    /// True when a runner can get from z0 to z1 on sf through the walls and long holes, changing lanes in
    /// 0.3 s of running, and every lane it can reach but not leave shows its closing within the trap lookahead.
    /// Barriers, overheads and short gaps are jumped or slid and count as open.
    /// </summary>
    internal bool Passable(Surface sf, float z0, float z1)
    {
        _near.Clear();
        var walls = sf.Walls;
        for (var i = 0; i < walls.Count; i++)
        {
            var w = walls[i];
            if (z0 - 1f < w.Z1 && z1 + 1f > w.Z0) _near.Add(w);
        }
        var holes = sf.Holes;
        for (var i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (h.Z1 - h.Z0 > 5f && z1 + 1f > h.Z0 && h.Z1 > z0 - 1f) _near.Add(h);
        }
        if (_near.Count == 0) return true;

        var width = sf.Width;
        var count = (int)MathF.Ceiling(2f * (z1 - z0));
        var speed = Tuning.SpeedAt(z1, sf.Floor);
        var n = Math.Max(1, (int)MathF.Ceiling(2f * 0.3f * speed));
        var t = n / 2;
        var rows = count + 1;
        var tableRows = count + n + 2;

        _closed = Grow(_closed, tableRows * width);
        _reach = Grow(_reach, rows * width);
        _good = Grow(_good, rows * width);
        var closed = _closed;
        var reach = _reach;
        var good = _good;

        // Closed cells, once per call: the searches below read each cell many times. Each entry marks the
        // rows it covers, tested with the same comparison as a direct look-up so that edges agree.
        Array.Clear(closed, 0, tableRows * width);
        for (var e = 0; e < _near.Count; e++)
        {
            var entry = _near[e];
            var j = entry.Lane - sf.A;
            if (j < 0 || j >= width) continue;
            var a = entry.Z0 - 0.3f;
            var b = entry.Z1 + 0.3f;
            var first = Math.Max(0, (int)MathF.Floor((a - z0) / PassRow) - 1);
            var last = Math.Min(tableRows - 1, (int)MathF.Ceiling((b - z0) / PassRow) + 1);
            for (var i = first; i <= last; i++)
            {
                var z = z0 + PassRow * i;
                if (a <= z && z <= b) closed[i * width + j] = true;
            }
        }

        // Where a pad or a drop puts the runner down on sf: it comes in there, not by running from behind.
        CollectEntries(sf, z0, z1);

        // Forward: where the runner can be, first running from behind, where a row that it cannot reach
        // shuts the way; then, when pads or drops put it down here, with those landings as ways in too, so
        // that the lanes it can run into from them are held to the trap rule below.
        if (!Forward(width, count, n, t, false)) return false;
        if (_entries.Count > 0)
        {
            _entryCells = Grow(_entryCells, rows * width);
            Array.Clear(_entryCells, 0, rows * width);
            for (var e = 0; e < _entries.Count; e++)
                _entryCells[EntryRow(_entries[e].Z, z0) * width + _entries[e].Lane - sf.A] = true;
            Forward(width, count, n, t, true);
        }

        // Backward: from where the runner can still reach the far end.
        for (var j = 0; j < width; j++) good[count * width + j] = !closed[count * width + j];
        for (var i = count - 1; i >= 0; i--)
        {
            for (var j = 0; j < width; j++)
            {
                var c = i * width + j;
                var ok = false;
                if (!closed[c])
                {
                    ok = good[c + width];
                    for (var side = 0; !ok && side < 2; side++)
                    {
                        var k = side == 0 ? j - 1 : j + 1;
                        if (k < 0 || k >= width || !good[Math.Min(count, i + n) * width + k]) continue;
                        ok = true;
                        for (var l = 0; l <= n && ok; l++)
                        {
                            var row = (i + l) * width;
                            if (closed[row + k] || (l < t && closed[row + j])) ok = false;
                        }
                    }
                }
                good[c] = ok;
            }
        }

        // A runner put down in a lane has no choice of lane to turn back from: it must find a way on from there.
        for (var e = 0; e < _entries.Count; e++)
        {
            var (lane, z) = _entries[e];
            if (!good[EntryRow(z, z0) * width + lane - sf.A]) return false;
        }

        // Traps: a lane the runner can enter but not leave must show what closes it within the lookahead,
        // so that there is still time to turn back.
        var lookahead = Math.Max(n + 1, (int)MathF.Ceiling(2f * LevelGenerator.TrapLookahead * speed));
        for (var i = 0; i < count + 1 - lookahead; i++)
        {
            for (var j = 0; j < width; j++)
            {
                var c = i * width + j;
                if (!reach[c] || good[c]) continue;
                var seen = false;
                for (var k = 1; k <= lookahead && !seen; k++) seen = ClosedRow(i + k, j, tableRows, width, z0, sf.A);
                if (!seen) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the reach grid. A lane change from k to j started n rows back needs j open over the whole change
    /// and k open over its first half. False when some row cannot be reached at all.
    /// </summary>
    private bool Forward(int width, int count, int n, int t, bool withEntries)
    {
        var closed = _closed;
        var reach = _reach;
        for (var j = 0; j < width; j++) reach[j] = !closed[j];
        for (var i = 1; i <= count; i++)
        {
            var any = false;
            for (var j = 0; j < width; j++)
            {
                var c = i * width + j;
                var ok = false;
                if (!closed[c])
                {
                    ok = reach[c - width];
                    for (var side = 0; !ok && side < 2 && i >= n; side++)
                    {
                        var k = side == 0 ? j - 1 : j + 1;
                        if (k < 0 || k >= width || !reach[(i - n) * width + k]) continue;
                        ok = true;
                        for (var l = 0; l <= n && ok; l++)
                        {
                            var row = (i - l) * width;
                            if (closed[row + j] || (l > t && closed[row + k])) ok = false;
                        }
                    }
                    if (!ok && withEntries) ok = _entryCells[c];
                }
                reach[c] = ok;
                any |= ok;
            }
            if (!any) return false;
        }
        return true;
    }

    /// <summary>
    /// The points of sf where a runner comes down without having run there: the landing of a pad of the
    /// floor below, and where a runner that walks off the end of a deck above, or into a long hole of one,
    /// meets this floor's level. Only points within [z0, z1] in sf's lanes count.
    /// </summary>
    private void CollectEntries(Surface sf, float z0, float z1)
    {
        _entries.Clear();
        var pads = _plan.Pads;
        for (var i = 0; i < pads.Count; i++)
        {
            var q = pads[i];
            if (q.Floor == sf.Floor - 1 && sf.Has(q.Lane)) AddEntry(sf, q.Lane, PadLanding(q), z0, z1);
        }
        for (var s = 0; s < _plan.Surfaces.Count; s++)
        {
            var u = _plan.Surfaces[s];
            if (u.Floor <= sf.Floor) continue;
            var speed = Tuning.SpeedAt(u.Z1, u.Floor);
            if (!u.Endless)
            {
                var landing = u.Z1 + PlannedTrack.DropTime(u.Floor - sf.Floor) * speed;
                for (var lane = Math.Max(u.A, sf.A); lane <= Math.Min(u.B, sf.B); lane++) AddEntry(sf, lane, landing, z0, z1);
            }
            var holes = u.Holes;
            for (var h = 0; h < holes.Count; h++)
            {
                var hole = holes[h];
                if (hole.Z1 - hole.Z0 <= 5f || !sf.Has(hole.Lane)) continue;
                var landing = hole.Z0 + PlannedTrack.DropTime(u.Floor - sf.Floor) * Tuning.SpeedAt(hole.Z0, u.Floor);
                AddEntry(sf, hole.Lane, landing, z0, z1);
            }
        }
    }

    private void AddEntry(Surface sf, int lane, float z, float z0, float z1)
    {
        if (z >= z0 && z <= z1 && z >= sf.Z0 && z <= sf.Z1) _entries.Add((lane, z));
    }

    private static int EntryRow(float z, float z0) => (int)MathF.Round((z - z0) / PassRow);

    /// <summary>Where a runner thrown up by the pad comes down when it does nothing.</summary>
    private static float PadLanding(JumpPad q) => q.Z + Tuning.PadFlightTime * Tuning.SpeedAt(q.Z, q.Floor);

    private bool ClosedRow(int row, int j, int tableRows, int width, float z0, int firstLane) =>
        row < tableRows ? _closed[row * width + j] : ClosedDirect(firstLane + j, z0 + PassRow * row);

    private bool ClosedDirect(int lane, float z)
    {
        var near = _near;
        for (var i = 0; i < near.Count; i++)
        {
            var e = near[i];
            if (e.Lane == lane && e.Z0 - 0.3f <= z && z <= e.Z1 + 0.3f) return true;
        }
        return false;
    }

    private static bool[] Grow(bool[] grid, int needed) => grid.Length >= needed ? grid : new bool[needed * 2];

    /// <summary>A pad in the lane at p leaves the runner a way on over the deck from where it comes down.</summary>
    internal bool LandingPassable(Surface sf, Surface deck, int lane, float p, float h0, float h1)
    {
        var pad = _trialPad;
        pad.Lane = lane;
        pad.Floor = sf.Floor;
        pad.Z = p;
        var landing = PadLanding(pad);
        _plan.Add(pad);
        deck.Holes.Add((lane, h0, h1));
        var ok = PassableAround(deck, landing, landing);
        deck.Holes.RemoveAt(deck.Holes.Count - 1);
        _plan.RemoveLastPad();
        return ok;
    }

    /// <summary>The end of a new deck leaves a runner that walks off it a way on where it comes down below.</summary>
    internal bool DropsPassable(Surface deck)
    {
        _plan.Add(deck);
        var ok = DropsPassable(deck, deck.Z1);
        _plan.RemoveLastSurface();
        return ok;
    }

    /// <summary>
    /// A runner leaving sf at the edge (its end, or the start of a long hole) has a way on on every floor
    /// below where it may come down.
    /// </summary>
    internal bool DropsPassable(Surface sf, float edge)
    {
        var speed = Tuning.SpeedAt(edge, sf.Floor);
        for (var i = 0; i < _plan.Surfaces.Count; i++)
        {
            var v = _plan.Surfaces[i];
            if (v.Floor >= sf.Floor) continue;
            var landing = edge + PlannedTrack.DropTime(sf.Floor - v.Floor) * speed;
            if (landing < v.Z0 || landing > v.Z1) continue;
            if (!PassableAround(v, landing, landing)) return false;
        }
        return true;
    }
}
