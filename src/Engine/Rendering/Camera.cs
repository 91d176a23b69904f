using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

public enum CameraClear { Sky, Color }

/// <summary>A perspective camera looking along its object's forward (+z) with +x on the right of the screen.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.5f, 0.7f, 0.9f);

    public override void Initialize()
    {
        Context.MainCamera ??= this;
    }

    public override void OnDestroy()
    {
        if (Context.MainCamera == this) Context.MainCamera = null;
    }
}
