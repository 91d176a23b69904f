namespace Engine.Rendering;

/// <summary>The kinds of material the renderer draws; the game hands in the fragment shader of each (see <see cref="MaterialProperties"/>).</summary>
public enum ShaderKind
{
    /// <summary>Opaque vertex-coloured meshes, lit by the sun with its shadows, fogged and bent.</summary>
    World,
    /// <summary>Transparent, both faces, after the opaque ones; bent.</summary>
    Glow,
    /// <summary>Billboard and stretched particles, coloured per particle; bent.</summary>
    Particle,
    /// <summary>One triangle behind everything that covers the screen, drawn when the camera clears to the sky.</summary>
    Sky,
}
