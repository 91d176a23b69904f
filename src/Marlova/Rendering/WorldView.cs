using Engine.Rendering;
using Engine.Scene;
using Marlova.Core;
using Marlova.Display;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// Turns the world model into drawable geometry: one pooled mesh chunk per section and floor near the
/// runner, one decor chunk per section and one chunk per oncoming vehicle, all rebuilt in place; coins,
/// gems and power-ups are instanced draws without scene objects. The curved-world bend is applied by the
/// shaders, so the chunks keep straight geometry with long faces cut along z and widened bounds.
/// </summary>
public sealed partial class WorldView : Component
{
    /// <summary>Floors drawn below the runner's floor.</summary>
    public const int FloorsBelow = 2;

    /// <summary>Floors drawn above the runner's floor.</summary>
    public const int FloorsAbove = 3;

    /// <summary>Oncoming vehicles further ahead than this are hidden.</summary>
    public const float MoverVisibleDistance = World.OncomingVisible;

    // The bend moves far geometry down and sideways out of its straight bounds; culling uses these margins.
    private static readonly Vec3 BendMargin = new(30f, 60f, 0f);

    /// <summary>One pooled piece of drawn geometry with its own mesh, rebuilt in place.</summary>
    public sealed class Chunk
    {
        public required SceneObject Go;
        public required Mesh Mesh;
        public required MeshRenderer Renderer;
        /// <summary>Fine detail of a floor or the decor, drawn only near the camera, and its stand-ins, drawn only beyond.</summary>
        public required Mesh Fine, Far;
        public required MeshRenderer FineRenderer, FarRenderer;
        /// <summary>The section version the mesh was last built from.</summary>
        public int Version;
    }

    private Material _worldMat = null!;
    private Material _decorMat = null!;
    private readonly WorldPickups _pickups = new();
    private World _world = null!;
    // Sized for the largest chunk a section makes (a busy floor of five lanes), so that building never grows them:
    // one for the decor and the vehicles, one for floors (which may hold a floor begun on an earlier frame), and
    // the floor's fine detail and its stand-ins, built beside it.
    private readonly MeshKit _kit = new(LargestChunkVertices, LargestChunkIndices);
    private readonly MeshKit _floorKit = new(LargestChunkVertices, LargestChunkIndices);
    private readonly MeshKit _fineKit = new(LargestChunkVertices, LargestChunkIndices);
    private readonly MeshKit _farKit = new(LargestChunkVertices / 8, LargestChunkIndices / 8);
    // The decor's fine detail and its stand-ins (a section's decor holds fewer than LargestDecorVertices).
    private readonly MeshKit _decorFineKit = new(LargestDecorVertices, 2 * LargestDecorVertices);
    private readonly MeshKit _decorFarKit = new(LargestDecorVertices, 2 * LargestDecorVertices);
    // Every chunk's mesh takes its arrays from here, in the size its current contents need.
    private readonly MeshBufferPool _buffers = new();
    // Sized for the largest window a run shows (the lead-in dropped at once, several floors of sections), so that
    // dropping or adding chunks mid-run never grows a collection.
    private const int Capacity = 256;
    private readonly Dictionary<long, Chunk> _chunks = new(Capacity);
    private readonly Dictionary<int, Chunk> _decor = new(Capacity);
    private readonly Stack<Chunk> _pool = new(Capacity);
    private readonly List<long> _remove = new(Capacity);
    private readonly List<int> _removeDecor = new(Capacity);
    private readonly List<Obstacle> _removeMovers = new(Capacity);
    private readonly HashSet<int> _present = new(Capacity);
    private readonly Dictionary<Obstacle, Chunk> _movers = new(Capacity);
    private int _created;
    private readonly List<Chunk> _all = new(Capacity);
    private float _fineDistance = GraphicsQuality.FineDistance;

    /// <summary>How far from the camera a floor's fine detail is drawn (its stand-ins beyond); the quality sets it.</summary>
    public float FineDetailDistance
    {
        get => _fineDistance;
        set
        {
            _fineDistance = value;
            for (var i = 0; i < _all.Count; i++) SetBands(_all[i]);
        }
    }

    private void SetBands(Chunk c)
    {
        c.FineRenderer.MaxDistance = _fineDistance;
        c.FarRenderer.MinDistance = _fineDistance;
    }

