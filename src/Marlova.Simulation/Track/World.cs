using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track;

/// <summary>
/// The live part of the track: a window of consecutive sections around the runner, generated on demand
/// ahead and dropped behind, with the oncoming obstacles among them. The spatial queries the motor, the run
/// simulation, the autopilot and the views ask many times per frame live in World.Queries.cs.
/// </summary>
public sealed partial class World
{
    /// <summary>Sections are generated until the last one ends at least this far ahead of the runner.</summary>
    public const float AheadDistance = 230f;
    /// <summary>During a run, sections ending more than this far behind the runner are dropped.</summary>
    public const float BehindDistance = 60f;
    /// <summary>The keep-behind distance of the menu, the start of a run and the animation lab: the lead-in stays visible.</summary>
    public const float MenuBehindDistance = 250f;
    /// <summary>The distance at which an oncoming vehicle is meant to come into view.</summary>
    public const float OncomingVisible = 200f;
    /// <summary>Sections of plain ground before z = 0, where the runner waits in the menu.</summary>
    public const int LeadInSections = 7;
    /// <summary>How far back from the asked position the queries look: records may reach past their section's end.</summary>
    public const float Back = 36f;

    private readonly List<Section> _sections = [];
    private readonly List<Obstacle> _moving = new(64);
    // How far the records of each list reach beyond the start of the section that holds them, and how far
    // any record starts before it: the queries widen their section range by these, so that a long train or
    // a ramp handed over with an earlier section is seen along its whole length. Oncoming vehicles move and
    // are searched in _moving instead.
    private float _slabReach = Back, _rampReach = Back, _padReach = Back, _obstacleReach = Back, _pickupReach = Back;
    private float _before = 3f;
    private readonly bool _showroom;
    private readonly RecordPool _records = new();
    private LevelGenerator? _generator;

    /// <param name="lanes">The track's lanes; three when none is given.</param>
    public World(int seed, bool showroom, LaneLayout lanes = default)
    {
        _showroom = showroom;
        Lanes = lanes;
        Reset(seed, false);
    }

    /// <summary>The sections of the window, ordered and consecutive by Index.</summary>
    public ReadOnlyListView<Section> Sections => new(_sections);

    /// <summary>The oncoming obstacles of the window, in section order.</summary>
    public ReadOnlyListView<Obstacle> Moving => new(_moving);

    /// <summary>The generator of the current track.</summary>
    public LevelGenerator Generator => _generator!;

    /// <summary>Where the sections and their records come from, and go back to once the window lets go of them.</summary>
    public RecordPool Records => _records;

    public bool Showroom => _showroom;

    /// <summary>The lanes of this track, the same for every track it resets to.</summary>
    public readonly LaneLayout Lanes;

    /// <summary>Starts a new track; <paramref name="empty"/> asks for bare ground without obstacles or pickups.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_generator))]
    public void Reset(int seed, bool empty) => Reset(seed, empty, 0f);

    /// <summary>
    /// A new track whose first generated section holds startZ: a start far down the track generates nothing
    /// before it, and its lead-in of plain ground lies just behind.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_generator))]
    public void Reset(int seed, bool empty, float startZ)
    {
        RetireWindow();
        _moving.Clear();
        _generator?.Retire();
        var first = startZ > 0f ? (int)MathF.Floor(startZ / Tuning.SectionLength) : 0;
        _generator = new LevelGenerator(seed, _showroom, empty, first, _records, Lanes);
    }

    /// <summary>Replaces the window by the given sections (which must be consecutive); for fixtures and tools.</summary>
    public void SetSections(IEnumerable<Section> sections)
    {
        var kept = sections.ToList();
        _records.Retire(_sections.Where(s => !kept.Contains(s)).ToList());
        _sections.Clear();
        _sections.AddRange(kept);
        RefreshMoving();
    }

    // The window's sections go back to the pool, which hands them out again once the views have let go of them.
    private void RetireWindow()
    {
        _records.Retire(_sections);
        _sections.Clear();
    }

