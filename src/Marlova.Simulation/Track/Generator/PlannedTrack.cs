using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// Everything planned and not yet handed over (surfaces, records, clear zones, vehicle tracks), the seed's
/// random draws, and the questions every part of the generator asks of the plan: is a lane holed, clear,
/// occupied or walled there, which deck lies above.
/// </summary>
internal sealed class PlannedTrack
{
    private readonly Rng _rng;
    private readonly int[] _chunkCounts = new int[Enum.GetValues<ChunkKind>().Length];
    internal readonly bool Showroom;
    internal readonly LaneLayout Lanes;
    internal readonly bool Empty;

    /// <summary>Index of the section the next Generate returns.</summary>
    internal int NextIndex;

    /// <summary>The runner's floor given to the last Generate.</summary>
    internal int PlayerFloor;

    /// <summary>No power-up is placed before this z; it moves on after every power-up.</summary>
    internal float NextPower = 260f;

    /// <summary>Start of the last chunk that laid a convoy of two oncoming vehicles.</summary>
    internal float LastConvoy;

    // Records move from these lists into the section that Generate returns. The generator's parts read them
    // through views and change them through the methods below, so that what may change the plan stays here.
    // Each starts with room for about twice the most it held in long runs with five lanes, so that a track
    // planned for an hour makes no garbage growing them.
    private readonly List<Surface> _surfaces = new(32);
    private readonly List<Ramp> _ramps = new(128);
    private readonly List<JumpPad> _pads = new(32);
    private readonly List<Obstacle> _obstacles = new(512);
    private readonly List<Pickup> _pickups = new(2048);
    private readonly List<ClearZone> _clearZones = new(512);
    private readonly List<ClearZone> _tracks = new(64);
    private readonly HashSet<Obstacle> _rampedTrains = new(64);
    private readonly List<Obstacle[]> _groups = new(64);
    private readonly List<Obstacle> _handedObstacles = new(64);
    private readonly List<Ramp> _handedRamps = new(64);
    // Surfaces let go of that a fall zone may still name: given back to the pool once none does.
    private readonly List<Surface> _forgottenSurfaces = new(32);
    private readonly Predicate<Obstacle> _endsBeforeForgetZ;
    private float _forgetZ;

    /// <summary>Where the plan takes its records from and gives back what it takes away again.</summary>
    internal readonly RecordPool Records;

    /// <summary>Every surface still in planning, in creation order; the ground is always first.</summary>
    internal PlanView<Surface> Surfaces => new(_surfaces);

    internal PlanView<Ramp> Ramps => new(_ramps);
    internal PlanView<JumpPad> Pads => new(_pads);
    internal PlanView<Obstacle> Obstacles => new(_obstacles);
    internal PlanView<Pickup> Pickups => new(_pickups);

    /// <summary>Obstacles that only make sense together (a fallen column's pieces, a column trap): dropped together.</summary>
    internal PlanView<Obstacle[]> Groups => new(_groups);

    /// <summary>
    /// Standing obstacles already handed over that reach into sections not yet generated (long trains): they
    /// still carry pickups on their roofs and still stand in the way of what is planned next to the generation point.
    /// </summary>
    internal PlanView<Obstacle> HandedObstacles => new(_handedObstacles);

    /// <summary>The generator's tests build plans by hand through these; the generator itself never does.</summary>
    internal List<Surface> SurfaceList => _surfaces;
    internal List<Obstacle> ObstacleList => _obstacles;
    internal List<Pickup> PickupList => _pickups;
    internal List<Ramp> RampList => _ramps;
    internal List<JumpPad> PadList => _pads;
    /// <summary>No obstacle may stand in these: fall zones, pad zones, reserved entrance lanes.</summary>
    internal List<ClearZone> ClearZoneList => _clearZones;
    internal List<Obstacle[]> GroupList => _groups;
    /// <summary>Obstacles allowed in a clear zone because the zone is their own approach (ramped trains, terraces).</summary>
    internal HashSet<Obstacle> RampedTrainSet => _rampedTrains;

