using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A GL context without a visible window, for rendering tests and benchmarks: open it on the thread that will draw,
/// close it when done.
/// </summary>
public static class HiddenWindow
{
    /// <summary>Opens a hidden window of this size, multisampled when asked (the game's own window is not); false when none could be opened.</summary>
    public static bool Open(int width, int height, string title, bool multisample = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint : ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    public static void Close() => Raylib.CloseWindow();
}