    /// <summary>Coins farther ahead of the runner than this are drawn with the far mesh (set by the graphics quality).</summary>
    public float CoinDetailDistance
    {
        get => _pickups.CoinDetailDistance;
        set => _pickups.CoinDetailDistance = value;
    }

    /// <summary>The coins pulled in by the magnet, as <see cref="WorldPickups.FlyingCoins"/>.</summary>
    public List<Vec4> FlyingCoins => _pickups.FlyingCoins;

    /// <summary>Draws every pickup near the runner's floors, then the coins flying to the runner.</summary>
    public void DrawPickups(float playerZ, int playerFloor, float time) => _pickups.Draw(playerZ, playerFloor, time);

    /// <summary>Builds the power-ups' icons again in the palette of the game's colour vision, which has changed.</summary>
    public void RecolourPickups()
    {
        UseVision();
        _pickups.RecolourPickups();
    }

    // The pads and the power-ups take the colours of the game's colour vision from the next mesh built on.
    private void UseVision()
    {
        var vision = GameSettings.Of(Context).Vision;
        foreach (var kit in (ReadOnlySpan<MeshKit>)[_kit, _floorKit, _fineKit, _farKit, _decorFineKit, _decorFarKit])
            kit.Vision = vision;
    }

    /// <summary>The icon mesh a power-up or the gem is drawn with.</summary>
    internal Mesh PowerMesh(PickupKind kind) => _pickups.PowerMesh(kind);

    /// <summary>The most vertices and indices one chunk has held in long runs, with room to spare.</summary>
    public const int LargestChunkVertices = 160_000, LargestChunkIndices = 380_000;

    /// <summary>
    /// Vertices a streaming frame may build into chunks that came into range: a section's floors are spread over
    /// the following frames, in track order, piece by piece (a slab with what stands along it, a ramp, a pad, an
    /// obstacle), so that no single frame builds a whole busy floor. A frame starts no new piece past the budget;
    /// the floor shows once all its pieces are built.
    /// </summary>
    public const int FrameVertexBudget = 16_000;

    /// <summary>
    /// Vertices the first frame of a new run builds beyond <see cref="RunStartWholeAhead"/>; the rest of the window
    /// follows within the frame budget over the next frames, far ahead in the fog (the whole window at once held that
    /// frame for 4 to 10 ms).
    /// </summary>
    public const int RunStartVertexBudget = 64_000;

    /// <summary>
    /// How far behind and ahead of the runner a new run's first frame builds every section whole: the ground the
    /// run's camera sees from behind the runner always shows.
    /// </summary>
    public const float RunStartWholeBehind = Tuning.SectionLength, RunStartWholeAhead = 2 * Tuning.SectionLength;

    /// <summary>More than one section's scenery holds (about 13 600 at most with five lanes).</summary>
    internal const int LargestDecorVertices = 15_000;

    /// <summary>More than one oncoming vehicle holds (about 2 700 at most).</summary>
    internal const int LargestMoverVertices = 3_000;

    /// <summary>The chunks the game makes up front: more than long runs ever held at once (about 115).</summary>
    public const int RunChunks = 128;

    // The floor being built over several frames, the section version it started from and its next piece.
    private Chunk? _pending;
    private Section? _pendingSection;
    private int _pendingFloor, _pendingVersion;
    private FloorCursor _pendingAt;
    private bool _pendingRebuild;

    // The runner's z as the vehicles were last placed, and how far ahead of it a changed floor is rebuilt at once.
    private float _runnerZ = float.PositiveInfinity;
    private const float NearRebuildDistance = 60f;

    private bool _buffersReserved;
    private int _builtThisSync;
    // The newest section the last streaming frame saw, and whether this frame starts no building at all.
    private int _newestSeen = int.MinValue;
    private bool _hold;
    private int _budget = int.MaxValue;

    /// <summary>The most vertices one budgeted Sync has built so far.</summary>
    internal int MostBuiltInOneFrame { get; private set; }

    /// <summary>Vertices built by every Sync so far (benchmarks read what each frame built).</summary>
    internal long VerticesBuilt { get; private set; }

    /// <summary>Chunks that came into range but wait for a later frame's budget.</summary>
    internal int Deferred { get; private set; }

