using Engine;
using Engine.Desktop;

namespace Marlova;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.CaptureUnhandledExceptions();
        // The session log and the report of an earlier crash start before anything else of the game exists.
        App.SetArgs(args);
        Reports.Boot();
        var dump = Array.IndexOf(args, "-dumpaudio");
        if (dump >= 0)
        {
            if (dump + 1 >= args.Length)
            {
                Console.Error.WriteLine("usage: -dumpaudio DIR");
                return 2;
            }
            return AudioDump.Run(args[dump + 1]);
        }
        if (HeadlessRun.Requested(args)) return HeadlessRun.Run(args);
        return DesktopHost.Run(args, () => GameScene.Build());
    }
}
