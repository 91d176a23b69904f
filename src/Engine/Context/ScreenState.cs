namespace Engine.Context;

/// <summary>The window's size in pixels; positions on screen grow rightwards and upwards.</summary>
public sealed class ScreenState
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;

    /// <summary>The part of the screen free of notches and bars: the whole window on a desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    /// <summary>The window covers the whole display; the desktop host follows changes at once (F11 flips it too).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Frames wait for the display's refresh; the desktop host follows changes at once.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Whether the mouse cursor shows over the window; the desktop host applies it every frame.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Lets tests and the headless host pretend a window size.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
