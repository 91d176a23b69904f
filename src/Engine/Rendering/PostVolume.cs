namespace Engine;

/// <summary>Full-screen colour adjustment after the scene: post-exposure in stops, blended by the weight.</summary>
public sealed class PostVolume : Component
{
    public static PostVolume? Main { get; set; }

    public float Weight { get; set; } = 1f;
    public float PostExposure { get; set; }

    public override void Initialize()
    {
        Main ??= this;
    }

    public override void OnDestroy()
    {
        if (Main == this) Main = null;
    }
}