    /// <summary>The mesh arrays behind every chunk (tests and benchmarks read how many were made).</summary>
    internal MeshBufferPool Buffers => _buffers;
    /// <summary>Chunks held in use by floors, decor and movers.</summary>
    internal int ChunksInUse => _chunks.Count + _decor.Count + _movers.Count;
    internal int FloorChunkCount => _chunks.Count;
    internal int DecorChunkCount => _decor.Count;
    internal int MoverChunkCount => _movers.Count;
    internal int PooledCount => _pool.Count;
    /// <summary>Chunks ever created; the pool only grows, so this is the high-water mark of chunks in use.</summary>
    internal int CreatedCount => _created;
    internal int FloorBuilds { get; private set; }
    internal int DecorBuilds { get; private set; }
    internal int MoverBuilds { get; private set; }
    internal int Acquisitions { get; private set; }

    internal bool TryGetFloorChunk(int section, int floor, out Chunk chunk) => _chunks.TryGetValue(Key(section, floor), out chunk!);
    internal Chunk? DecorChunk(int section) => _decor.GetValueOrDefault(section);
    internal Chunk? MoverChunk(Obstacle o) => _movers.GetValueOrDefault(o);
    internal Dictionary<long, Chunk>.KeyCollection FloorKeys => _chunks.Keys;

    /// <summary>Binds the world and the world material and builds the pickup meshes.</summary>
    public void Init(World world, Material? worldMat)
    {
        _world = world;
        var aoBottom = GameSettings.Of(Context).Riviera ? RivieraStyle.AoBottom : 0f;
        foreach (var kit in (ReadOnlySpan<MeshKit>)[_kit, _floorKit, _fineKit, _farKit, _decorFineKit, _decorFarKit])
        {
            kit.Lanes = world.Lanes;
            kit.AoBottom = aoBottom;
        }
        UseVision();
        // Without the material the world is still built, drawn with the engine's plain world shader.
        // A copy of its own: the track fades where it hides the runner, the hero drawn with the same material does not.
        _worldMat = (worldMat ?? new Material("World", ShaderKind.World)).Copy("World (track)");
        SeeThrough.Enable(_worldMat);
        _decorMat = _worldMat.Copy("Decor");
        _decorMat.SetFloat("_ShadowMul", 0f);
        _pickups.Init(Context, world, _worldMat, aoBottom);
    }

    /// <summary>Returns every chunk to the pool before a new world; the flying coins go too.</summary>
    public void Clear()
    {
        _pending = null;
        foreach (var c in _chunks.Values) Release(c);
        foreach (var c in _decor.Values) Release(c);
        foreach (var c in _movers.Values) Release(c);
        _chunks.Clear();
        _decor.Clear();
        _movers.Clear();
        _pickups.FlyingCoins.Clear();
    }

    /// <summary>The dictionary key of a section's floor: the section in the high bits, the floor in the low 16.</summary>
    public static long Key(int section, int floor) => ((long)section << 16) | (long)(floor & 0xFFFF);

    public static int KeySection(long key) => (int)(key >> 16);

    public static int KeyFloor(long key) => (short)(key & 0xFFFF);

    /// <summary>Whether a section has anything to stand on at floor f.</summary>
    public static bool HasContent(Section s, int f)
    {
        var slabs = s.Slabs;
        for (var i = 0; i < slabs.Count; i++)
            if (slabs[i].Floor == f) return true;
        return false;
    }

    /// <summary>
    /// Makes up front the chunks and mesh arrays a run needs at its busiest, so that streaming later allocates
    /// none: <paramref name="chunks"/> chunks, and arrays for the sizes of chunk a window of sections holds at once.
    /// </summary>
    public void Reserve(int chunks)
    {
        for (var i = _created; i < chunks; i++) _pool.Push(Create("Chunk"));
        if (_buffersReserved) return;
        _buffersReserved = true;
        foreach (var (size, vertexSets, indexArrays) in BufferReserve)
        {
            _buffers.ReserveVertices(size, vertexSets);
            _buffers.ReserveIndices(size, indexArrays);
        }
    }

    /// <summary>
    /// The mesh arrays a run holds at its busiest, by size (elements, vertex array sets, index arrays): the most
    /// that streaming 45 000 units with three and five lanes, climbing and coming down, made without a stock,
    /// plus a quarter. Floors hold three meshes each (the fine detail and its stand-ins are small).
    /// </summary>
    private static readonly (int Size, int VertexSets, int IndexArrays)[] BufferReserve =
    [
        (1024, 89, 50), (1536, 23, 43), (2048, 42, 13), (3072, 18, 45), (4096, 14, 12), (6144, 27, 18), (8192, 33, 24),
        (12288, 53, 38), (16384, 38, 43), (24576, 35, 48), (32768, 10, 25), (49152, 10, 24), (65536, 5, 9),
        (98304, 3, 13), (131072, 0, 5), (196608, 0, 5), (262144, 0, 2), (393216, 0, 2),
    ];

