namespace Engine;

/// <summary>
/// The frame shared by every host: input, time, components, then drawing. Hosts differ only in where frame
/// times come from and whether a window is drawn.
/// </summary>
public static class EngineLoop
{
    private static IRenderer _renderer = new NullRenderer();

    public static IRenderer Renderer => _renderer;

    /// <summary>Runs after the components' frames and before drawing (waiting routines, audio, particles).</summary>
    public static event Action? LateFrame;

    /// <summary>
    /// Drawn by the renderer after the 3D scene, before presenting: the 2D interface. The arguments are the size in
    /// pixels of the target being drawn (the window, or a larger screenshot target).
    /// </summary>
    public static event Action<int, int>? Overlays;

    /// <summary>Called by renderers once the 3D scene is drawn.</summary>
    public static void DrawOverlays(int width, int height) => Overlays?.Invoke(width, height);

    internal static void Start(IRenderer renderer)
    {
        _renderer = renderer;
        App.ResetQuit();
    }

    /// <summary>One displayed frame with this much real time since the last one.</summary>
    public static void Frame(float unscaledDt)
    {
        Input.BeginFrame();
        Time.Advance(unscaledDt);
        Scene.RunFrame();
        LateFrame?.Invoke();
        _renderer.Render();
        Graphics.EndFrame();
    }

    public static void Pause(bool paused) => Scene.Broadcast(c => c.OnAppPause(paused));

    public static void Quit() => Scene.Broadcast(static c => c.OnAppQuit());
}