    internal void Add(Surface sf) => _surfaces.Add(sf);
    internal void Add(Ramp r) => _ramps.Add(r);
    internal void Add(JumpPad p) => _pads.Add(p);
    internal void Add(Obstacle o) => _obstacles.Add(o);
    internal void Add(Pickup p) => _pickups.Add(p);
    internal void AddGroup(ReadOnlySpan<Obstacle> members) => _groups.Add(Records.Group(members));

    /// <summary>The track of an oncoming vehicle, from before its meeting point to the end of its run.</summary>
    internal void AddTrack(ClearZone track) => _tracks.Add(track);

    internal bool IsRampedTrain(Obstacle o) => _rampedTrains.Contains(o);

    /// <summary>Takes back the last surface or pad added (a trial of the way-through search).</summary>
    internal void RemoveLastSurface() => _surfaces.RemoveAt(_surfaces.Count - 1);

    internal void RemoveLastPad() => _pads.RemoveAt(_pads.Count - 1);

    /// <summary>Takes a planned pad away for good.</summary>
    internal void RemovePadAt(int index)
    {
        Records.Discard(_pads[index]);
        _pads.RemoveAt(index);
    }

    /// <summary>Takes a planned obstacle away for good; false when it was not planned (any more).</summary>
    internal bool RemoveObstacle(Obstacle o)
    {
        if (!_obstacles.Remove(o)) return false;
        Records.Discard(o);
        return true;
    }

    internal void RemovePickupAt(int index)
    {
        Records.Discard(_pickups[index]);
        _pickups.RemoveAt(index);
    }

    /// <summary>Forgets the fall zones planned at the end of sf (it has been stretched).</summary>
    internal void ForgetFallZones(Surface sf)
    {
        var kept = 0;
        for (var i = 0; i < _clearZones.Count; i++)
            if (_clearZones[i].EndOf != sf) _clearZones[kept++] = _clearZones[i];
        _clearZones.RemoveRange(kept, _clearZones.Count - kept);
    }

    /// <summary>Keeps the lane of a future entrance free over (z0, z1) of floor 1.</summary>
    internal void ReserveForPad(int lane, float z0, float z1) => _clearZones.Add(new ClearZone(1, lane, z0, z1, null, true));

    /// <summary>
    /// Moves every planned record before the section's end into it, in planning order (planks are keyed by their
    /// end: they bridge to a roof that may lie in the next section).
    /// </summary>
    internal void MoveInto(Section section)
    {
        SectionHandOver.Move(_ramps, section.Ramps, static r => r.Plank ? r.Z1 : r.Z0, section.Z1);
        SectionHandOver.Move(_pads, section.Pads, static p => p.Z, section.Z1);
        SectionHandOver.Move(_obstacles, section.Obstacles, static o => o.Z0, section.Z1);
        SectionHandOver.Move(_pickups, section.Pickups, static p => p.Z, section.Z1);
    }

    /// <summary>Keeps what the section hands over that still reaches into the sections after it.</summary>
    internal void KeepReachingOn(Section section)
    {
        foreach (var o in section.Obstacles)
            if (!o.Moving && o.Z1 >= section.Z1) _handedObstacles.Add(o);
        foreach (var r in section.Ramps)
            if (r.Z1 >= section.Z1) _handedRamps.Add(r);
    }

    /// <summary>Removes the ramps up to or down from o, planned and handed over, if asked; how many planned ones went.</summary>
    /// <remarks>A handed-over ramp stays in its section: only the planned ones are the plan's to throw away.</remarks>
    internal int RemoveRampsAround(Obstacle o, bool handed) =>
        SectionHandOver.RemoveRampsAround(handed ? _handedRamps : _ramps, o, handed ? null : Records);

