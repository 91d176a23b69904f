using Engine.Desktop;

namespace Marlova;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.CaptureUnhandledExceptions();
        return DesktopHost.Run(args, () => { });
    }
}
