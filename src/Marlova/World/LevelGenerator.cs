namespace Marlova;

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
/// This file is the core: surfaces, decks, holes, entrances, pads, slabs, edge flags, clear zones and the
/// hand-over. Chunk placement lives in the other LevelGenerator.*.cs files and plugs in through the two
/// partial methods <see cref="PlaceChunk"/> and <see cref="FillEmptyStretches"/>; the planned lists below are
/// the state it works on.
/// </summary>
public sealed partial class LevelGenerator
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

    // A chunk that fails to advance must not hang the generator; the rest is filled by a later call.
    private const int MaxFillPasses = 200;

    /// <summary>One floor stretch being planned.</summary>
    public sealed class Surface
    {
        public int Floor;
        /// <summary>First and last lane, inclusive.</summary>
        public int A, B;
        /// <summary>Start and end along z; Z1 is +∞ for an endless surface.</summary>
        public float Z0, Z1;
        /// <summary>How far it has been filled with chunks and entrances; the next chunk starts here.</summary>
        public float FillZ;
        /// <summary>Where the next entrance is attempted; +∞ for none.</summary>
        public float NextEntrance;
        /// <summary>The furthest end of an oncoming vehicle's track on it (0 when none).</summary>
        public float TrackEnd;
        /// <summary>Lane kept free for the next entrance; −1 when none.</summary>
        public int ReservedLane = -1;
        /// <summary>How far it has been checked for long empty stretches.</summary>
        public float CheckedZ;
        /// <summary>Stretches of a lane where the floor is missing.</summary>
        public readonly List<(int Lane, float Z0, float Z1)> Holes = [];
        /// <summary>Stretches of a lane closed by a Wall, Pillar or Column (planned or moving).</summary>
        public readonly List<(int Lane, float Z0, float Z1)> Walls = [];

        public int Width => B - A + 1;
        public bool Has(int lane) => A <= lane && lane <= B;
        public bool Endless => float.IsPositiveInfinity(Z1);
    }

    /// <summary>A reserved interval of one lane on one floor where no obstacle may stand.</summary>
    /// <param name="EndOf">For a fall zone: the surface whose end it protects.</param>
    /// <param name="ForPad">The zone keeps the lane free for a future entrance.</param>
    public readonly record struct Zone(int Floor, int Lane, float Z0, float Z1, Surface? EndOf, bool ForPad);

    private readonly Rng _rng;
    private readonly bool _showroom;
    private readonly bool _empty;

    // Planning state. Records move from these lists into the section that Generate returns.
    /// <summary>Every surface still in planning, in creation order; the ground is always first.</summary>
    private readonly List<Surface> _surfaces = [];
    private readonly List<Ramp> _ramps = [];
    private readonly List<JumpPad> _pads = [];
    private readonly List<Obstacle> _obstacles = [];
    private readonly List<Pickup> _pickups = [];
    /// <summary>No obstacle may stand in these: fall zones, pad zones, reserved entrance lanes.</summary>
    private readonly List<Zone> _clear = [];
    /// <summary>The track of every oncoming vehicle, from before its meeting point to the end of its run.</summary>
    private readonly List<Zone> _tracks = [];
    /// <summary>Obstacles allowed in a clear zone because the zone is their own approach (ramped trains, terraces).</summary>
    private readonly HashSet<Obstacle> _rampedTrains = [];
    /// <summary>Obstacles that only make sense together (a fallen column's pieces, a column trap): dropped together.</summary>
    private readonly List<Obstacle[]> _groups = [];
    /// <summary>Scratch set of one Generate call.</summary>
    private readonly HashSet<Obstacle> _dropped = [];
    /// <summary>
    /// Standing obstacles and ramps already handed over that reach into sections not yet generated (long
    /// trains, ramps): they still carry pickups on their roofs and still stand in the way of what is planned
    /// next to the generation point.
    /// </summary>
    private readonly List<Obstacle> _handedObstacles = [];
    private readonly List<Ramp> _handedRamps = [];
    // The section handed over last: the ramp up to a train or terrace of the next one may lie in it.
    private Section? _lastSection;
    private readonly List<(float Z0, float Z1)> _laneHoles = [];
    /// <summary>How far every surface has been planned.</summary>
    private float _planned;
    /// <summary>The runner's floor given to the last Generate.</summary>
    private int _playerFloor;

    // The chunk placement (LevelGenerator.*.cs) adds its own state next to this: _nextPower (260 at start),
    // _lastConvoy, _chunkFloor, _pressure and the reusable scratch of its passability test.

    /// <summary>Index of the section the next Generate returns.</summary>
    public int NextIndex { get; private set; }

    /// <summary>Index of the first section this generator returns.</summary>
    public int FirstIndex { get; }

    public bool Showroom => _showroom;
    public bool Empty => _empty;

    // Read access to the plan for tests and tools; the game never looks inside.
    internal List<Surface> Surfaces => _surfaces;
    internal List<Obstacle> PlannedObstacles => _obstacles;
    internal List<Pickup> PlannedPickups => _pickups;
    internal List<Ramp> PlannedRamps => _ramps;
    internal List<JumpPad> PlannedPads => _pads;
    internal List<Zone> ClearZones => _clear;
    internal List<Obstacle[]> Groups => _groups;
    internal HashSet<Obstacle> RampedTrains => _rampedTrains;

    /// <param name="showroom">The vehicle showroom: no entrances, every chunk the showroom chunk.</param>
    /// <param name="empty">Bare ground without obstacles or pickups, for the animation lab.</param>
    /// <param name="firstIndex">The first section generated: later than 0 for a start far down the track.</param>
    public LevelGenerator(int seed, bool showroom, bool empty, int firstIndex = 0)
    {
        _rng = new Rng(seed);
        _showroom = showroom;
        _empty = empty;
        FirstIndex = NextIndex = Math.Max(0, firstIndex);
        var start = FirstIndex * Tuning.SectionLength;
        _planned = start;
        _nextPower += start;
        var ground = new Surface
        {
            Floor = 0,
            A = 0,
            B = Tuning.LaneCount - 1,
            Z0 = 0f,
            Z1 = float.PositiveInfinity,
            FillZ = start + StartSafeDistance,
            NextEntrance = showroom || empty ? float.PositiveInfinity : start + FirstEntrance,
        };
        _surfaces.Add(ground);
        ReserveEntrance(ground);
    }

    // ----------------------------------------------------------------------------------------------------
    // Hooks for the chunk placement.

    /// <summary>
    /// Places one chunk on sf starting at z and advances sf.FillZ past it. Called by Fill for normal and
    /// showroom generators (an empty generator lays bare stretches itself). When nothing is linked in, or
    /// the chunk leaves FillZ where it was, the stretch stays bare for <see cref="EmptyChunkLength"/>.
    /// </summary>
    partial void PlaceChunk(Surface sf, float z);

    /// <summary>
    /// Fills long empty stretches of sf between z0 and z1, after every Fill of a normal generator (never
    /// for showroom or empty ones).
    /// </summary>
    partial void FillEmptyStretches(Surface sf, float z0, float z1);

    // ----------------------------------------------------------------------------------------------------
    // Random draws: every chunk draws through these so that one seed gives one track.

    public float Rand() => _rng.NextFloat();

    public float Range(float a, float b) => a + (b - a) * Rand();

    public int RangeInt(int a, int bExclusive) => _rng.Next(a, bExclusive);

    public bool Chance(float p) => Rand() < p;

    // ----------------------------------------------------------------------------------------------------
    // Sections.

    /// <summary>A lead-in section before the start: plain ground in every lane and nothing else.</summary>
    public static Section LeadIn(int index)
    {
        var s = new Section(index);
        for (var lane = 0; lane < Tuning.LaneCount; lane++)
            s.Slabs.Add(new Slab { Lane = lane, Floor = 0, Z0 = s.Z0, Z1 = s.Z1 });
        return s;
    }

    /// <summary>Builds and returns section NextIndex, steered by the runner's current floor.</summary>
    public Section Generate(int playerFloor)
    {
        var index = NextIndex++;
        _playerFloor = playerFloor;
        var section = new Section(index);

        KeepPlayerFloorsContinuous(section.Z0);
        Plan(section.Z1 + PlanAhead);
        for (var i = 0; i < _surfaces.Count; i++) EmitSlabs(_surfaces[i], section);

        // Planks are keyed by their end: they bridge to a roof that may lie in the next section.
        Move(_ramps, section.Ramps, static r => r.Plank ? r.Z1 : r.Z0, section.Z1);
        Move(_pads, section.Pads, static p => p.Z, section.Z1);
        Move(_obstacles, section.Obstacles, static o => o.Z0, section.Z1);
        Move(_pickups, section.Pickups, static p => p.Z, section.Z1);

        DropMisplaced(section);
        Forget(section.Z0);
        foreach (var o in section.Obstacles)
            if (!o.Moving && o.Z1 >= section.Z1) _handedObstacles.Add(o);
        foreach (var r in section.Ramps)
            if (r.Z1 >= section.Z1) _handedRamps.Add(r);
        LowerUnsupportedPickups(section);
        _lastSection = section;

        var top = 0;
        foreach (var sl in section.Slabs) top = Math.Max(top, sl.Floor);
        section.TopFloor = top;

        _surfaces.RemoveAll(sf => sf.Z1 < section.Z0);
        var keepFrom = section.Z0 - 50f;
        _clear.RemoveAll(zn => zn.Z1 < keepFrom);
        foreach (var sf in _surfaces)
        {
            sf.Holes.RemoveAll(h => h.Z1 < keepFrom);
            sf.Walls.RemoveAll(w => w.Z1 < keepFrom);
        }
        return section;
    }

    /// <summary>
    /// Obstacles that stand where they must not, now that the plan has moved on: in a clear zone created
    /// after them (unless the zone is their own approach), or over a hole of an upper floor. A dropped piece
    /// takes the rest of its group with it, and a dropped train or terrace takes its ramps.
    /// </summary>
    private void DropMisplaced(Section section)
    {
        _dropped.Clear();
        foreach (var o in section.Obstacles)
        {
            // A ramped train or a terrace may touch the clear approach in front of it, but a zone that reaches
            // onto its body (a fall or a pad landing planned later) still removes it.
            var misplaced = _rampedTrains.Contains(o)
                ? InClear(o.Floor, o.Lane, o.Z0 + 0.01f, o.Z1 - 0.01f)
                : InClear(o.Floor, o.Lane, o.Z0 - 0.5f, o.Z1 + 0.5f);
            if (misplaced || (!o.Moving && o.Floor > 0 && HoleUnder(o))) _dropped.Add(o);
        }
        if (_dropped.Count == 0) return;

        foreach (var group in _groups)
        {
            var hit = false;
            foreach (var m in group) hit |= _dropped.Contains(m);
            if (!hit) continue;
            foreach (var m in group)
            {
                _dropped.Add(m);
                // A piece still in planning would be handed over later on its own; it goes now too.
                _obstacles.Remove(m);
            }
        }

        section.Obstacles.RemoveAll(_dropped.Contains);
        foreach (var o in _dropped)
        {
            if (o.Kind is not (ObstacleKind.Wall or ObstacleKind.Terrace)) continue;
            RemoveRampsAround(section.Ramps, o);
            RemoveRampsAround(_ramps, o);
            // Its ramp may have started in the previous section and been handed over with it.
            if (_lastSection != null && RemoveRampsAround(_lastSection.Ramps, o) > 0)
            {
                _lastSection.Version++;
                RemoveRampsAround(_handedRamps, o);
            }
        }
    }

    private static int RemoveRampsAround(List<Ramp> ramps, Obstacle o) =>
        ramps.RemoveAll(r => r.Floor == o.Floor && r.Lane == o.Lane
                             && (MathF.Abs(r.Z1 - o.Z0) <= 0.01f || MathF.Abs(r.Z0 - o.Z1) <= 0.01f));

    /// <summary>Lets go of what lies behind the generation point.</summary>
    private void Forget(float z0)
    {
        _rampedTrains.RemoveWhere(o => o.Z1 < z0);
        _groups.RemoveAll(g => g.Length == 0 || g[0].Z1 < z0);
        _tracks.RemoveAll(t => t.Z1 < z0 - 50f);
        _handedObstacles.RemoveAll(o => o.Z1 < z0);
        _handedRamps.RemoveAll(r => r.Z1 < z0);
    }

    /// <summary>
    /// A pickup floating 3.2 or more above its floor keeps its height only on a train roof or a plank; any
    /// other is let down onto its floor (its support was dropped, or it was lifted over something that is gone).
    /// </summary>
    private void LowerUnsupportedPickups(Section section)
    {

        foreach (var p in section.Pickups)
        {
            var floor = Tuning.FloorFromHeight(p.Y - 0.5f);
            var fy = Tuning.FloorY(floor);
            if (p.Y - fy < Tuning.WallTop) continue;
            if (OnRoof(section, p, floor) || OnPlank(section.Ramps, p, floor) || OnPlank(_ramps, p, floor)) continue;
            p.Y = fy + (p.Kind == PickupKind.Gem ? 1.1f : 0.9f);
        }
    }

    // A train handed over with an earlier section may still run under this section's pickups, so every wall
    // that still reaches here counts, not only the section's own.
    private bool OnRoof(Section section, Pickup p, int floor)
    {
        foreach (var o in section.Obstacles)
            if (IsRoofUnder(o, p, floor)) return true;
        foreach (var o in _handedObstacles)
            if (IsRoofUnder(o, p, floor)) return true;
        return false;
    }

    private static bool IsRoofUnder(Obstacle o, Pickup p, int floor) =>
        o.Kind == ObstacleKind.Wall && !o.Moving && o.Floor == floor && o.Lane == p.Lane && o.Z0 <= p.Z && p.Z <= o.Z1;

    private static bool OnPlank(List<Ramp> ramps, Pickup p, int floor)
    {
        foreach (var r in ramps)
            if (r.Plank && r.Floor == floor && r.Lane == p.Lane && r.Z0 - 0.5f <= p.Z && p.Z <= r.Z1 + 0.5f) return true;
        return false;
    }

    /// <summary>
    /// Appends to <paramref name="to"/>, in list order, every record of <paramref name="from"/> whose key is
    /// below <paramref name="before"/>, and removes them from <paramref name="from"/>; the rest keep their order.
    /// </summary>
    public static void Move<T>(List<T> from, List<T> to, Func<T, float> key, float before)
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

    // ----------------------------------------------------------------------------------------------------
    // Floors around the runner.

    /// <summary>
    /// Floors near the runner never end under it: a deck on the runner's floor, one below or up to two above
    /// that would end is stretched to the next deck of its floor, or without end. An endless deck left two or
    /// more floors below gets an end beyond everything planned on it, with its fall zones.
    /// </summary>
    private void KeepPlayerFloorsContinuous(float emittedUpTo)
    {
        // The list may grow during the walk; surfaces added meanwhile are visited too.
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var sf = _surfaces[i];
            if (sf.Floor == 0) continue;

            if (sf.Floor < _playerFloor - 1)
            {
                if (!sf.Endless) continue;
                var e = Math.Max(emittedUpTo + PlanAhead + Tuning.SectionLength, Math.Max(sf.FillZ, sf.TrackEnd));
                foreach (var u in _surfaces)
                {
                    if (u.Floor <= sf.Floor || u.Endless || u.A > sf.B || u.B < sf.A) continue;
                    e = Math.Max(e, u.Z1 + 18f);
                }
                sf.Z1 = e + 20f;
                for (var lane = sf.A; lane <= sf.B; lane++) ClearFall(sf, lane);
                continue;
            }

            if (sf.Floor > _playerFloor + 2 || sf.Endless || sf.Z1 < emittedUpTo) continue;

            _clear.RemoveAll(zn => zn.EndOf == sf);
            var next = NextOnFloor(sf);
            var old = sf.Z1;
            if (next != null)
            {
                sf.Z1 = next.Z0;
                next.A = Math.Min(next.A, sf.A);
                next.B = Math.Max(next.B, sf.B);
            }
            else
            {
                sf.Z1 = float.PositiveInfinity;
            }
            // Filling resumes in the stretched part, but never behind the section being generated: what lies
            // behind it has been handed over already and can no longer take a gap or a chunk.
            sf.FillZ = Math.Max(sf.FillZ, emittedUpTo);
            sf.CheckedZ = Math.Max(sf.CheckedZ, emittedUpTo);
            OpenAbovePads(sf, old);
        }
    }

    /// <summary>The surface of the same floor that starts first at or after sf's end; the first found on ties.</summary>
    private Surface? NextOnFloor(Surface sf)
    {
        Surface? best = null;
        foreach (var n in _surfaces)
        {
            if (n == sf || n.Floor != sf.Floor || n.Z0 < sf.Z1 - 0.01f) continue;
            if (best == null || n.Z0 < best.Z0) best = n;
        }
        return best;
    }

    /// <summary>A stretched deck gets the opening above every pad below whose launch reaches into the new part.</summary>
    private void OpenAbovePads(Surface sf, float oldEnd)
    {
        // The pads of sf's own floor may be removed while walking, so walk a snapshot of the pads below.
        foreach (var q in _pads.ToArray())
        {
            if (q.Floor != sf.Floor - 1 || !sf.Has(q.Lane)) continue;
            var speed = Tuning.SpeedAt(q.Z, q.Floor);
            var h0 = q.Z - Tuning.PadOpeningBefore;
            var h1 = q.Z + Tuning.PadOpeningAfterAt(speed);
            if (!(h1 > oldEnd && h0 < sf.Z1)) continue;
            sf.Holes.Add((q.Lane, Math.Max(oldEnd, h0), Math.Min(h1, sf.Z1)));
            Clear(sf.Floor, q.Lane, h0 - 3f, q.Z + Tuning.PadLandingClear(speed));
            // A runner on the deck may drop through the new opening: keep its landing on the pad's floor free,
            // as an entrance onto an existing deck does.
            Clear(q.Floor, q.Lane, q.Z - 12f, h1 + 14f);
            _pads.RemoveAll(p => p.Floor == sf.Floor && p.Lane == q.Lane && p.Z > h0 - 4f && p.Z < h1 + 10f);
        }
    }

    // ----------------------------------------------------------------------------------------------------
    // Planning.

    private void Plan(float target)
    {
        if (target <= _planned) return;
        // Surfaces added meanwhile (new decks) are filled in the same pass.
        for (var i = 0; i < _surfaces.Count; i++) Fill(_surfaces[i], target);
        _planned = target;
    }

    private void Fill(Surface sf, float target)
    {
        var limit = Math.Min(target, sf.Z1 - 8f);
        for (var pass = 0; pass < MaxFillPasses && sf.FillZ < limit; pass++)
        {
            var z = sf.FillZ;
            if (z >= sf.NextEntrance)
            {
                if (TryEntrance(sf, z)) continue;
                sf.NextEntrance = z + 20f;
            }

            if (_empty)
            {
                sf.FillZ = z + EmptyChunkLength;
                continue;
            }
            PlaceChunk(sf, z);
            if (sf.FillZ <= z) sf.FillZ = z + EmptyChunkLength;
        }

        if (!_showroom && !_empty) FillEmptyStretches(sf, Math.Max(sf.CheckedZ, sf.Z0), sf.FillZ);
        sf.CheckedZ = Math.Max(sf.CheckedZ, sf.FillZ);
    }

    // ----------------------------------------------------------------------------------------------------
    // Slabs.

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
                AddClipped(s, sf, lane, c, h0, edgeA, true, z0, z1);
                edgeA = true;
                // A hole inside an earlier, longer one must not bring the floor back before that one ends.
                c = Math.Max(c, h1);
            }
            AddClipped(s, sf, lane, c, sf.Z1, edgeA, openEnd, z0, z1);
        }
    }

    /// <summary>Another surface of the floor carries the lane on at z: one that ends at sf's start, or starts at sf's end.</summary>
    private bool AbutsOnFloor(int floor, int lane, float z, bool atEnd, Surface except)
    {
        if (float.IsInfinity(z)) return false;
        foreach (var u in _surfaces)
        {
            if (u == except || u.Floor != floor || !u.Has(lane)) continue;
            // The other surface's own hole at the seam (an opening above a pad) is a real rim after all.
            if (MathF.Abs((atEnd ? u.Z0 : u.Z1) - z) <= 0.01f && !HoleNear(u, lane, z - 0.01f, z + 0.01f)) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds the piece [a, b] of a lane clipped to [z0, z1]. Edge flags mark only a real border of the floor
    /// (a deck's start or end, the rim of a hole), never the cut at a section boundary.
    /// </summary>
    private static void AddClipped(Section s, Surface sf, int lane, float a, float b, bool edgeA, bool edgeB,
        float z0, float z1)
    {
        var c0 = Math.Max(a, z0);
        var c1 = Math.Min(b, z1);
        if (c1 - c0 < 0.01f) return;
        s.Slabs.Add(new Slab
        {
            Lane = lane,
            Floor = sf.Floor,
            Z0 = c0,
            Z1 = c1,
            EdgeStart = edgeA && MathF.Abs(c0 - a) <= 0.01f,
            EdgeEnd = edgeB && MathF.Abs(c1 - b) <= 0.01f,
        });
    }

    // ----------------------------------------------------------------------------------------------------
    // Entrances.

    /// <summary>
    /// Tries to put an entrance with its pad 10 beyond z: onto an existing deck of the floor above, through a
    /// hole cut into it, or onto a new deck. On success the surface is filled past the pad.
    /// </summary>
    private bool TryEntrance(Surface sf, float z)
    {
        var p = z + 10f;
        var up = sf.Floor + 1;
        if (up > _playerFloor + 6) return false;

        var speed = Tuning.SpeedAt(p, sf.Floor);
        var open = Tuning.PadOpeningAfterAt(speed);
        var land = p + Tuning.PadLandingClear(speed);
        if (land + 2f > sf.Z1 - 4f) return false;

        var deck = DeckAt(up, z, land + 2f);
        if (deck != null)
        {
            if (!EntranceOntoDeck(sf, deck, z, p, open, land)) return false;
        }
        else if (!EntranceOntoNewDeck(sf, up, z, p, open, land))
        {
            return false;
        }

        sf.FillZ = p + 6f;
        sf.NextEntrance = p + EntranceSpacing(sf.Floor);
        ReserveEntrance(sf);
        return true;
    }

    private bool EntranceOntoDeck(Surface sf, Surface deck, float z, float p, float open, float land)
    {
        var up = deck.Floor;
        var lo = Math.Max(deck.A, sf.A);
        var hi = Math.Min(deck.B, sf.B);
        if (hi < lo) return false;
        var h0 = p - Tuning.PadOpeningBefore;
        var h1 = p + open;

        var start = sf.ReservedLane >= lo && sf.ReservedLane <= hi ? sf.ReservedLane : RangeInt(lo, hi + 1);
        var span = hi - lo + 1;
        var lane = -1;
        for (var k = 0; k < span && lane < 0; k++)
        {
            var l = lo + (start - lo + k) % span;
            if (DeckAcceptsOpening(sf, deck, l, p, h0, h1, land) && LandingPassable(sf, deck, l, p, h0, h1)) lane = l;
        }
        if (lane < 0) return false;

        _pads.Add(new JumpPad { Lane = lane, Floor = sf.Floor, Z = p });
        deck.Holes.Add((lane, h0, h1));
        _pickups.RemoveAll(q => q.Lane == lane && q.Z > h0 - 1f && q.Z < h1 + 1f
                                && Tuning.FloorFromHeight(q.Y - 0.9f) == up);
        Clear(sf.Floor, lane, z - 2f, h1 + 14f);
        Clear(up, lane, h0 - 3f, land);
        CoinLine(sf, lane, z + 1f, p - 2f, false);
        return true;
    }

    /// <summary>A pad in the lane at p leaves the runner a way on over the deck from where it comes down.</summary>
    private bool LandingPassable(Surface sf, Surface deck, int lane, float p, float h0, float h1)
    {
        var pad = new JumpPad { Lane = lane, Floor = sf.Floor, Z = p };
        var landing = PadLanding(pad);
        _pads.Add(pad);
        deck.Holes.Add((lane, h0, h1));
        var ok = Passable(deck, landing - PassLookBack, landing + PassLookAhead);
        deck.Holes.RemoveAt(deck.Holes.Count - 1);
        _pads.RemoveAt(_pads.Count - 1);
        return ok;
    }

    /// <summary>The end of a new deck leaves a runner that walks off it a way on where it comes down below.</summary>
    private bool DropsPassable(Surface deck)
    {
        _surfaces.Add(deck);
        var ok = DropsPassable(deck, deck.Z1);
        _surfaces.RemoveAt(_surfaces.Count - 1);
        return ok;
    }

    /// <summary>
    /// A runner leaving sf at the edge (its end, or the start of a long hole) has a way on on every floor
    /// below where it may come down.
    /// </summary>
    private bool DropsPassable(Surface sf, float edge)
    {
        var speed = Tuning.SpeedAt(edge, sf.Floor);
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var v = _surfaces[i];
            if (v.Floor >= sf.Floor) continue;
            var landing = edge + DropTime(sf.Floor - v.Floor) * speed;
            if (landing < v.Z0 || landing > v.Z1) continue;
            if (!Passable(v, landing - PassLookBack, landing + PassLookAhead)) return false;
        }
        return true;
    }

    /// <summary>The opening above a pad in lane L may be cut into the deck, and the deck stays passable beside it.</summary>
    private bool DeckAcceptsOpening(Surface sf, Surface deck, int l, float p, float h0, float h1, float land)
    {
        if (h0 < deck.Z0 + 4f || land > deck.Z1 - 2f) return false;
        if (HoleNear(deck, l, h0 - 3f, land) || HoleNear(sf, l, p - 8f, p + 3f)) return false;
        if (InPadLanding(sf.Floor, l, p)) return false;
        if (Occupied(deck.Floor, l, h0 - 3f, land)) return false;
        if (WallsAt(deck, h0, h1, l) >= deck.B - deck.A) return false;
        for (var m = deck.A; m <= deck.B; m++)
        {
            if (m == l) continue;
            if (!HoleNear(deck, m, h0 - 8f, h1 + 8f) && !WallAt(deck, m, h0 - 3f, h1 + 3f)) return true;
        }
        return false;
    }

    private bool EntranceOntoNewDeck(Surface sf, int up, float z, float p, float open, float land)
    {
        var room = NextDeckStart(up, p) - 15f - p;
        if (room < 70f) return false;
        var lane = RangeInt(sf.A, sf.B + 1);
        if (HoleNear(sf, lane, z - 2f, p + 4f) || ReservedForPad(sf.Floor, lane, p - 2f, p + 2f)) return false;
        if (InPadLanding(sf.Floor, lane, p)) return false;
        var length = Math.Min(Range(110f, 220f), room);

        var deck = new Surface
        {
            Floor = up,
            A = 0,
            B = Tuning.LaneCount - 1,
            Z0 = p + open,
            Z1 = p + open + length,
            FillZ = land + 2f,
            NextEntrance = land + Range(90f, 150f),
        };
        if (!DropsPassable(deck)) return false;
        _pads.Add(new JumpPad { Lane = lane, Floor = sf.Floor, Z = p });
        Clear(sf.Floor, lane, z - 2f, p + 4f);
        Clear(up, lane, p, land + 2f);
        _surfaces.Add(deck);
        CoinLine(sf, lane, z + 1f, p - 2f, false);
        for (var l = deck.A; l <= deck.B; l++) ClearFall(deck, l);
        return true;
    }

    /// <summary>
    /// A pad at z of the floor would catch a runner thrown up by a pad of the floor below in the same lane,
    /// which would bounce it on without its asking: from the lower pad's opening to beyond its landing.
    /// </summary>
    private bool InPadLanding(int floor, int lane, float z)
    {
        foreach (var q in _pads)
        {
            if (q.Floor != floor - 1 || q.Lane != lane) continue;
            var land = q.Z + Tuning.PadLandingClear(Tuning.SpeedAt(q.Z, q.Floor));
            if (z > q.Z - PadChainMargin && z < land + PadChainMargin) return true;
        }
        return false;
    }

    private const float PadChainMargin = 4f;

    /// <summary>Distance to the next entrance of a floor: longer on high floors, which are harder already.</summary>
    private float EntranceSpacing(int floor) => Range(150f, 230f) + 100f * Tuning.FloorPressure(floor);

    /// <summary>
    /// On the ground, picks the lane of the next entrance ahead of time and keeps it free on floor 1, so that
    /// the opening and the landing above the pad find room when the entrance comes.
    /// </summary>
    private void ReserveEntrance(Surface sf)
    {
        if (sf.Floor != 0 || float.IsPositiveInfinity(sf.NextEntrance)) return;
        var z0 = sf.NextEntrance;
        var z1 = z0 + 50f;
        int lo = sf.A, hi = sf.B;
        var deck = DeckAt(1, z0, z1);
        if (deck != null)
        {
            var dlo = Math.Max(lo, deck.A);
            var dhi = Math.Min(hi, deck.B);
            if (dlo <= dhi) { lo = dlo; hi = dhi; }
        }
        sf.ReservedLane = RangeInt(lo, hi + 1);
        _clear.Add(new Zone(1, sf.ReservedLane, z0 + 4f, z1, null, true));
    }

    /// <summary>The first surface in list order on that floor overlapping (z0, z1).</summary>
    private Surface? DeckAt(int floor, float z0, float z1)
    {
        foreach (var sf in _surfaces)
            if (sf.Floor == floor && z0 < sf.Z1 && z1 > sf.Z0) return sf;
        return null;
    }

    /// <summary>The smallest start at or after z among the surfaces of a floor; +∞ when none.</summary>
    private float NextDeckStart(int floor, float z)
    {
        var best = float.PositiveInfinity;
        foreach (var sf in _surfaces)
            if (sf.Floor == floor && sf.Z0 >= z && sf.Z0 < best) best = sf.Z0;
        return best;
    }

    // ----------------------------------------------------------------------------------------------------
    // Holes, falls and clear zones.

    /// <summary>sf has a hole in the lane overlapping (z0, z1).</summary>
    private static bool HoleNear(Surface sf, int lane, float z0, float z1)
    {
        foreach (var h in sf.Holes)
            if (h.Lane == lane && z0 < h.Z1 && z1 > h.Z0) return true;
        return false;
    }

    /// <summary>Some surface of the obstacle's floor has a hole under it.</summary>
    private bool HoleUnder(Obstacle o)
    {
        foreach (var sf in _surfaces)
            if (sf.Floor == o.Floor && HoleNear(sf, o.Lane, o.Z0, o.Z1)) return true;
        return false;
    }

    /// <summary>
    /// Keeps the lane free where a runner falls off the end of sf, on every floor below down to the first
    /// one with endless, unbroken ground there.
    /// </summary>
    private void ClearFall(Surface sf, int lane)
    {
        var z0 = sf.Z1 - 2f;
        var speed = Tuning.SpeedAt(sf.Z1, sf.Floor);
        for (var f = sf.Floor - 1; f >= 0; f--)
        {
            // Past where a runner walking off the end comes down on this floor, with time to react there.
            var landing = MathF.Sqrt(2f * Tuning.FloorHeight * (sf.Floor - f) / Tuning.Gravity) * speed;
            var z1 = sf.Z1 + Math.Max(18f, landing + FallReaction * speed + 1f);
            _clear.Add(new Zone(f, lane, z0, z1, sf, false));
            if (HasSolidGround(f, lane, z0, z1)) break;
        }
    }

    /// <summary>Seconds of running a runner that drops off a deck's end gets after landing before anything in its lane.</summary>
    private const float FallReaction = 0.5f;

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
    private bool InClear(int floor, int lane, float z0, float z1)
    {
        foreach (var zn in _clear)
            if (zn.Floor == floor && zn.Lane == lane && z0 < zn.Z1 && z1 > zn.Z0) return true;
        return false;
    }

    /// <summary>Keeps (z0, z1) of a lane free of obstacles.</summary>
    private void Clear(int floor, int lane, float z0, float z1) => _clear.Add(new Zone(floor, lane, z0, z1, null, false));

    /// <summary>The lane is kept for a future entrance somewhere in (z0, z1).</summary>
    private bool ReservedForPad(int floor, int lane, float z0, float z1)
    {
        foreach (var zn in _clear)
            if (zn.ForPad && zn.Floor == floor && zn.Lane == lane && z0 < zn.Z1 && z1 > zn.Z0) return true;
        return false;
    }

    // ----------------------------------------------------------------------------------------------------
    // Planned things in the way.

    /// <summary>
    /// Something planned is in the way on that floor and lane: an obstacle or ramp overlapping (z0, z1), a pad
    /// within 4 of it, or the track of an oncoming vehicle. A train or ramp already handed over that reaches
    /// this far counts too: planning resumes right behind the generation point when a deck is stretched.
    /// </summary>
    private bool Occupied(int floor, int lane, float z0, float z1)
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
    private static bool WallAt(Surface sf, int lane, float z0, float z1)
    {
        foreach (var w in sf.Walls)
            if (w.Lane == lane && z0 < w.Z1 && z1 > w.Z0) return true;
        return false;
    }

    /// <summary>How many lanes of sf other than exceptLane are closed over (z0, z1) by a wall or a hole longer than 5.</summary>
    private static int WallsAt(Surface sf, float z0, float z1, int exceptLane)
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

    // ----------------------------------------------------------------------------------------------------
    // Coins.

    /// <summary>
    /// Coins every 2.2 units from z0 to z1 in a lane of sf, following ramps, arcing over low obstacles and
    /// short gaps, ducking under overheads, left out around pillars, columns, long holes and pads, and on a
    /// train roof only when <paramref name="roof"/> is set.
    /// </summary>
    private void CoinLine(Surface sf, int lane, float z0, float z1, bool roof)
    {
        if (!sf.Has(lane)) return;
        var fy = Tuning.FloorY(sf.Floor);
        for (var i = 0; ; i++)
        {
            var z = z0 + 2.2f * i;
            if (z > z1) break;
            if (z < sf.Z0 || z > sf.Z1) continue;
            var h = fy + 0.9f;
            foreach (var r in _ramps)
                if (r.Floor == sf.Floor && r.Lane == lane && r.Z0 <= z && z <= r.Z1) h = r.HeightAt(z) + 0.9f;

            if (!CoinClearsObstacles(sf.Floor, lane, z, fy, roof, ref h)) continue;
            if (!CoinClearsHoles(sf, lane, z, fy, ref h)) continue;
            if (PadNear(sf.Floor, lane, z)) continue;
            _pickups.Add(new Pickup { Lane = lane, Z = z, Y = h, Kind = PickupKind.Coin });
        }
    }

    private bool CoinClearsObstacles(int floor, int lane, float z, float fy, bool roof, ref float h)
    {
        foreach (var o in _obstacles)
        {
            if (o.Floor != floor || o.Lane != lane) continue;
            switch (o.Kind)
            {
                case ObstacleKind.Terrace:
                    if (o.Z0 <= z && z <= o.Z1) h = Math.Max(h, fy + 1.7f);
                    break;
                case ObstacleKind.Pillar:
                case ObstacleKind.Column:
                    if (o.Z0 - 1f < z && z < o.Z1 + 1f) return false;
                    break;
                case ObstacleKind.Wall:
                    if (o.Z0 - 1f < z && z < o.Z1 + 0.5f)
                    {
                        if (!roof || z < o.Z0) return false;
                        h = fy + Tuning.WallTop + 0.9f;
                    }
                    break;
                case ObstacleKind.Flatcar:
                    if (o.Z0 - 1.5f < z && z < o.Z1 + 0.5f) h = Math.Max(h, fy + 2.0f);
                    break;
                case ObstacleKind.Barrier:
                case ObstacleKind.Hurdle:
                    var u = z - (o.Z0 + o.Z1) * 0.5f;
                    if (MathF.Abs(u) < 3.5f) h = Math.Max(h, fy + 0.9f + 1.3f * (1f - u * u / 12.25f));
                    break;
                case ObstacleKind.Overhead:
                    if (o.Z0 - 1.5f < z && z < o.Z1 + 1.5f) h = fy + 0.45f;
                    break;
            }
        }
        return true;
    }

    private static bool CoinClearsHoles(Surface sf, int lane, float z, float fy, ref float h)
    {
        foreach (var hole in sf.Holes)
        {
            if (hole.Lane != lane) continue;
            if (hole.Z1 - hole.Z0 > 5f)
            {
                if (hole.Z0 - 1f < z && z < hole.Z1 + 1f) return false;
            }
            else if (hole.Z0 - 2f < z && z < hole.Z1 + 2f)
            {
                h = Math.Max(h, fy + 2.1f);
            }
        }
        return true;
    }

    private bool PadNear(int floor, int lane, float z)
    {
        foreach (var q in _pads)
            if (q.Floor == floor && q.Lane == lane && MathF.Abs(z - q.Z) < 2.5f) return true;
        return false;
    }
}
