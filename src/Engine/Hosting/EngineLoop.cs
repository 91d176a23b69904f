/*
 * Forwards each call to whichever `EngineContext` is current at that moment and holds no state of
 * its own.
 */
namespace Engine;

/// <summary>The current game's frame (see <see cref="EngineContext.Frame"/>), for code that has no context at hand.</summary>
public static class EngineLoop
{
    private static EngineContext C => EngineContext.Current;

    public static IRenderer Renderer => C.Renderer;

    public static event Action? LateFrame
    {
        add => C.LateFrame += value;
        // Acts on the context current now, so a handler must be removed while the context it was
        // added to is still current.
        remove => C.LateFrame -= value;
    }

    public static event Action<int, int>? Overlays
    {
        add => C.Overlays += value;
        remove => C.Overlays -= value;
    }

    public static void DrawOverlays(int width, int height) => C.DrawOverlays(width, height);
    public static void Frame(float unscaledDt) => C.Frame(unscaledDt);
    public static void Pause(bool paused) => C.Pause(paused);
    public static void Quit() => C.Quit();
}
