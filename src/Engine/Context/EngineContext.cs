using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Context;

/// <summary>
/// Everything one running game holds in the engine: its scene, clock, input, drawing state, canvases, audio,
/// preferences and waiting work. A host creates one and owns it, so two games (two tests, two threads) can live in
/// one process without seeing each other. Scene objects and components keep the context they were made in.
/// </summary>
public sealed class EngineContext
{
    // The context of the code running now. It flows into tasks and threads started from it, so a request's
    // completion posted from the thread pool reaches the game that made the request.
    private static readonly AsyncLocal<EngineContext?> _current = new();

    /// <summary>The context of the running code; code outside any host gets a fresh one of its own.</summary>
    public static EngineContext Current
    {
        get
        {
            var c = _current.Value;
            if (c != null) return c;
            c = new EngineContext(HostOptions.Default);
            _current.Value = c;
            return c;
        }
    }

    public EngineContext(HostOptions options)
    {
        Options = options;
        Scene = new SceneGraph(this);
        Input = new InputState();
        Graphics = new DrawQueue();
        _renderer = new NullRenderer(this);
    }

    /// <summary>The context of the running code, or null outside any (a thread no game started).</summary>
    internal static EngineContext? CurrentOrNull => _current.Value;

    /// <summary>Messages logged by this game's code (its frames, and what they started), besides the process's hub.</summary>
    public event Log.Handler? Logged;

    /// <summary>Whether this game's messages are echoed to standard error (tests turn it off to keep output short).</summary>
    public bool EchoLog { get; set; } = true;

    internal void Deliver(string message, string stackTrace, LogType type) => Logged?.Invoke(message, stackTrace, type);

    /// <summary>Makes this the context of the calling code and of whatever it starts from now on.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(_current.Value, this)) _current.Value = this;
    }

    /// <summary>Forgets this context as the calling code's current one (a disposed host).</summary>
    internal void Release()
    {
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }

    /// <summary>What the game told its host about itself (name, data folder, window shape, log prefix).</summary>
    public HostOptions Options { get; }

    public FrameClock Time { get; } = new();
    public SceneGraph Scene { get; }
    public InputState Input { get; }
    public AppState App { get; } = new();
    public ScreenState Screen { get; } = new();
    public DrawQueue Graphics { get; }
    public ShaderValues ShaderGlobals { get; } = new();
    public RenderOptions RenderSettings { get; } = new();
    public FrameStats Stats { get; } = new();

    /// <summary>The camera the scene is rendered from, the sun and the post volume: the first of each made live.</summary>
    public Camera? MainCamera { get; set; }
    public Sun? MainSun { get; set; }
    public PostVolume? MainPostVolume { get; set; }

    private CanvasRunner? _canvas;
    private WorkQueue? _mainThread;
    private RoutineRunner? _routines;
    private AudioOutput? _audio;
    private PrefStore? _prefs;
    private ParticleRunner? _particles;

    // Late-frame work is hooked the first time each service is touched, in that order, as a game would expect.
    // Any thread of the game may touch one first (a clip made on a worker), so each is made once under a lock.
    private readonly object _lazyLock = new();

    public CanvasRunner Canvas => _canvas ?? Make(ref _canvas, static c => new CanvasRunner(c));
    public WorkQueue MainThread => _mainThread ?? Make(ref _mainThread, static c => new WorkQueue(c));
    public RoutineRunner Routines => _routines ?? Make(ref _routines, static c => new RoutineRunner(c));
    public AudioOutput Audio => _audio ?? Make(ref _audio, static c => new AudioOutput(c));
    public PrefStore Prefs => _prefs ?? Make(ref _prefs, static _ => new PrefStore());
    internal ParticleRunner Particles => _particles ?? Make(ref _particles, static c => new ParticleRunner(c));

    private T Make<T>(ref T? field, Func<EngineContext, T> create) where T : class
    {
        lock (_lazyLock)
        {
            if (field == null) Volatile.Write(ref field, create(this));
            return field;
        }
    }

    internal bool ServicesHooked;

    private IRenderer _renderer;

    public IRenderer Renderer => _renderer;

    /// <summary>Runs after the components' frames and before drawing (waiting routines, audio, particles).</summary>
    public event Action? LateFrame;

    /// <summary>
    /// Drawn by the renderer after the 3D scene, before presenting: the 2D interface. The arguments are the size in
    /// pixels of the target being drawn (the window, or a larger screenshot target).
    /// </summary>
    public event Action<int, int>? Overlays;

    /// <summary>Called by renderers once the 3D scene is drawn.</summary>
    public void DrawOverlays(int width, int height) => Overlays?.Invoke(width, height);

    internal void Start(IRenderer renderer)
    {
        _renderer = renderer;
        App.ResetQuit();
    }

    /// <summary>One displayed frame with this much real time since the last one.</summary>
    public void Frame(float unscaledDt)
    {
        MakeCurrent();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Input.BeginFrame();
        if (Input.GetKeyDown(Key.F3)) Stats.OverlayVisible = !Stats.OverlayVisible;
        Time.Advance(unscaledDt);
        Scene.RunFrame();
        LateFrame?.Invoke();
        var updated = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer.Render();
        Graphics.EndFrame();
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.EndFrame(Ms(start, updated), Ms(updated, end), end);
    }

    private static float Ms(long from, long to) => (float)((to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);

    public void Pause(bool paused) => Scene.Broadcast(c => c.OnAppPause(paused));

    public void Quit() => Scene.Broadcast(static c => c.OnAppQuit());

    // Slots the game keeps per context (its language, theme, lane count), found by type without a dictionary.
    private object?[] _slots = new object?[4];

    /// <summary>This context's one instance of T, made on first use: state a game keeps per running game.</summary>
    public T Get<T>() where T : class, new()
    {
        var i = SlotIndex<T>.Value;
        var slots = Volatile.Read(ref _slots);
        if (i < slots.Length && slots[i] is T found) return found;
        lock (_lazyLock)
        {
            if (i >= _slots.Length)
            {
                var grown = new object?[Math.Max(_slots.Length * 2, i + 1)];
                _slots.CopyTo(grown, 0);
                Volatile.Write(ref _slots, grown);
            }
            return (T)(_slots[i] ??= new T());
        }
    }

    private static int _slotCount;

    private static class SlotIndex<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _slotCount) - 1;
    }
}