    /// <summary>
    /// Brings the window up to date for a runner at playerZ: the lead-in of a fresh world, new sections until
    /// AheadDistance is covered, and the removal of sections more than keepBehind behind. True when anything changed.
    /// </summary>
    public bool Stream(float playerZ, int playerFloor, float keepBehind)
    {
        var changed = false;
        var generator = _generator!;
        var first = generator.FirstIndex;
        if (_sections.Count == 0 && generator.NextIndex == first)
        {
            for (var index = first - LeadInSections; index < first; index++)
            {
                if ((index + 1) * Tuning.SectionLength < playerZ - keepBehind) continue;
                _sections.Add(generator.LeadIn(index));
                changed = true;
            }
        }

        while (_sections.Count == 0 || _sections[^1].Z1 < playerZ + AheadDistance)
        {
            var next = generator.Generate(playerFloor);
            // A fixture may have left sections that do not lead up to the generator's next one; the window
            // must stay consecutive for the queries' index arithmetic, so start it afresh then.
            if (_sections.Count > 0 && _sections[^1].Index + 1 != next.Index) RetireWindow();
            _sections.Add(next);
            changed = true;
        }

        var drop = 0;
        while (drop < _sections.Count && _sections[drop].Z1 < playerZ - keepBehind) drop++;
        if (drop > 0)
        {
            for (var i = 0; i < drop; i++) _records.Release(_sections[i]);
            _sections.RemoveRange(0, drop);
            changed = true;
        }

        if (changed)
        {
            RefreshMoving();
            UpdateMoving(playerZ);
        }
        return changed;
    }

    /// <summary>
    /// Gathers the moving obstacles of every section again, in section and list order, and measures how far
    /// the standing records reach out of their sections.
    /// </summary>
    public void RefreshMoving()
    {
        _moving.Clear();
        float slab = Back, ramp = Back, pad = Back, obstacle = Back, pickup = Back, before = 3f;
        for (var s = 0; s < _sections.Count; s++)
        {
            var sec = _sections[s];
            foreach (var sl in sec.Slabs)
            {
                slab = MathF.Max(slab, sl.Z1 - sec.Z0);
                before = MathF.Max(before, sec.Z0 - sl.Z0);
            }
            foreach (var r in sec.Ramps)
            {
                ramp = MathF.Max(ramp, r.Z1 - sec.Z0);
                before = MathF.Max(before, sec.Z0 - r.Z0);
            }
            foreach (var p in sec.Pads)
            {
                pad = MathF.Max(pad, p.Z - sec.Z0);
                before = MathF.Max(before, sec.Z0 - p.Z);
            }
            foreach (var p in sec.Pickups)
            {
                pickup = MathF.Max(pickup, p.Z - sec.Z0);
                before = MathF.Max(before, sec.Z0 - p.Z);
            }
            var obstacles = sec.Obstacles;
            for (var i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (o.Moving)
                {
                    _moving.Add(o);
                    continue;
                }
                obstacle = MathF.Max(obstacle, o.Z1 - sec.Z0);
                before = MathF.Max(before, sec.Z0 - o.Z0);
            }
        }
        (_slabReach, _rampReach, _padReach, _obstacleReach, _pickupReach, _before) = (slab, ramp, pad, obstacle, pickup, before);
    }

    /// <summary>Puts every oncoming obstacle where it is for a runner at playerZ.</summary>
    public void UpdateMoving(float playerZ)
    {
        for (var i = 0; i < _moving.Count; i++) _moving[i].UpdatePosition(playerZ);
    }

    /// <summary>
    /// The stretch of track an oncoming convoy of the given length needs: its own length, the approach from
    /// where it comes into view to the meeting point (200 units of the runner's run, of which the vehicle
    /// covers 0.55 parts in 1.55), and a margin of 10.
    /// </summary>
    public static float OncomingTrack(float length) =>
        length + OncomingVisible * Tuning.OncomingRatio / (1f + Tuning.OncomingRatio) + 10f;
}