    /// <summary>
    /// Brings the chunks in step with the world after it streamed: builds what came into range, rebuilds
    /// sections whose version changed, and pools what left. Everything needed is built in this call.
    /// </summary>
    public void Sync(int playerFloor) => Sync(playerFloor, int.MaxValue);

    /// <summary>
    /// The same as <see cref="Sync(int)"/> for a frame of a run: new chunks beyond <paramref name="vertexBudget"/>
    /// built vertices wait for the next frames (a rebuild of a changed section never waits).
    /// </summary>
    public void Sync(int playerFloor, int vertexBudget) => Sync(playerFloor, vertexBudget, float.NaN, float.NaN);

    /// <summary>
    /// The same, but the sections that reach between <paramref name="wholeFrom"/> and <paramref name="wholeBefore"/>
    /// are built whole, whatever the budget: a new run's first frame must show the ground around the runner.
    /// </summary>
    public void Sync(int playerFloor, int vertexBudget, float wholeFrom, float wholeBefore)
    {
        _budget = vertexBudget;
        _builtThisSync = 0;
        Deferred = 0;
        _present.Clear();
        var sections = _world.Sections;
        // A streaming frame that generated a section has spent its time: what came into range (far ahead, in the
        // fog) starts on the next frame, so that generating and building never add up in one frame.
        var newest = sections.Count > 0 ? sections[^1].Index : int.MinValue;
        _hold = vertexBudget != int.MaxValue && float.IsNaN(wholeFrom) && newest != _newestSeen && _newestSeen != int.MinValue;
        _newestSeen = newest;
        var lo = Math.Max(playerFloor - FloorsBelow, 0);
        var hi = playerFloor + FloorsAbove;
        // Oncoming vehicles come first: they stream in beyond the distance they are shown from, and a section
        // full of them may wait a frame or two.
        var moving = _world.Moving;
        for (var i = 0; i < moving.Count; i++)
        {
            var o = moving[i];
            if (o.Destroyed || _movers.ContainsKey(o) || !MayBuild(LargestMoverVertices)) continue;
            var chunk = Acquire("Oncoming", false);
            BuildMover(o, chunk.Mesh);
            _movers.Add(o, chunk);
        }

        // The floor begun on an earlier frame goes on first: it is the nearest that waits.
        if (_pending != null)
        {
            if (!PendingStillWanted(lo, hi)) CancelPending();
            else if (_hold) Deferred++;
            else ContinuePending();
        }
        // From the runner's section on (or the first to build whole), then the ones behind: what waits for a later
        // frame is what lies farthest ahead or behind, and no floor left under way farther ahead holds up one to
        // build whole.
        var first = FirstEndingAfter(sections, float.IsNaN(wholeFrom) ? _runnerZ : wholeFrom);
        for (var n = 0; n < sections.Count; n++)
        {
            var s = sections[(first + n) % sections.Count];
            _budget = s.Z1 > wholeFrom && s.Z0 < wholeBefore ? int.MaxValue : vertexBudget;
            _present.Add(s.Index);
            var top = Math.Min(hi, s.TopFloor);
            for (var f = lo; f <= top; f++)
            {
                if (_chunks.TryGetValue(Key(s.Index, f), out var chunk))
                {
                    // The floor under way was counted as waiting when it went on.
                    if (ReferenceEquals(chunk, _pending)) continue;
                    if (chunk.Version == s.Version) continue;
                    // A floor that lost its slabs is still rebuilt, so that it empties rather than going stale.
                    // Near the runner (an obstacle broken by the shield) the change shows at once, and the floor
                    // under way gives its builders up and starts again later; farther ahead (the generator took a
                    // ramp back) the old floor stays until the new one is built over the following frames.
                    if (s.Z0 < _runnerZ + NearRebuildDistance)
                    {
                        CancelPending();
                        BuildFloor(s, f, chunk);
                        chunk.Version = s.Version;
                    }
                    else if (_pending != null)
                    {
                        Deferred++;
                    }
                    else if (MayBuild(LargestPieceVertices))
                    {
                        StartPending(s, f, chunk, true);
                        ContinuePending();
                    }
                }
                else if (HasContent(s, f))
                {
                    if (_pending != null)
                    {
                        Deferred++;
                        continue;
                    }
                    if (!MayBuild(LargestPieceVertices)) continue;
                    chunk = Acquire(FloorName(f), false);
                    _chunks.Add(Key(s.Index, f), chunk);
                    StartPending(s, f, chunk, false);
                    ContinuePending();
                }
            }

            if (!_decor.ContainsKey(s.Index) && MayBuild(LargestDecorVertices))
            {
                // Decor is built once, for the runner's floor of the moment, and kept while the section lives.
                var decor = Acquire("Decor", true);
                BuildDecor(s, playerFloor, decor);
                _decor.Add(s.Index, decor);
            }
        }

        _remove.Clear();
        foreach (var (key, _) in _chunks)
        {
            var f = KeyFloor(key);
            if (!_present.Contains(KeySection(key)) || f < lo || f > hi) _remove.Add(key);
        }
        for (var i = 0; i < _remove.Count; i++)
        {
            var c = _chunks[_remove[i]];
            if (ReferenceEquals(c, _pending)) _pending = null;
            Release(c);
            _chunks.Remove(_remove[i]);
        }

        _removeDecor.Clear();
        foreach (var (index, _) in _decor)
            if (!_present.Contains(index)) _removeDecor.Add(index);
        for (var i = 0; i < _removeDecor.Count; i++)
        {
            Release(_decor[_removeDecor[i]]);
            _decor.Remove(_removeDecor[i]);
        }

        _removeMovers.Clear();
        foreach (var (o, _) in _movers)
            if (o.Destroyed || !Contains(moving, o)) _removeMovers.Add(o);
        for (var i = 0; i < _removeMovers.Count; i++)
        {
            Release(_movers[_removeMovers[i]]);
            _movers.Remove(_removeMovers[i]);
        }

        VerticesBuilt += _builtThisSync;
        // What a streaming frame built (a new run's first frame builds its near sections whole).
        if (vertexBudget != int.MaxValue && float.IsNaN(wholeFrom)) MostBuiltInOneFrame = Math.Max(MostBuiltInOneFrame, _builtThisSync);
    }

