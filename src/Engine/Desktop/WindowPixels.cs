using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's size in pixels as it is now. raylib stops following resizes while it counts the window as full
/// screen, yet the window system may still resize it then (a display's mode changing, the window manager taking it
/// out of full screen): the framebuffer's size follows every one, so the layout and the pointer follow it too.
/// </summary>
internal static class WindowPixels
{
    public static int Width => Raylib.IsWindowFullscreen() ? Raylib.GetRenderWidth() : Raylib.GetScreenWidth();
    public static int Height => Raylib.IsWindowFullscreen() ? Raylib.GetRenderHeight() : Raylib.GetScreenHeight();
}
