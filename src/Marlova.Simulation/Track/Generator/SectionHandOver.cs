using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// Turns the plan into a section: cuts the surfaces into its slabs, drops what now stands where it must not,
/// lets floating pickups down, and forgets what lies behind the generation point.
/// </summary>
internal sealed class SectionHandOver
{
    /// <summary>Zones, holes, walls and vehicle tracks are kept this far behind the generation point.</summary>
    private const float KeepBehind = 50f;

    private readonly PlannedTrack _plan;

    /// <summary>Scratch set of one Generate call.</summary>
    private readonly HashSet<Obstacle> _dropped = new(64);

    // The section handed over last: the ramp up to a train or terrace of the next one may lie in it.
    private Section? _lastSection;
    private readonly List<(float Z0, float Z1)> _laneHoles = new(16);

    public SectionHandOver(PlannedTrack plan)
    {
        _plan = plan;
    }

    /// <summary>
    /// Hands the section over: its slabs cut from every surface, every planned record before its end, minus
    /// what now stands where it must not; then lets go of what lies behind it.
    /// </summary>
    internal void HandOver(Section section)
    {
        for (var i = 0; i < _plan.Surfaces.Count; i++) EmitSlabs(_plan.Surfaces[i], section);

        _plan.MoveInto(section);

        DropMisplaced(section);
        Forget(section.Z0);
        _plan.KeepReachingOn(section);
        LowerUnsupportedPickups(section);
        _lastSection = section;

        var top = 0;
        foreach (var sl in section.Slabs) top = Math.Max(top, sl.Floor);
        section.TopFloor = top;

        _plan.ForgetSurfacesBefore(section.Z0, section.Z0 - KeepBehind);
    }

    /// <summary>
    /// Appends to <paramref name="to"/>, in list order, every record of <paramref name="from"/> whose key is
    /// below <paramref name="before"/>, and removes them from <paramref name="from"/>; the rest keep their order.
    /// </summary>
    internal static void Move<T>(List<T> from, List<T> to, Func<T, float> key, float before)
    {
        var kept = 0;
        for (var i = 0; i < from.Count; i++)
        {
            var r = from[i];
            if (key(r) < before) to.Add(r);
            else from[kept++] = r;
        }
        from.RemoveRange(kept, from.Count - kept);
    }

    /// <summary>
    /// Obstacles that stand where they must not, now that the plan has moved on: in a clear zone created
    /// after them (unless the zone is their own approach), or over a hole of an upper floor. A dropped piece
    /// takes the rest of its group with it, and a dropped train or terrace takes its ramps.
    /// </summary>
    internal void DropMisplaced(Section section)
    {
        _dropped.Clear();
        foreach (var o in section.Obstacles)
        {
            // A ramped train or a terrace may touch the clear approach in front of it, but a zone that reaches
            // onto its body (a fall or a pad landing planned later) still removes it.
            var misplaced = _plan.IsRampedTrain(o)
                ? _plan.InClear(o.Floor, o.Lane, o.Z0 + 0.01f, o.Z1 - 0.01f)
                : _plan.InClear(o.Floor, o.Lane, o.Z0 - 0.5f, o.Z1 + 0.5f);
            if (misplaced || (!o.Moving && o.Floor > 0 && _plan.HoleUnder(o))) _dropped.Add(o);
        }
        if (_dropped.Count == 0) return;

        foreach (var group in _plan.Groups)
        {
            var hit = false;
            foreach (var m in group) hit |= _dropped.Contains(m);
            if (!hit) continue;
            foreach (var m in group)
            {
                _dropped.Add(m);
                // A piece still in planning would be handed over later on its own; it goes now too.
                _plan.RemoveObstacle(m);
            }
        }

        var obstacles = section.Obstacles;
        var kept = 0;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (_dropped.Contains(o)) _plan.Records.Discard(o);
            else obstacles[kept++] = o;
        }
        obstacles.RemoveRange(kept, obstacles.Count - kept);

