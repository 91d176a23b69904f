using Marlova.Simulation.Rules;
using Marlova.Simulation.Track.Generator;

namespace Marlova.Simulation.Track;

/// <summary>
/// The records of sections the world has let go of, handed to the generator again, so that a long run streams its
/// track without making garbage. A section let go of waits while a few more are: the views, the run and the motor
/// look at most a frame or two at what has left the window. A record the generator takes back while planning waits
/// until the track has been generated past it, as the plan may still name it until then.
/// </summary>
public sealed class RecordPool
{
    /// <summary>Sections let go of that wait before their records are used again.</summary>
    public const int QuarantineSections = 8;

    // What a new section's and surface's lists hold before they must grow: above the most one held in long runs
    // with five lanes (50 slabs, 11 ramps, 5 pads, 52 obstacles, 156 pickups; 32 holes or walls).
    private const int StretchesPerSurface = 64;
    private const int SlabsPerSection = 64, RampsPerSection = 16, PadsPerSection = 8, ObstaclesPerSection = 64, PickupsPerSection = 192;

    /// <summary>
    /// Sections a deferred record waits beyond the one its far end lies in: the plan forgets what lies behind the
    /// section being generated, and the pieces of a ruin, forgotten together, lie within a few units of each other.
    /// </summary>
    private const int DiscardDelaySections = 4;

    // What Reserve makes: above the most a world with five lanes ever made in long runs with new tracks now and
    // then (the window, the sections waiting, the plan ahead and the old track's window after a new one starts).
    private const int ReserveSections = 48, ReserveSlabs = 2400, ReserveRamps = 400, ReservePads = 160,
        ReserveObstacles = 2000, ReservePickups = 5600, ReserveSurfaces = 24, ReserveGroups = 16;

    private readonly Stack<Section> _free = new();
    private readonly Queue<Section> _waiting = new();
    private readonly RecordStock<Slab> _slabs = new(static () => new Slab());
    private readonly RecordStock<Ramp> _ramps = new(static () => new Ramp());
    private readonly RecordStock<JumpPad> _pads = new(static () => new JumpPad());
    private readonly RecordStock<Obstacle> _obstacles = new(static () => new Obstacle());
    private readonly RecordStock<Pickup> _pickups = new(static () => new Pickup());
    private readonly RecordStock<Surface> _surfaces = new(NewSurface);
    // Spare member arrays of obstacle groups, by length (a fallen column spans at most the lanes but one).
    private readonly Stack<Obstacle[]>[] _groups = MakeGroupStacks();
    private int _sectionsMade, _groupsMade;
    private int _generated = int.MinValue;

    private static Stack<Obstacle[]>[] MakeGroupStacks()
    {
        var stacks = new Stack<Obstacle[]>[8];
        for (var i = 0; i < stacks.Length; i++) stacks[i] = new Stack<Obstacle[]>();
        return stacks;
    }

    /// <summary>How many sections and records were made because none was spare (what Reserve made is not counted).</summary>
    public int Made => _sectionsMade + _slabs.Made + _ramps.Made + _pads.Made + _obstacles.Made + _pickups.Made + _surfaces.Made + _groupsMade;

    /// <summary>Makes in advance what a run with five lanes takes at its busiest, so that streaming makes nothing later.</summary>
    public void Reserve()
    {
        _free.EnsureCapacity(ReserveSections);
        _waiting.EnsureCapacity(ReserveSections);
        while (_free.Count < ReserveSections) _free.Push(NewSection());
        _slabs.Stock(ReserveSlabs);
        _ramps.Stock(ReserveRamps);
        _pads.Stock(ReservePads);
        _obstacles.Stock(ReserveObstacles);
        _pickups.Stock(ReservePickups);
        _surfaces.Stock(ReserveSurfaces);
        for (var n = 2; n < _groups.Length; n++)
            while (_groups[n].Count < ReserveGroups) _groups[n].Push(new Obstacle[n]);
    }

    /// <summary>An empty section of the given index; records deferred until it was generated are free from now on.</summary>
    public Section Section(int index)
    {
        if (index > _generated) _generated = index;
        _slabs.Release(_generated);
        _ramps.Release(_generated);
        _pads.Release(_generated);
        _obstacles.Release(_generated);
        _pickups.Release(_generated);
        if (!_free.TryPop(out var s))
        {
            _sectionsMade++;
            s = NewSection();
        }
        s.Index = index;
        s.Z0 = index * Tuning.SectionLength;
        s.Z1 = (index + 1) * Tuning.SectionLength;
        s.TopFloor = 0;
        s.Version = 0;
        return s;
    }

    private Section NewSection()
    {
        var s = new Section { Pool = this };
        s.Slabs.Capacity = SlabsPerSection;
        s.Ramps.Capacity = RampsPerSection;
        s.Pads.Capacity = PadsPerSection;
        s.Obstacles.Capacity = ObstaclesPerSection;
        s.Pickups.Capacity = PickupsPerSection;
        return s;
    }

    /// <summary>A section the world let go of: its records are used again once a few more have gone.</summary>
    public void Release(Section s)
    {
        if (s.Pool != this) return;
        _waiting.Enqueue(s);
        while (_waiting.Count > QuarantineSections) Recycle(_waiting.Dequeue());
    }

