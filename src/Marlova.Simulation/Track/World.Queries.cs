using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track;

// The spatial queries. They run several times per motor sub-step, so they scan only the one to three
// sections Range returns, iterate the records in place and allocate nothing.
public sealed partial class World
{
    /// <summary>The pad catches the runner within this distance of its centre, along z and across x.</summary>
    public const float PadReach = 0.9f;
    /// <summary>The feet must be this close to a pad's floor level for it to launch the runner.</summary>
    public const float PadFeetTolerance = 0.2f;

    /// <summary>The section with Index ⌊z / 36⌋, if it is in the window.</summary>
    public Section? SectionAt(float z)
    {
        if (_sections.Count == 0 || float.IsNaN(z)) return null;
        var pos = SectionIndexOf(z) - _sections[0].Index;
        return pos >= 0 && pos < _sections.Count ? _sections[(int)pos] : null;
    }

    /// <summary>
    /// The list positions of the sections to search for things overlapping [z0, z1]: far enough back for the
    /// longest record to reach z0 from the section that holds it (at least one section), and a little ahead.
    /// last &lt; first when there is nothing to search.
    /// </summary>
    public void Range(float z0, float z1, out int first, out int last)
    {
        if (_sections.Count == 0)
        {
            first = 0;
            last = -1;
            return;
        }
        var reach = MathF.Max(MathF.Max(_slabReach, _rampReach), MathF.Max(_obstacleReach, MathF.Max(_padReach, _pickupReach)));
        long index0 = _sections[0].Index;
        first = (int)Math.Clamp(SectionIndexOf(z0 - reach) - index0, 0, _sections.Count);
        last = (int)Math.Clamp(SectionIndexOf(z1 + _before) - index0, -1, _sections.Count - 1);
    }

    /// <summary>
    /// The list positions of exactly the sections that may hold a record of a list overlapping [z0, z1]: a
    /// record reaches at most reach beyond its section's start and starts at most _before ahead of it.
    /// </summary>
    private void Span(float z0, float z1, float reach, out int first, out int last)
    {
        if (_sections.Count == 0)
        {
            first = 0;
            last = -1;
            return;
        }
        long index0 = _sections[0].Index;
        // The small margins keep a record that ends or starts exactly at the asked z inside the range.
        first = (int)Math.Clamp(SectionIndexUp(z0 - reach - SpanMargin) - index0, 0, _sections.Count);
        last = (int)Math.Clamp(SectionIndexOf(z1 + _before + SpanMargin) - index0, -1, _sections.Count - 1);
    }

    private const float SpanMargin = 0.01f;

    /// <summary>A body of that half width centred at x overlaps the lane by more than 0.15.</summary>
    public bool LaneTouches(int lane, float x, float halfWidth) =>
        MathF.Abs(x - Lanes.X(lane)) < halfWidth + Tuning.LaneWidth * 0.5f - 0.15f;

    /// <summary>
    /// The highest surface under the runner at (x, z) that is not above maxTop (the feet plus the step-up):
    /// slabs, ramps and the tops of walkable obstacles. The ground y = 0 always carries the runner, even
    /// where floor 0 has a hole, so a run never ends by falling; −∞ when even that is above maxTop.
    /// </summary>
    public float SupportHeight(float x, float z, float maxTop)
    {
        var best = float.NegativeInfinity;
        var found = false;
        Span(z, z, _slabReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var slabs = _sections[s].Slabs;
            for (var i = 0; i < slabs.Count; i++)
            {
                var sl = slabs[i];
                if (z < sl.Z0 || z > sl.Z1 || !LaneTouches(sl.Lane, x, Tuning.PlayerHalfWidth)) continue;
                var h = Tuning.FloorY(sl.Floor);
                if (h > best && h <= maxTop) { best = h; found = true; }
            }
        }

        Span(z, z, _rampReach, out first, out last);
        for (var s = first; s <= last; s++)
        {
            var ramps = _sections[s].Ramps;
            for (var i = 0; i < ramps.Count; i++)
            {
                var r = ramps[i];
                if (z < r.Z0 || z > r.Z1 || !LaneTouches(r.Lane, x, Tuning.PlayerHalfWidth)) continue;
                var h = r.HeightAt(z);
                if (h > best && h <= maxTop) { best = h; found = true; }
            }
        }

        Span(z, z, _obstacleReach, out first, out last);
        for (var s = first; s <= last; s++)
        {
            var obstacles = _sections[s].Obstacles;
            for (var i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (o.Moving || !StandsOn(o, x, z)) continue;
                var h = o.Top;
                if (h > best && h <= maxTop) { best = h; found = true; }
            }
        }
        for (var i = 0; i < _moving.Count; i++)
        {
            var o = _moving[i];
            if (!StandsOn(o, x, z)) continue;
            var h = o.Top;
            if (h > best && h <= maxTop) { best = h; found = true; }
        }

        if (found) return best;
        return maxTop >= 0f ? 0f : float.NegativeInfinity;
    }

    private bool StandsOn(Obstacle o, float x, float z) =>
        !o.Destroyed && o.Walkable && z >= o.Z0 && z <= o.Z1 && LaneTouches(o.Lane, x, Tuning.PlayerHalfWidth);

