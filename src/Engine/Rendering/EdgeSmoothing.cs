namespace Engine.Rendering;

/// <summary>How the renderer smooths edges when antialiasing is on.</summary>
public enum EdgeSmoothing
{
    /// <summary>Multisampling on a graphics chip; the edge filter on a software renderer, where multisampling costs more than the rest of the frame.</summary>
    Auto,
    /// <summary>Several samples per pixel, resolved when the frame is shown.</summary>
    Multisample,
    /// <summary>The scene drawn once per pixel, then blended along its edges as it is copied to the screen.</summary>
    Filter,
}
