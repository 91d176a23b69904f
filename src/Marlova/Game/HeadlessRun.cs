using Engine.Context;
using Engine.Core;
using Engine.Headless;

namespace Marlova.Game;

/// <summary>
/// "-headless": the game with no window and no display, stepped with the frame times of "-fps" (60 steady frames a
/// second by default) as fast as the machine goes, for the autopilot's soak runs and its summary.
/// </summary>
public static class HeadlessRun
{
    public static int Run(string[] args, LaunchOptions options)
    {
        using var game = new HeadlessGame(args, options);
        if (!options.AutoPlay || !(options.QuitAfter > 0f))
            Log.Warning(GameHost.LogPrefix + "-headless runs until the process is stopped: add -autoplay -quitafter SECONDS to end by itself");
        while (game.Step()) { }
        return game.Context.App.ExitCode;
    }
}

/// <summary>
/// One headless game: its own host and engine context, its scene built from the command line, and the frame
/// times it is stepped with. Several may run side by side, one per thread.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FramePattern _frames;

    public HeadlessGame(string[] args, LaunchOptions options, bool echoLog = true)
    {
        _host = new HeadlessHost(args, options: GameHost.Options);
        _host.Context.EchoLog = echoLog;
        _frames = FramePattern.TryParse(options.Fps) ?? FramePattern.TryParse(FramePattern.DefaultName)!;
        Game = GameScene.Build(_host.Context, options);
    }

    public GameController Game { get; }
    public EngineContext Context => _host.Context;

    /// <summary>Simulated seconds of frames stepped so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>Steps one frame; false once the game asked to quit.</summary>
    public bool Step()
    {
        if (_host.Context.App.QuitRequested) return false;
        var dt = _frames.Next();
        _host.Step(dt);
        Seconds += dt;
        return !_host.Context.App.QuitRequested;
    }

    public void Dispose() => _host.Dispose();
}
