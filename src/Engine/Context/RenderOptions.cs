using Engine.Core;
using Engine.Rendering;

namespace Engine.Context;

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

    /// <summary>
    /// Pixels the scene may have at a render scale of 1 (0: no limit). A larger window draws its scene at a smaller
    /// scale so that its pixel count stays at this, and the copy to the window scales it up; the interface is always
    /// drawn at the window's own size. A software renderer pays for every pixel, so a big window would otherwise cost
    /// several times the frame of a small one.
    /// </summary>
    public int PixelBudget { get; set; }

    /// <summary>The fraction of a w × h target's sides the scene is drawn at: the render scale within the pixel budget.</summary>
    public float SceneScale(int w, int h)
    {
        var pixels = (long)Math.Max(1, w) * Math.Max(1, h);
        if (PixelBudget <= 0 || pixels <= PixelBudget) return _renderScale;
        return _renderScale * MathF.Sqrt((float)PixelBudget / pixels);
    }

    /// <summary>Smoothed edges for the 3D scene, the way <see cref="EdgeSmoothing"/> says; off, the scene is drawn single-sampled.</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>How edges are smoothed when <see cref="Antialias"/> is on.</summary>
    public EdgeSmoothing EdgeSmoothing { get; set; } = EdgeSmoothing.Auto;

    private int _shadowMapSize = 2048;

    /// <summary>Texels per side of the sun's shadow map (512 … 2048, a power of two).</summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, value)), 512, 2048);
    }

    /// <summary>Shadow edges softened by sampling the map nine times (percentage-closer filtering); off, once.</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>
    /// Where the world program may leave pixels out (the game cuts away what hides its hero); null: anywhere. A world
    /// draw whose box misses it uses the program built with NO_CUTAWAY, which has no discard, so that a software
    /// rasteriser can still reject hidden pixels before shading them.
    /// </summary>
    public Bounds? CutawayZone { get; set; }

    /// <summary>What the game calls its current quality, for the stats overlay.</summary>
    public string QualityName { get; set; } = "";

    internal void Reset()
    {
        FogEnabled = false;
        Sky = null;
        _renderScale = 1f;
        PixelBudget = 0;
        Antialias = true;
        EdgeSmoothing = EdgeSmoothing.Auto;
        _shadowMapSize = 2048;
        SoftShadows = true;
        CutawayZone = null;
        QualityName = "";
    }
}
