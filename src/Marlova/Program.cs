using Engine;
using Engine.Desktop;

namespace Marlova;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.CaptureUnhandledExceptions();
        var host = new DesktopHost(GameHost.Options);
        // The session log and the report of an earlier crash start before anything else of the game exists.
        host.Context.App.SetArgs(args);
        // Checked once here, before anything reads a switch; the lane count is fixed for the whole game. The
        // warnings wait for the session log, which must open first to hold them.
        var warnings = new List<string>();
        var options = LaunchSwitches.Parse(args, warnings.Add);
        Reports.Boot(options);
        foreach (var w in warnings) Log.Warning(w);
        Tuning.UseLaneCount(options.Lanes);
        if (Array.IndexOf(args, "-dumpaudio") >= 0)
        {
            if (options.DumpAudio == null) return 2;
            return AudioDump.Run(options.DumpAudio);
        }
        if (options.Replay != null && options.Headless) return ReplayRun.Headless(options.Replay);
        if (options.Headless) return HeadlessRun.Run(args, options);
        host.WindowSize = options.Window;
        host.FullScreen = options.FullScreen;
        return host.Run(args, () => GameScene.Build(options));
    }
}
