/*
 * Forwards to the screen state of the current engine context, looked up on every access, so
 * nothing is cached here.
 */
namespace Engine;

/// <summary>The current game's window size (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static (float X, float Y, float Width, float Height) SafeArea => S.SafeArea;
    /// <summary>
    /// The desktop host compares this with the real window on each loop pass and toggles when they
    /// differ.
    /// </summary>
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static bool VSync { get => S.VSync; set => S.VSync = value; }
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
    public static void SetSize(int width, int height) => S.SetSize(width, height);
}