    /// <summary>Lets go of the groups, tracks and handed-over records behind z0 (tracks are kept keepBehind longer).</summary>
    internal void ForgetBefore(float z0, float keepBehind)
    {
        _forgetZ = z0;
        _rampedTrains.RemoveWhere(_endsBeforeForgetZ);
        var kept = 0;
        for (var i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.Length == 0 || g[0].Z1 < z0) Records.Give(g);
            else _groups[kept++] = g;
        }
        _groups.RemoveRange(kept, _groups.Count - kept);
        RemoveEndingBefore(_tracks, z0 - keepBehind, static t => t.Z1);
        RemoveEndingBefore(_handedObstacles, z0, static o => o.Z1);
        RemoveEndingBefore(_handedRamps, z0, static r => r.Z1);
    }

    /// <summary>Lets go of the surfaces that end before the section, and of zones, holes and walls before keepFrom.</summary>
    internal void ForgetSurfacesBefore(float sectionZ0, float keepFrom)
    {
        var kept = 0;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var sf = _surfaces[i];
            if (sf.Z1 < sectionZ0) _forgottenSurfaces.Add(sf);
            else _surfaces[kept++] = sf;
        }
        _surfaces.RemoveRange(kept, _surfaces.Count - kept);
        RemoveEndingBefore(_clearZones, keepFrom, static zn => zn.Z1);
        foreach (var sf in _surfaces)
        {
            RemoveEndingBefore(sf.Holes, keepFrom, static h => h.Z1);
            RemoveEndingBefore(sf.Walls, keepFrom, static w => w.Z1);
        }
        for (var i = _forgottenSurfaces.Count - 1; i >= 0; i--)
        {
            if (NamedByZone(_forgottenSurfaces[i])) continue;
            Records.Give(_forgottenSurfaces[i]);
            _forgottenSurfaces.RemoveAt(i);
        }
    }

    private bool NamedByZone(Surface sf)
    {
        foreach (var zn in _clearZones)
            if (zn.EndOf == sf) return true;
        return false;
    }

    /// <summary>
    /// Gives back what only this plan holds, as a new track replaces it: its surfaces, groups and the records
    /// not handed over (those handed over belong to the sections).
    /// </summary>
    internal void Retire()
    {
        foreach (var sf in _surfaces) Records.Give(sf);
        foreach (var sf in _forgottenSurfaces) Records.Give(sf);
        foreach (var g in _groups) Records.Give(g);
        foreach (var r in _ramps) Records.Discard(r);
        foreach (var r in _pads) Records.Discard(r);
        foreach (var r in _obstacles) Records.Discard(r);
        foreach (var r in _pickups) Records.Discard(r);
        _surfaces.Clear();
        _forgottenSurfaces.Clear();
        _groups.Clear();
        _ramps.Clear();
        _pads.Clear();
        _obstacles.Clear();
        _pickups.Clear();
        Records.ReleaseDeferred();
    }

    // A compacting walk in list order (what stays keeps its order); the end is read by a static function, so that
    // nothing captures z and no delegate is made per call.
    private static void RemoveEndingBefore<T>(List<T> list, float z, Func<T, float> end)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
            if (!(end(list[i]) < z)) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>A plank among the planned ramps holds the pickup on that floor.</summary>
    internal bool PlankHolds(Pickup p, int floor) => SectionHandOver.OnPlank(_ramps, p, floor);
    private const float PadChainMargin = 4f;

    /// <summary>Seconds of running a runner that drops off a deck's end gets after landing before anything in its lane.</summary>
    private const float FallReaction = 0.5f;

    public PlannedTrack(int seed, bool showroom, bool empty, int firstIndex, RecordPool records, LaneLayout lanes)
    {
        Records = records;
        _endsBeforeForgetZ = o => o.Z1 < _forgetZ;
        _rng = new Rng(seed);
        Showroom = showroom;
        Lanes = lanes;
        Empty = empty;
        NextIndex = firstIndex;
    }

    /// <summary>How many chunks of a kind this generator has laid so far (a chunk that fell back counts as its fallback).</summary>
    public int ChunkCount(ChunkKind kind) => _chunkCounts[(int)kind];

    /// <summary>Counts a chunk of the kind as laid and passes its end on.</summary>
    internal float Laid(ChunkKind kind, float end)
    {
        _chunkCounts[(int)kind]++;
        return end;
    }

    // Random draws: everything draws through these, in planning order, so that one seed gives one track.
    public float Rand() => _rng.NextFloat();

    public float Range(float a, float b) => a + (b - a) * Rand();

    public int RangeInt(int a, int bExclusive) => _rng.Next(a, bExclusive);

    public bool Chance(float p) => Rand() < p;

    internal int RandomLane(Surface sf) => RangeInt(sf.A, sf.B + 1);

    /// <summary>Where new records may start: beyond the reach of everything already handed over.</summary>
    internal float HandOverFrontier =>
        NextIndex <= 1 ? float.NegativeInfinity : Tuning.SectionLength * (NextIndex - 1) + 50f;

    /// <summary>
    /// Under a hole of a higher floor the lane stays free as far as a runner dropping through it lands, on
    /// every floor below: the floors between may still lose their slabs there (a deck that gets an end, an
    /// opening cut above a pad), so a floor in between is no shelter.
    /// </summary>
    internal bool InFallShadow(int floor, int lane, float z0, float z1)
    {
        for (var s = 0; s < _surfaces.Count; s++)
        {
            var u = _surfaces[s];
            if (u.Floor <= floor) continue;
            var holes = u.Holes;
            for (var i = 0; i < holes.Count; i++)
            {
                var h = holes[i];
                if (h.Lane != lane || h.Z1 - h.Z0 <= 5f) continue;
                var reach = h.Z1 + FallRun(u.Floor - floor, Tuning.SpeedAt(h.Z1, u.Floor));
                if (z0 < reach && z1 > h.Z0 - 2f) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// How far a runner runs while dropping that many floors off an edge, with room to land and react: the
    /// fixed margins of fall zones fall short for fast runners and drops of more than one floor.
    /// </summary>
    private static float FallRun(int floors, float speed) => DropTime(floors) * speed + 2f;

    /// <summary>How long a runner that walks off an edge takes to fall that many floors.</summary>
    internal static float DropTime(int floors) => MathF.Sqrt(2f * Tuning.FloorHeight * floors / Tuning.Gravity);

    /// <summary>
    /// How many floors a runner drops through a gap of sf in the lane over (z0, z1) before it meets floor:
    /// the first floor below with a surface over the whole stretch and no hole in it, the ground at the latest.
    /// </summary>
    private int DropFloors(Surface sf, int lane, float z0, float z1)
    {
        for (var f = sf.Floor - 1; f > 0; f--)
        {
            foreach (var u in _surfaces)
                if (u.Floor == f && u.Has(lane) && u.Z0 <= z0 && u.Z1 >= z1 && !HoleNear(u, lane, z0, z1)) return sf.Floor - f;
        }
        return Math.Max(1, sf.Floor);
    }

    /// <summary>Keeps the lanes below a gap of sf free as far as a runner dropping in may land.</summary>
    internal void ClearUnderGap(Surface sf, int lane, float g0, float g1, float margin)
    {
        var speed = Tuning.SpeedAt(g1, sf.Floor);
        var reach = g1 + Math.Max(margin, FallRun(1, speed));
        reach = g1 + Math.Max(margin, FallRun(DropFloors(sf, lane, g0 - 2f, reach), speed));
        ClearBelow(sf, lane, g0 - 2f, reach);
    }

    /// <summary>
    /// Behind a pad its lane stays free as far as a runner dropping through the pad's opening lands, even
    /// when that opening is only cut later, once the deck above is stretched over the pad.
    /// </summary>
    internal bool InPadShadow(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _pads.Count; i++)
        {
            var p = _pads[i];
            if (p.Floor != floor || p.Lane != lane) continue;
            var open = p.Z + Tuning.PadOpeningAfterAt(Tuning.SpeedAt(p.Z, p.Floor));
            var end = open + Math.Max(14f, FallRun(1, Tuning.SpeedAt(open, p.Floor + 1)));
            if (z0 < end && z1 > p.Z - 12f) return true;
        }
        return false;
    }

    internal bool RampAt(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _ramps.Count; i++)
        {
            var r = _ramps[i];
            if (r.Floor == floor && r.Lane == lane && r.Z0 < z1 && r.Z1 > z0) return true;
        }
        return false;
    }

    /// <summary>Anything planned on the surface's floor and lanes there (used to find empty stretches).</summary>
    internal bool SomethingAt(Surface sf, float z0, float z1)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor == sf.Floor && sf.Has(o.Lane) && o.Z0 < z1 && o.Z1 > z0) return true;
        }
        for (var i = 0; i < _ramps.Count; i++)
        {
            var r = _ramps[i];
            if (r.Floor == sf.Floor && sf.Has(r.Lane) && r.Z0 < z1 && r.Z1 > z0) return true;
        }
        for (var i = 0; i < _pads.Count; i++)
        {
            var p = _pads[i];
            if (p.Floor == sf.Floor && sf.Has(p.Lane) && p.Z > z0 - 2f && p.Z < z1 + 2f) return true;
        }
        return false;
    }

    internal bool ObstacleIn(int floor, int lane, float z0, float z1)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor == floor && o.Lane == lane && o.Z0 < z1 && o.Z1 > z0) return true;
        }
        return false;
    }

    internal bool ObstacleNearPower(int floor, int lane, float z)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Floor == floor && o.Lane == lane && o.Z1 > z - 4f && o.Z0 < z + 3f) return true;
        }
        return false;
    }

    /// <summary>
    /// A pad at z of the floor would catch a runner thrown up by a pad of the floor below in the same lane,
    /// which would bounce it on without its asking: from the lower pad's opening to beyond its landing.
    /// </summary>
    internal bool InPadLanding(int floor, int lane, float z)
    {
        foreach (var q in _pads)
        {
            if (q.Floor != floor - 1 || q.Lane != lane) continue;
            var land = q.Z + Tuning.PadLandingClear(Tuning.SpeedAt(q.Z, q.Floor));
            if (z > q.Z - PadChainMargin && z < land + PadChainMargin) return true;
        }
        return false;
    }

    /// <summary>The first surface in list order on that floor overlapping (z0, z1).</summary>
    internal Surface? DeckAt(int floor, float z0, float z1)
    {
        foreach (var sf in _surfaces)
            if (sf.Floor == floor && z0 < sf.Z1 && z1 > sf.Z0) return sf;
        return null;
    }

    /// <summary>The smallest start at or after z among the surfaces of a floor; +∞ when none.</summary>
    internal float NextDeckStart(int floor, float z)
    {
        var best = float.PositiveInfinity;
        foreach (var sf in _surfaces)
            if (sf.Floor == floor && sf.Z0 >= z && sf.Z0 < best) best = sf.Z0;
        return best;
    }

    /// <summary>sf has a hole in the lane overlapping (z0, z1).</summary>
    internal static bool HoleNear(Surface sf, int lane, float z0, float z1)
    {
        foreach (var h in sf.Holes)
            if (h.Lane == lane && z0 < h.Z1 && z1 > h.Z0) return true;
        return false;
    }

    /// <summary>Some surface of the obstacle's floor has a hole under it.</summary>
    internal bool HoleUnder(Obstacle o)
    {
        foreach (var sf in _surfaces)
            if (sf.Floor == o.Floor && HoleNear(sf, o.Lane, o.Z0, o.Z1)) return true;
        return false;
    }

    /// <summary>
    /// Keeps the lane free where a runner falls off the end of sf, on every floor below down to the first
    /// one with endless, unbroken ground there.
    /// </summary>
    internal void ClearFall(Surface sf, int lane)
    {
        var z0 = sf.Z1 - 2f;
        var speed = Tuning.SpeedAt(sf.Z1, sf.Floor);
        for (var f = sf.Floor - 1; f >= 0; f--)
        {
            // Past where a runner walking off the end comes down on this floor, with time to react there.
            var landing = DropTime(sf.Floor - f) * speed;
            var z1 = sf.Z1 + Math.Max(18f, landing + FallReaction * speed + 1f);
            _clearZones.Add(new ClearZone(f, lane, z0, z1, sf, false));
            if (HasSolidGround(f, lane, z0, z1)) break;
        }
    }

    /// <summary>
    /// Keeps the lane free under a hole or gap of sf over (z0, z1), on every floor below down to the first one
    /// with endless, unbroken ground there.
    /// </summary>
    private void ClearBelow(Surface sf, int lane, float z0, float z1)
    {
        for (var f = sf.Floor - 1; f >= 0; f--)
        {
            Clear(f, lane, z0, z1);
            if (HasSolidGround(f, lane, z0, z1)) break;
        }
    }

    /// <summary>Floor f has an endless surface over the lane that starts by z0 and has no hole in (z0, z1).</summary>
    private bool HasSolidGround(int f, int lane, float z0, float z1)
    {
        foreach (var u in _surfaces)
            if (u.Floor == f && u.Endless && u.Has(lane) && u.Z0 <= z0 && !HoleNear(u, lane, z0, z1)) return true;
        return false;
    }

    /// <summary>Some clear zone (of any kind) on that floor and lane overlaps (z0, z1).</summary>
    internal bool InClear(int floor, int lane, float z0, float z1)
    {
        foreach (var zn in _clearZones)
            if (zn.Floor == floor && zn.Lane == lane && z0 < zn.Z1 && z1 > zn.Z0) return true;
        return false;
    }

    /// <summary>Keeps (z0, z1) of a lane free of obstacles.</summary>
    internal void Clear(int floor, int lane, float z0, float z1) => _clearZones.Add(new ClearZone(floor, lane, z0, z1, null, false));

    /// <summary>The lane is kept for a future entrance somewhere in (z0, z1).</summary>
    internal bool ReservedForPad(int floor, int lane, float z0, float z1)
    {
        foreach (var zn in _clearZones)
            if (zn.ForPad && zn.Floor == floor && zn.Lane == lane && z0 < zn.Z1 && z1 > zn.Z0) return true;
        return false;
    }

    /// <summary>
    /// Something planned is in the way on that floor and lane: an obstacle or ramp overlapping (z0, z1), a pad
    /// within 4 of it, or the track of an oncoming vehicle. A train or ramp already handed over that reaches
    /// this far counts too: planning resumes right behind the generation point when a deck is stretched.
    /// </summary>
    internal bool Occupied(int floor, int lane, float z0, float z1)
    {
        foreach (var o in _obstacles)
            if (o.Floor == floor && o.Lane == lane && z0 < o.Z1 && z1 > o.Z0) return true;
        foreach (var o in _handedObstacles)
            if (o.Floor == floor && o.Lane == lane && z0 < o.Z1 && z1 > o.Z0) return true;
        foreach (var r in _ramps)
            if (r.Floor == floor && r.Lane == lane && z0 < r.Z1 && z1 > r.Z0) return true;
        foreach (var r in _handedRamps)
            if (r.Floor == floor && r.Lane == lane && z0 < r.Z1 && z1 > r.Z0) return true;
        foreach (var q in _pads)
            if (q.Floor == floor && q.Lane == lane && q.Z > z0 - 4f && q.Z < z1 + 4f) return true;
        foreach (var t in _tracks)
            if (t.Floor == floor && t.Lane == lane && z0 < t.Z1 && z1 > t.Z0) return true;
        return false;
    }

    /// <summary>A wall entry of sf in the lane overlaps (z0, z1).</summary>
    internal static bool WallAt(Surface sf, int lane, float z0, float z1)
    {
        foreach (var w in sf.Walls)
            if (w.Lane == lane && z0 < w.Z1 && z1 > w.Z0) return true;
        return false;
    }

    /// <summary>How many lanes of sf other than exceptLane are closed over (z0, z1) by a wall or a hole longer than 5.</summary>
    internal static int WallsAt(Surface sf, float z0, float z1, int exceptLane)
    {
        var n = 0;
        for (var lane = sf.A; lane <= sf.B; lane++)
        {
            if (lane == exceptLane) continue;
            if (WallAt(sf, lane, z0, z1) || LongHoleAt(sf, lane, z0, z1)) n++;
        }
        return n;
    }

    private static bool LongHoleAt(Surface sf, int lane, float z0, float z1)
    {
        foreach (var h in sf.Holes)
            if (h.Lane == lane && h.Z1 - h.Z0 > 5f && z0 < h.Z1 && z1 > h.Z0) return true;
        return false;
    }

    internal bool PadNear(int floor, int lane, float z)
    {
        foreach (var q in _pads)
            if (q.Floor == floor && q.Lane == lane && MathF.Abs(z - q.Z) < 2.5f) return true;
        return false;
    }
}
