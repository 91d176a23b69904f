using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

public enum ShadowMode { None, Soft }

/// <summary>The directional light; it shines along its object's forward.</summary>
public sealed class Sun : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public ShadowMode Shadows { get; set; } = ShadowMode.Soft;

    /// <summary>0 leaves shadowed ground lit, 1 takes all sunlight away.</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>How far ahead of the camera the shadow map reaches.</summary>
    public float ShadowDistance { get; set; } = 60f;

    public Vec3 Direction => Owner.Forward;

    public override void Initialize()
    {
        Context.MainSun ??= this;
    }

    public override void OnDestroy()
    {
        if (Context.MainSun == this) Context.MainSun = null;
    }
}
