using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the scene into the window.</summary>
public sealed class RaylibRenderer : IRenderer
{
    public void Render()
    {
        Raylib.BeginDrawing();
        var cam = Camera.Main;
        var c = cam?.ClearColor ?? Engine.Color.Black;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
        Raylib.EndDrawing();
    }

    public bool Screenshot(string path, int scale) => false;

    public void Dispose() { }
}
