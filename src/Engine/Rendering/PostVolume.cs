using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Full-screen colour adjustment after the scene: post-exposure in stops, blended by the weight.</summary>
public sealed class PostVolume : Component
{
    public float Weight { get; set; } = 1f;
    public float PostExposure { get; set; }

    public override void Initialize()
    {
        Context.MainPostVolume ??= this;
    }

    public override void OnDestroy()
    {
        if (Context.MainPostVolume == this) Context.MainPostVolume = null;
    }
}
