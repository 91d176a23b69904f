using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// The window's display going away (its X connection broken: the window killed, the X server or a compositor
/// gone). Xlib's own handler of that ends the process on the spot, so the game would lose what it holds in memory;
/// this one lets the game save first, as a quit does, then ends the process itself.
/// </summary>
internal static class DisplayLoss
{
    /// <summary>The exit code of a game whose display went away.</summary>
    public const int ExitCode = 1;

    private delegate int IoErrorHandler(IntPtr display);

    // Kept alive for as long as Xlib may call it.
    private static IoErrorHandler? _handler;
    private static Action? _lost;
    private static int _entered;

    /// <summary>Calls <paramref name="lost"/> on the main thread, once, when the display goes away; then the process ends.</summary>
    public static void Watch(Action lost)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _lost = lost;
        _handler ??= OnIoError;
        try
        {
            XSetIOErrorHandler(_handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window is not on X, and this is not how its loss shows.
        }
    }

    // Xlib calls this from inside whatever call found the connection gone, on the thread that made it (the main one).
    // Nothing here may draw: the display is gone, and a second fault while saving ends the process at once.
    private static int OnIoError(IntPtr display)
    {
        if (Interlocked.Exchange(ref _entered, 1) == 0)
        {
            try { _lost?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Environment.Exit(ExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IoErrorHandler? handler);
}