        foreach (var o in _dropped)
        {
            if (o.Kind is not (ObstacleKind.Wall or ObstacleKind.Terrace)) continue;
            RemoveRampsAround(section.Ramps, o, _plan.Records);
            _plan.RemoveRampsAround(o, handed: false);
            // Its ramp may have started in the previous section and been handed over with it (the plan's list of
            // handed-over ramps holds the same ramps).
            if (_lastSection != null && RemoveRampsAround(_lastSection.Ramps, o, _plan.Records) > 0)
            {
                _lastSection.Version++;
                _plan.RemoveRampsAround(o, handed: true);
            }
        }
    }

    /// <summary>Removes the ramps up to or down from o (in list order); they go back to the pool when one is given.</summary>
    internal static int RemoveRampsAround(List<Ramp> ramps, Obstacle o, RecordPool? discardTo)
    {
        var kept = 0;
        for (var i = 0; i < ramps.Count; i++)
        {
            var r = ramps[i];
            var around = r.Floor == o.Floor && r.Lane == o.Lane
                         && (MathF.Abs(r.Z1 - o.Z0) <= 0.01f || MathF.Abs(r.Z0 - o.Z1) <= 0.01f);
            if (!around) ramps[kept++] = r;
            else discardTo?.Discard(r);
        }
        var removed = ramps.Count - kept;
        ramps.RemoveRange(kept, removed);
        return removed;
    }

    /// <summary>Lets go of what lies behind the generation point.</summary>
    internal void Forget(float z0)
    {
        _plan.ForgetBefore(z0, KeepBehind);
    }

    /// <summary>
    /// A pickup floating 3.2 or more above its floor keeps its height only on a train roof or a plank; any
    /// other is let down onto its floor (its support was dropped, or it was lifted over something that is gone).
    /// </summary>
    internal void LowerUnsupportedPickups(Section section)
    {

        foreach (var p in section.Pickups)
        {
            var floor = Tuning.FloorFromHeight(p.Y - 0.5f);
            var fy = Tuning.FloorY(floor);
            if (p.Y - fy < Tuning.WallTop) continue;
            if (OnRoof(section, p, floor) || OnPlank(section.Ramps, p, floor) || _plan.PlankHolds(p, floor)) continue;
            p.Y = fy + (p.Kind == PickupKind.Gem ? 1.1f : 0.9f);
        }
    }

    // A train handed over with an earlier section may still run under this section's pickups, so every wall
    // that still reaches here counts, not only the section's own.
    private bool OnRoof(Section section, Pickup p, int floor)
    {
        foreach (var o in section.Obstacles)
            if (IsRoofUnder(o, p, floor)) return true;
        foreach (var o in _plan.HandedObstacles)
            if (IsRoofUnder(o, p, floor)) return true;
        return false;
    }

    private static bool IsRoofUnder(Obstacle o, Pickup p, int floor) =>
        o.Kind == ObstacleKind.Wall && !o.Moving && o.Floor == floor && o.Lane == p.Lane && o.Z0 <= p.Z && p.Z <= o.Z1;

    internal static bool OnPlank(List<Ramp> ramps, Pickup p, int floor)
    {
        foreach (var r in ramps)
            if (r.Plank && r.Floor == floor && r.Lane == p.Lane && r.Z0 - 0.5f <= p.Z && p.Z <= r.Z1 + 0.5f) return true;
        return false;
    }

    /// <summary>Cuts a surface into the slabs of one section, lane by lane, around its holes.</summary>
    internal void EmitSlabs(Surface sf, Section s)
    {
        var z0 = Math.Max(s.Z0, sf.Z0);
        var z1 = Math.Min(s.Z1, sf.Z1);
        if (z1 <= z0) return;
        var upper = sf.Floor > 0;

        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            // Where a deck was stretched up to the next one the floor goes on: no lip at the seam.
            var openStart = upper && !AbutsOnFloor(sf.Floor, lane, sf.Z0, atEnd: false, sf);
            var openEnd = upper && !AbutsOnFloor(sf.Floor, lane, sf.Z1, atEnd: true, sf);
            _laneHoles.Clear();
            foreach (var h in sf.Holes)
                if (h.Lane == lane) _laneHoles.Add((h.Z0, h.Z1));
            _laneHoles.Sort(static (a, b) => a.Z0.CompareTo(b.Z0));

            var c = sf.Z0;
            var edgeA = openStart;
            foreach (var (h0, h1) in _laneHoles)
            {
                AddClipped(_plan.Records, s, sf, lane, c, h0, edgeA, true, z0, z1);
                edgeA = true;
                // A hole inside an earlier, longer one must not bring the floor back before that one ends.
                c = Math.Max(c, h1);
            }
            AddClipped(_plan.Records, s, sf, lane, c, sf.Z1, edgeA, openEnd, z0, z1);
        }
    }

    /// <summary>Another surface of the floor carries the lane on at z: one that ends at sf's start, or starts at sf's end.</summary>
    private bool AbutsOnFloor(int floor, int lane, float z, bool atEnd, Surface except)
    {
        if (float.IsInfinity(z)) return false;
        foreach (var u in _plan.Surfaces)
        {
            if (u == except || u.Floor != floor || !u.Has(lane)) continue;
            // The other surface's own hole at the seam (an opening above a pad) is a real rim after all.
            if (MathF.Abs((atEnd ? u.Z0 : u.Z1) - z) <= 0.01f && !PlannedTrack.HoleNear(u, lane, z - 0.01f, z + 0.01f)) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds the piece [a, b] of a lane clipped to [z0, z1]. Edge flags mark only a real border of the floor
    /// (a deck's start or end, the rim of a hole), never the cut at a section boundary.
    /// </summary>
    private static void AddClipped(RecordPool records, Section s, Surface sf, int lane, float a, float b, bool edgeA,
        bool edgeB, float z0, float z1)
    {
        var c0 = Math.Max(a, z0);
        var c1 = Math.Min(b, z1);
        if (c1 - c0 < 0.01f) return;
        s.Slabs.Add(records.Slab(lane, sf.Floor, c0, c1,
            edgeStart: edgeA && MathF.Abs(c0 - a) <= 0.01f, edgeEnd: edgeB && MathF.Abs(c1 - b) <= 0.01f));
    }
}
