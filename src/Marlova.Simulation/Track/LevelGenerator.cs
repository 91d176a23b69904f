using Marlova.Simulation.Rules;
using Marlova.Simulation.Track.Generator;

namespace Marlova.Simulation.Track;

/// <summary>
/// Builds the endless track one 36-unit section at a time. Floor 0, the ground, runs in every lane without
/// end; upper floors exist only as decks that begin just beyond a jump pad on the floor below. Every floor
/// stretch is planned as a <see cref="Surface"/> up to <see cref="PlanAhead"/> beyond the section being
/// emitted, filled with obstacle chunks and, at intervals, with entrances (a pad up onto a deck). When a
/// section is asked for, the planned floors are cut into its slabs and every planned record before its end
/// is handed over.
///
/// The track stays runnable: the floors around the runner never end under it, the lane under every place a
/// runner can fall stays free down to solid ground, lane-closing obstacles leave a way through, and the
/// stretch around every pad stays clear.
///
/// This class is the front the world calls. The work is shared out: <see cref="TrackPlan"/> decides what comes
/// next, <see cref="FloorPlan"/> puts in entrances and keeps the decks around the runner, the chunk families
/// (<see cref="RowChunks"/>, <see cref="RuinChunks"/>, <see cref="GapChunks"/>, <see cref="TrainChunks"/>,
/// <see cref="TrafficChunks"/>) lay their chunks over a <see cref="ChunkSlot"/> through the
/// <see cref="ChunkPlacer"/>, <see cref="Passability"/> searches the way through, and
/// <see cref="SectionHandOver"/> turns the plan into sections; all of them work on one <see cref="PlannedTrack"/>.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>The ground is left empty up to here: the runner gets going before the first obstacle.</summary>
    public const float StartSafeDistance = 40f;
    /// <summary>Surfaces are planned this far beyond the end of the section being emitted.</summary>
    public const float PlanAhead = 140f;
    /// <summary>Seconds of running within which a dead end must be visible.</summary>
    public const float TrapLookahead = 0.45f;
    /// <summary>Seconds of running between two small obstacles in one lane.</summary>
    public const float MinSmallSpacing = 0.8f;
    /// <summary>The widest gap between two train roofs that a plank bridges.</summary>
    public const float MaxPlankGap = 3f;
    /// <summary>Length of a bare stretch: every chunk of the animation lab's empty track.</summary>
    public const float EmptyChunkLength = 30f;
    /// <summary>Where the ground's first entrance is attempted.</summary>
    public const float FirstEntrance = 160f;

    private readonly PlannedTrack _plan;
    private readonly TrackPlan _trackPlan;
    private readonly FloorPlan _floors;
    private readonly SectionHandOver _handOver;
    private readonly ChunkPlacer _placer;
    private readonly Passability _pass;

    /// <summary>Index of the section the next Generate returns.</summary>
    public int NextIndex => _plan.NextIndex;

    /// <summary>Index of the first section this generator returns.</summary>
    public int FirstIndex { get; }

    public bool Showroom => _plan.Showroom;
    public bool Empty => _plan.Empty;

    // The plan's own lists, for the generator's tests that build a plan by hand; the game never looks inside.
    internal List<Surface> Surfaces => _plan.SurfaceList;
    internal List<Obstacle> PlannedObstacles => _plan.ObstacleList;
    internal List<Pickup> PlannedPickups => _plan.PickupList;
    internal List<Ramp> PlannedRamps => _plan.RampList;
    internal List<JumpPad> PlannedPads => _plan.PadList;
    internal List<ClearZone> ClearZones => _plan.ClearZoneList;
    internal List<Obstacle[]> Groups => _plan.GroupList;
    internal HashSet<Obstacle> RampedTrains => _plan.RampedTrainSet;

    /// <param name="showroom">The vehicle showroom: no entrances, every chunk the showroom chunk.</param>
    /// <param name="empty">Bare ground without obstacles or pickups, for the animation lab.</param>
    /// <param name="firstIndex">The first section generated: later than 0 for a start far down the track.</param>
    /// <param name="records">Where sections and records come from; a pool of its own when none is given.</param>
    /// <param name="lanes">The track's lanes; three when none is given.</param>
    public LevelGenerator(int seed, bool showroom, bool empty, int firstIndex = 0, RecordPool? records = null,
        LaneLayout lanes = default)
    {
        FirstIndex = Math.Max(0, firstIndex);
        _plan = new PlannedTrack(seed, showroom, empty, FirstIndex, records ?? new RecordPool(), lanes);
        _pass = new Passability(_plan);
        _placer = new ChunkPlacer(_plan, _pass);
        _floors = new FloorPlan(_plan, _placer, _pass);
        var rows = new RowChunks(_plan, _placer);
        _trackPlan = new TrackPlan(_plan, _placer, _floors, rows, new RuinChunks(_plan, _placer, rows),
            new GapChunks(_plan, _placer, _pass, rows), new TrainChunks(_plan, _placer, rows),
            new TrafficChunks(_plan, _placer, _pass));
        _handOver = new SectionHandOver(_plan);

        var start = FirstIndex * Tuning.SectionLength;
        _trackPlan.StartAt(start);
        _plan.NextPower += start;
        var ground = _plan.Records.Surface(0, 0, _plan.Lanes.Last, 0f, float.PositiveInfinity,
            fillZ: start + StartSafeDistance, nextEntrance: showroom || empty ? float.PositiveInfinity : start + FirstEntrance);
        _plan.Add(ground);
        _floors.ReserveEntrance(ground);
    }

    /// <summary>The lanes of the track this generator lays.</summary>
    public LaneLayout Lanes => _plan.Lanes;

    /// <summary>How many chunks of a kind this generator has laid so far (a chunk that fell back counts as its fallback).</summary>
    public int ChunkCount(ChunkKind kind) => _plan.ChunkCount(kind);

    public static bool IsSmall(ObstacleKind k) => k is ObstacleKind.Barrier or ObstacleKind.Overhead or ObstacleKind.Hurdle;

    /// <summary>A lead-in section before the start: plain ground in every lane and nothing else.</summary>
    public Section LeadIn(int index)
    {
        var s = _plan.Records.Section(index);
        for (var lane = 0; lane < _plan.Lanes.Count; lane++)
            s.Slabs.Add(_plan.Records.Slab(lane, 0, s.Z0, s.Z1, false, false));
        return s;
    }

    /// <summary>Gives back to the pool what only this generator holds: a new track replaces it.</summary>
    public void Retire() => _plan.Retire();

    /// <summary>Builds and returns section NextIndex, steered by the runner's current floor.</summary>
    public Section Generate(int playerFloor)
    {
        var index = _plan.NextIndex++;
        _plan.PlayerFloor = playerFloor;
        var section = _plan.Records.Section(index);

        _floors.KeepPlayerFloorsContinuous(section.Z0);
        _trackPlan.Plan(section.Z1 + PlanAhead);
        _handOver.HandOver(section);
        return section;
    }

    // Narrow entry points into the chunk placement on the ground surface of a fresh generator, for tests and
    // tools that check a single rule without generating a whole track.

    internal Surface GroundSurface => _plan.Surfaces[0];

    internal Obstacle? PlaceOnGround(ObstacleKind kind, int lane, float z, float len) =>
        _placer.Place(GroundSurface, kind, lane, z, len);

    internal bool TrainOnGround(int lane, float z, float len, bool ramp) => _placer.Train(GroundSurface, lane, z, len, ramp);

    /// <summary>Lays one chunk of the given kind on the ground at z with the given limit; its end, null when none was laid.</summary>
    internal float? LayOnGround(ChunkKind kind, float z, float limit) => _trackPlan.Lay(kind, ChunkSlot.At(GroundSurface, z, limit));

    internal void EmitSlabs(Surface sf, Section s) => _handOver.EmitSlabs(sf, s);

    /// <summary>
    /// Appends to <paramref name="to"/>, in list order, every record of <paramref name="from"/> whose key is
    /// below <paramref name="before"/>, and removes them from <paramref name="from"/>; the rest keep their order.
    /// </summary>
    public static void Move<T>(List<T> from, List<T> to, Func<T, float> key, float before) =>
        SectionHandOver.Move(from, to, key, before);
}
