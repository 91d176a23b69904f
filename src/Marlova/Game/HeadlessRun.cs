using Engine;
using Engine.Headless;

namespace Marlova;

/// <summary>
/// "-headless": the game with no window and no display, stepped at 60 simulated frames per second as fast as the
/// machine goes, for the autopilot's soak runs and its summary.
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static int Run(string[] args, LaunchOptions options)
    {
        using var host = new HeadlessHost(args, options: GameHost.Options);
        Tuning.UseLaneCount(options.Lanes);
        if (!options.AutoPlay || !(options.QuitAfter > 0f))
            Log.Warning("[Marlova] -headless runs until the process is stopped: add -autoplay -quitafter SECONDS to end by itself");
        GameScene.Build(host.Context, options);
        while (!host.Context.App.QuitRequested) host.Step(FrameTime);
        return host.Context.App.ExitCode;
    }
}
