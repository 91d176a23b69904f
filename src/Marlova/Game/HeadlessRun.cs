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

    public static bool Requested(string[] args) => Array.IndexOf(args, "-headless") >= 0;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(args);
        if (!AutoPilot.Requested || !(GameController.ArgFloat("-quitafter", 0f) > 0f))
            Log.Warning("[Marlova] -headless runs until the process is stopped: add -autoplay -quitafter SECONDS to end by itself");
        GameScene.Build();
        while (!App.QuitRequested) host.Step(FrameTime);
        return App.ExitCode;
    }
}
