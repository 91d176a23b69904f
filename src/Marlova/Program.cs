using Engine.Core;
using Engine.Desktop;
using Marlova.Game;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Sound;
using Marlova.UI;

namespace Marlova;

public static class Program
{
    /// <summary>The icon the archives ship, large enough for a desktop's launcher.</summary>
    private const int IconFileSize = 256;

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
        Reporter.Boot(options);
        foreach (var w in warnings) Log.Warning(w);
        if (options.WriteIcon != null) return DesktopHost.WritePng(UiKit.MakeIcon(IconFileSize), options.WriteIcon) ? 0 : 1;
        if (Array.IndexOf(args, "-dumpaudio") >= 0)
        {
            if (options.DumpAudio == null) return 2;
            return AudioDump.Run(options.DumpAudio);
        }
        if (options.Replay != null && options.Headless) return ReplayRun.Headless(options.Replay);
        if (options.Headless) return HeadlessRun.Run(args, options);
        host.WindowSize = options.Window;
        host.FullScreen = options.FullScreen;
        return host.Run(args, () => GameScene.Build(host.Context, options));
    }
}
