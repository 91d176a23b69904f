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
        App.SetArgs(args);
        Reports.Boot();
        // Checked once here, before anything reads a switch; the lane count is fixed for the whole game.
        var options = LaunchSwitches.Parse(args);
        Tuning.UseLaneCount(options.Lanes);
        if (Array.IndexOf(args, "-dumpaudio") >= 0)
        {
            if (options.DumpAudio == null) return 2;
            return AudioDump.Run(options.DumpAudio);
        }
        return host.Run(args, () => GameScene.Build(options));
    }
}
