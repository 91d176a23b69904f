namespace Engine;

/// <summary>Scene-wide drawing settings: fog, sky and the resolution the 3D scene is drawn at.</summary>
public static class RenderSettings
{
    public static bool FogEnabled { get; set; }
    public static Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 200f;

    /// <summary>The procedural sky material (colour "_SkyTint", "_GroundColor", floats "_AtmosphereThickness", "_Exposure").</summary>
    public static Material? Sky { get; set; }

    private static float _renderScale = 1f;

    /// <summary>The 3D scene is drawn at this fraction of the window and scaled up (0.25 … 1).</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    internal static void Reset()
    {
        FogEnabled = false;
        Sky = null;
        _renderScale = 1f;
    }
}