    /// <summary>
    /// The window of a track that is replaced: its sections wait like any others (the views let go of them on their
    /// next frame). What waited beyond the usual few is used again now, so that runs that end before the window
    /// lets go of anything do not pile up the windows of the tracks before.
    /// </summary>
    public void Retire(List<Section> window)
    {
        while (_waiting.Count > QuarantineSections) Recycle(_waiting.Dequeue());
        foreach (var s in window)
            if (s.Pool == this) _waiting.Enqueue(s);
    }

    internal void ReleaseDeferred()
    {
        _slabs.ReleaseAll();
        _ramps.ReleaseAll();
        _pads.ReleaseAll();
        _obstacles.ReleaseAll();
        _pickups.ReleaseAll();
        _generated = int.MinValue;
    }

    private void Recycle(Section s)
    {
        foreach (var r in s.Slabs) _slabs.Give(r);
        foreach (var r in s.Ramps) _ramps.Give(r);
        foreach (var r in s.Pads) _pads.Give(r);
        foreach (var r in s.Obstacles) _obstacles.Give(r);
        foreach (var r in s.Pickups) _pickups.Give(r);
        s.Slabs.Clear();
        s.Ramps.Clear();
        s.Pads.Clear();
        s.Obstacles.Clear();
        s.Pickups.Clear();
        _free.Push(s);
    }

    // ---- Records, each with every field set (a spare one keeps what its last use left) ----

    internal Slab Slab(int lane, int floor, float z0, float z1, bool edgeStart, bool edgeEnd)
    {
        var r = _slabs.Take();
        r.Lane = lane;
        r.Floor = floor;
        r.Z0 = z0;
        r.Z1 = z1;
        r.EdgeStart = edgeStart;
        r.EdgeEnd = edgeEnd;
        return r;
    }

    internal Ramp Ramp(int lane, int floor, float z0, float z1, float rise, float start, bool plank = false)
    {
        var r = _ramps.Take();
        r.Lane = lane;
        r.Floor = floor;
        r.Z0 = z0;
        r.Z1 = z1;
        r.Rise = rise;
        r.Start = start;
        r.Plank = plank;
        return r;
    }

    internal JumpPad Pad(int lane, int floor, float z)
    {
        var r = _pads.Take();
        r.Lane = lane;
        r.Floor = floor;
        r.Z = z;
        return r;
    }

    /// <summary>A standing obstacle of the kind's plain look; a vehicle or a ruin's piece sets the rest.</summary>
    internal Obstacle Obstacle(int lane, int floor, float z0, float z1, ObstacleKind kind)
    {
        var r = _obstacles.Take();
        r.Lane = lane;
        r.Floor = floor;
        r.Z0 = z0;
        r.Z1 = z1;
        r.Kind = kind;
        r.Destroyed = false;
        r.Look = ObstacleLook.Auto;
        r.LookSide = 0;
        r.LookEnd = false;
        r.LookIndex = 0;
        r.Height = Tuning.StandingColumnTop;
        r.Moving = false;
        r.MeetZ = 0f;
        r.Length = 0f;
        return r;
    }

    internal Pickup Pickup(int lane, float z, float y, PickupKind kind)
    {
        var r = _pickups.Take();
        r.Lane = lane;
        r.Z = z;
        r.Y = y;
        r.Kind = kind;
        r.Taken = false;
        return r;
    }

    internal Surface Surface(int floor, int a, int b, float z0, float z1, float fillZ, float nextEntrance)
    {
        var r = _surfaces.Take();
        r.Floor = floor;
        r.A = a;
        r.B = b;
        r.Z0 = z0;
        r.Z1 = z1;
        r.FillZ = fillZ;
        r.NextEntrance = nextEntrance;
        r.TrackEnd = 0f;
        r.ReservedLane = -1;
        r.CheckedZ = 0f;
        r.Holes.Clear();
        r.Walls.Clear();
        return r;
    }

    private static Surface NewSurface()
    {
        var sf = new Surface();
        sf.Holes.Capacity = StretchesPerSurface;
        sf.Walls.Capacity = StretchesPerSurface;
        return sf;
    }

    /// <summary>An array holding the members of a group of obstacles that only make sense together.</summary>
    internal Obstacle[] Group(ReadOnlySpan<Obstacle> members)
    {
        var n = members.Length;
        if (n >= _groups.Length || !_groups[n].TryPop(out var g))
        {
            _groupsMade++;
            g = new Obstacle[n];
        }
        members.CopyTo(g);
        return g;
    }

    /// <summary>A group the plan has forgotten.</summary>
    internal void Give(Obstacle[] group)
    {
        if (group.Length >= _groups.Length) return;
        Array.Clear(group);
        _groups[group.Length].Push(group);
    }

    // ---- Records the generator takes back ----

    internal void Discard(Slab r) => _slabs.GiveAfter(r, ReadyAt(r.Z1));
    internal void Discard(Ramp r) => _ramps.GiveAfter(r, ReadyAt(r.Z1));
    internal void Discard(JumpPad r) => _pads.GiveAfter(r, ReadyAt(r.Z));
    internal void Discard(Obstacle r) => _obstacles.GiveAfter(r, ReadyAt(r.Z1));
    internal void Discard(Pickup r) => _pickups.GiveAfter(r, ReadyAt(r.Z));

    /// <summary>A surface nothing names any more.</summary>
    internal void Give(Surface sf) => _surfaces.Give(sf);

    // A record without a finite end waits until its generator is gone.
    private static int ReadyAt(float farEnd) =>
        float.IsFinite(farEnd) ? (int)MathF.Floor(farEnd / Tuning.SectionLength) + DiscardDelaySections : int.MaxValue;
}