    // The first section that ends past z (the runner's, for its z); 0 when none does or z is not yet known.
    private static int FirstEndingAfter(ReadOnlyListView<Section> sections, float z)
    {
        for (var i = 0; i < sections.Count; i++)
            if (sections[i].Z1 > z) return i;
        return 0;
    }

    /// <summary>The floor under way: a new chunk stays hidden until every piece is built, a rebuilt one shows its old floor.</summary>
    private void StartPending(Section s, int f, Chunk chunk, bool rebuild)
    {
        _pending = chunk;
        _pendingRebuild = rebuild;
        _pendingSection = s;
        _pendingFloor = f;
        _pendingVersion = s.Version;
        _pendingAt = default;
        if (!rebuild) chunk.Go.SetActive(false);
        BeginFloor();
    }

    /// <summary>Builds pieces of the floor under way within the frame's budget, and shows it once it is complete.</summary>
    private void ContinuePending()
    {
        var before = BuiltInFloorKits();
        // What is left of the frame's budget; a frame that has built nothing yet always builds a piece.
        var limit = _budget == int.MaxValue ? int.MaxValue : before + Math.Max(_budget - _builtThisSync, _builtThisSync == 0 ? LargestPieceVertices : 0);
        var done = FillFloor(_floorKit, _pendingSection!, _pendingFloor, GameSettings.Of(Context).Riviera, ref _pendingAt, limit);
        _builtThisSync += BuiltInFloorKits() - before;
        if (!done)
        {
            Deferred++;
            return;
        }
        var chunk = _pending!;
        _pending = null;
        FinishFloor(chunk);
        chunk.Version = _pendingVersion;
        chunk.Go.SetActive(true);
    }

    // The section still streamed, unchanged, and the floor still in the window.
    private bool PendingStillWanted(int lo, int hi)
    {
        var s = _pendingSection!;
        if (s.Version != _pendingVersion || _pendingFloor < lo || _pendingFloor > hi) return false;
        var sections = _world.Sections;
        for (var i = 0; i < sections.Count; i++)
            if (ReferenceEquals(sections[i], s)) return true;
        return false;
    }

