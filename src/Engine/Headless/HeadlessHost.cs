using Engine.Context;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Headless;

/// <summary>
/// Runs the real scene code with no window and no GL, on a clock the caller drives. Each host owns its own
/// engine context, so hosts on different threads (or tests run side by side) never see each other's game.
/// Tests create one, build their scene, and step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ScriptedInput Input { get; } = new();

    /// <summary>The game this host runs: its scene, clock, input and services.</summary>
    public EngineContext Context { get; }

    /// <param name="renderer">Draws each step (a real renderer for render tests and benchmarks); none by default.</param>
    /// <param name="options">What the game says about itself (log prefix, data folder); the engine's defaults when null.</param>
    public HeadlessHost(string[]? args = null, int width = 1080, int height = 1920, IRenderer? renderer = null, HostOptions? options = null)
    {
        Context = new EngineContext(options ?? HostOptions.Default);
        Context.MakeCurrent();
        Context.MainThread.ClaimCurrentThread();
        Context.App.SetArgs(args ?? []);
        Context.App.IsHeadless = true;
        Context.Screen.SetSize(width, height);
        Context.Input.SetSource(Input);
        Context.Start(renderer ?? new NullRenderer(Context));
    }

    /// <summary>Advances one frame of this many seconds.</summary>
    public void Step(float dt = 1f / 60f) => Context.Frame(dt);

    /// <summary>Advances frames until the count is reached or something asked to quit.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames && !Context.App.QuitRequested; i++) Step(dt);
    }

    public void Dispose()
    {
        Context.MakeCurrent();
        Context.Quit();
        Context.Start(new NullRenderer(Context));
        Context.Scene.Clear();
        Context.Input.SetSource(null);
        Context.Release();
    }
}
