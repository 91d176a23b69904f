using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its scene object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Drawn (in every pass) only while the nearest point of its box lies at least <see cref="MinDistance"/> and
    /// less than <see cref="MaxDistance"/> from the camera: small detail that would be a few pixels far away, and
    /// the cheap stand-ins drawn in its place there.
    /// </summary>
    public float MinDistance { get; set; }

    /// <inheritdoc cref="MinDistance"/>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Whether a camera at this squared distance from the nearest point of the box draws the mesh.</summary>
    public bool DrawnAt(float distanceSquared) =>
        distanceSquared >= MinDistance * MinDistance && distanceSquared < MaxDistance * MaxDistance;
}