    /// <summary>Drops the floor under way (it is started again from its first piece when still wanted).</summary>
    private void CancelPending()
    {
        if (_pending == null) return;
        if (_pendingRebuild)
        {
            // The chunk keeps its old floor and version, so it is rebuilt again.
            _pending = null;
            return;
        }
        var key = Key(_pendingSection!.Index, _pendingFloor);
        if (_chunks.TryGetValue(key, out var c) && ReferenceEquals(c, _pending)) _chunks.Remove(key);
        Release(_pending);
        _pending = null;
    }

    // Whether a build of up to this many vertices stays within the budget (the first build of a call always may);
    // otherwise counted as waiting.
    private bool MayBuild(int largest)
    {
        if (_hold)
        {
            Deferred++;
            return false;
        }
        if (_builtThisSync == 0 || _builtThisSync <= _budget - largest) return true;
        Deferred++;
        return false;
    }

    private static bool Contains(ReadOnlyListView<Obstacle> list, Obstacle o)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o)) return true;
        return false;
    }

    /// <summary>Places the oncoming vehicles where they are now and hides those too far ahead; sets which floors' detail casts shadows.</summary>
    public void UpdateMovers(float playerZ)
    {
        _runnerZ = playerZ;
        foreach (var (o, c) in _movers)
        {
            var visible = !o.Destroyed && o.Z0 - playerZ < MoverVisibleDistance;
            if (c.Go.ActiveSelf != visible) c.Go.SetActive(visible);
            // The mesh was built standing at its meeting point; the object carries it to where it is now.
            if (visible) c.Go.LocalPosition = new Vec3(0f, 0f, o.Z0 - o.MeetZ);
        }
        UpdateDetailShadows();
    }

    /// <summary>Whether the decor may close a plain ground section into a pergola tunnel.</summary>
    public bool TunnelAllowed(Section s)
    {
        if (s.TopFloor != 0 || s.Pads.Count > 0) return false;
        var obstacles = s.Obstacles;
        for (var i = 0; i < obstacles.Count; i++)
            if (obstacles[i].Kind == ObstacleKind.Wall) return false;
        var p = _world.SectionAt(s.Z0 - 1f);
        if (p == null) return true;
        // A runner thrown up by a pad just before would fly into the roof.
        for (var i = 0; i < p.Pads.Count; i++)
            if (p.Pads[i].Z > p.Z1 - 30f) return false;
        return true;
    }

    private Chunk Acquire(string name, bool decor)
    {
        Acquisitions++;
        if (!_pool.TryPop(out var c)) c = Create(name);
        c.Renderer.Material = c.FineRenderer.Material = c.FarRenderer.Material = decor ? _decorMat : _worldMat;
        c.Renderer.CastShadows = c.FineRenderer.CastShadows = c.FarRenderer.CastShadows = !decor && GameSettings.Of(Context).Riviera;
        c.Go.Name = name;
        c.Go.LocalPosition = Vec3.Zero;
        c.Go.SetActive(true);
        return c;
    }

    private Chunk Create(string name)
    {
        var go = new SceneObject(name, Owner);
        var mesh = new Mesh(name) { Pool = _buffers };
        var casts = GameSettings.Of(Context).Riviera;
        var renderer = go.AddComponent(new MeshRenderer { Mesh = mesh, Material = _worldMat, CastShadows = casts });
        var fine = new Mesh(name) { Pool = _buffers };
        var fineRenderer = go.AddComponent(new MeshRenderer { Mesh = fine, Material = _worldMat, CastShadows = casts });
        var far = new Mesh(name) { Pool = _buffers };
        var farRenderer = go.AddComponent(new MeshRenderer { Mesh = far, Material = _worldMat, CastShadows = casts });
        _created++;
        go.SetActive(false);
        var c = new Chunk { Go = go, Mesh = mesh, Renderer = renderer, Fine = fine, Far = far, FineRenderer = fineRenderer, FarRenderer = farRenderer };
        SetBands(c);
        _all.Add(c);
        return c;
    }

    private void Release(Chunk c)
    {
        c.Go.SetActive(false);
        // Vehicles fill no detail meshes: a chunk lent next to a vehicle must not keep a floor's or the decor's.
        if (c.Fine.VertexCount > 0) c.Fine.Release();
        if (c.Far.VertexCount > 0) c.Far.Release();
        _pool.Push(c);
    }
}
