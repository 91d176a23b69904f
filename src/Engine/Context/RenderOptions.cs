namespace Engine;

/// <summary>Scene-wide drawing settings: fog, sky and the resolution the 3D scene is drawn at.</summary>
public sealed class RenderOptions
{
    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 200f;

    /// <summary>The procedural sky material (its properties are the sky ones the game handed the renderer).</summary>
    public Material? Sky { get; set; }

    private float _renderScale = 1f;

    /// <summary>The 3D scene is drawn at this fraction of the window and scaled up (0.25 … 1).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    internal void Reset()
    {
        FogEnabled = false;
        Sky = null;
        _renderScale = 1f;
    }
}