    /// <summary>The lowest slab underside above the runner at (x, z); +∞ when there is none.</summary>
    public float CeilingHeight(float x, float z, float feetY)
    {
        var result = float.PositiveInfinity;
        Span(z, z, _slabReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var slabs = _sections[s].Slabs;
            for (var i = 0; i < slabs.Count; i++)
            {
                var sl = slabs[i];
                if (sl.Floor == 0 || z < sl.Z0 || z > sl.Z1 || !LaneTouches(sl.Lane, x, Tuning.PlayerHalfWidth)) continue;
                var top = Tuning.FloorY(sl.Floor);
                // A slab within the step-up of the feet is one the runner steps onto, not a ceiling.
                if (top <= feetY + Tuning.StepUp) continue;
                var underside = top - Tuning.SlabThickness;
                if (underside < result) result = underside;
            }
        }
        return result;
    }

    /// <summary>The first pad under the runner's feet at (x, z), or none.</summary>
    public JumpPad? PadAt(float x, float z, float feetY)
    {
        // The pads within reach of z, whose centres may lie up to PadReach either side of it.
        Span(z - PadReach, z + PadReach, _padReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var pads = _sections[s].Pads;
            for (var i = 0; i < pads.Count; i++)
            {
                var p = pads[i];
                if (MathF.Abs(p.Z - z) <= PadReach
                    && MathF.Abs(Lanes.X(p.Lane) - x) <= PadReach
                    && MathF.Abs(feetY - Tuning.FloorY(p.Floor)) < PadFeetTolerance)
                    return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether something in the lane between z0 and z1 stands in the way of a body from feetY to
    /// feetY + height: an obstacle that blocks sideways, or a ramp or plank. Anything whose top is within
    /// the step-up of the feet does not block, the runner steps onto it; barriers, overheads and hurdles
    /// never stop a lane change.
    /// </summary>
    public bool LaneBlocked(int lane, float z0, float z1, float feetY, float height)
    {
        Span(z0, z1, _obstacleReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var obstacles = _sections[s].Obstacles;
            for (var i = 0; i < obstacles.Count; i++)
                if (!obstacles[i].Moving && BlocksLane(obstacles[i], lane, z0, z1, feetY, height)) return true;
        }
        for (var i = 0; i < _moving.Count; i++)
            if (BlocksLane(_moving[i], lane, z0, z1, feetY, height)) return true;

        Span(z0, z1, _rampReach, out first, out last);
        for (var s = first; s <= last; s++)
        {
            var ramps = _sections[s].Ramps;
            for (var i = 0; i < ramps.Count; i++)
            {
                var r = ramps[i];
                if (r.Lane != lane || r.Z0 > z1 || r.Z1 < z0) continue;
                var a = r.HeightAt(Math.Max(r.Z0, z0));
                var b = r.HeightAt(Math.Clamp(z1, r.Z0, r.Z1));
                var top = Math.Max(a, b);
                var lower = r.Plank ? top - Ramp.PlankThickness - 0.05f : Tuning.FloorY(r.Floor);
                if (feetY < top - Tuning.StepUp && feetY + height > lower + 0.05f) return true;
            }
        }
        return false;
    }

    private static bool BlocksLane(Obstacle o, int lane, float z0, float z1, float feetY, float height) =>
        o.Lane == lane && !o.Destroyed && o.BlocksSideways && o.Z0 <= z1 && o.Z1 >= z0
        && feetY < o.Top - Tuning.StepUp && feetY + height > o.Bottom;

    /// <summary>
    /// Fills <paramref name="into"/> with the obstacles not destroyed overlapping [z0, z1]: the standing ones
    /// in section and list order, then the oncoming ones.
    /// </summary>
    public void GatherObstacles(float z0, float z1, List<Obstacle> into)
    {
        into.Clear();
        Span(z0, z1, _obstacleReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var obstacles = _sections[s].Obstacles;
            for (var i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (!o.Moving && Overlaps(o, z0, z1)) into.Add(o);
            }
        }
        for (var i = 0; i < _moving.Count; i++)
            if (Overlaps(_moving[i], z0, z1)) into.Add(_moving[i]);
    }

    private static bool Overlaps(Obstacle o, float z0, float z1) => !o.Destroyed && o.Z0 <= z1 && o.Z1 >= z0;

    /// <summary>Fills <paramref name="into"/> with the pickups not yet taken with z0 ≤ Z ≤ z1, in section and list order.</summary>
    public void GatherPickups(float z0, float z1, List<Pickup> into)
    {
        into.Clear();
        Span(z0, z1, _pickupReach, out var first, out var last);
        for (var s = first; s <= last; s++)
        {
            var pickups = _sections[s].Pickups;
            for (var i = 0; i < pickups.Count; i++)
            {
                var p = pickups[i];
                if (!p.Taken && p.Z >= z0 && p.Z <= z1) into.Add(p);
            }
        }
    }

    /// <summary>
    /// Breaks an obstacle (a shield hit) and bumps the version of the section that holds it, so that the
    /// view rebuilds that section's meshes without it.
    /// </summary>
    public void DestroyObstacle(Obstacle o)
    {
        o.Destroyed = true;
        // The holder is normally the section at o.Z0, but an oncoming vehicle drives out of its section and
        // a record may reach past its section's end, so look for the list that really holds it.
        for (var s = 0; s < _sections.Count; s++)
        {
            if (!_sections[s].Obstacles.Contains(o)) continue;
            _sections[s].Version++;
            return;
        }
        var at = SectionAt(o.Z0);
        if (at != null) at.Version++;
    }

    // In 64 bits so that an unbounded stretch (±∞ or a far z) cannot wrap around into the window.
    private static long SectionIndexOf(float z) => (long)MathF.Floor(z / Tuning.SectionLength);

    private static long SectionIndexUp(float z) => (long)MathF.Ceiling(z / Tuning.SectionLength);
}
