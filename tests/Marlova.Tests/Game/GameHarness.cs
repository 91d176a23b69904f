using Engine.Context;
using Engine.Core;
using Engine.Headless;
using Marlova.Game;

namespace Marlova.Tests.Game;

/// <summary>
/// The whole game on the headless host with its own empty data folder, stepped at a fixed 60 frames per second.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _dataDir;
    public HeadlessHost Host { get; }
    /// <summary>The game's own data folder (deleted with the harness).</summary>
    public string DataDir => _dataDir;

    /// <summary>This game's engine state: its clock, scene, input, settings and preferences.</summary>
    public EngineContext Context => Host.Context;
    public GameController Game { get; }
    public List<(string Message, LogType Type)> Logs { get; } = [];

    public GameHarness(params string[] args) : this((Action<EngineContext>?)null, args) { }

    public GameHarness(Action? prepare, params string[] args) : this(prepare == null ? null : _ => prepare(), args) { }

    /// <summary>
    /// Starts the game; <paramref name="prepare"/> runs against the fresh data folder before start-up (to seed a save
    /// in the game's preferences), with the game's context.
    /// </summary>
    public GameHarness(Action<EngineContext>? prepare, params string[] args) : this(prepare, null, args) { }

    /// <summary>As above; <paramref name="configure"/> sets the controller up before its first frame.</summary>
    public GameHarness(Action<EngineContext>? prepare, Action<GameController>? configure, params string[] args)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "marlova-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        AppPaths.Override(_dataDir);
        Host = new HeadlessHost(args, options: GameHost.Options);
        // This game's own messages only: other games may run beside it.
        Host.Context.EchoLog = false;
        Host.Context.Logged += OnLog;
        prepare?.Invoke(Host.Context);
        Game = GameScene.Build();
        configure?.Invoke(Game);
        Host.Step(Dt);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Logs) Logs.Add((message, type));
    }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Logs) return Logs.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step(Dt);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Context.Logged -= OnLog;
        Host.Dispose();
        AppPaths.Override(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
