namespace Engine;

/// <summary>The shaders that come with the engine.</summary>
public enum ShaderKind
{
    /// <summary>Opaque vertex-coloured meshes: rgb colour, alpha emission, sun, ambient, shadows, night, fog, bend.</summary>
    World,
    /// <summary>Transparent, both faces: vertex alpha times "_Tint", optional "_Rim" lighting, bend.</summary>
    Glow,
    /// <summary>Billboard and stretched particles tinted by their colour.</summary>
    Particle,
    /// <summary>The procedural sky behind everything.</summary>
    Sky,
}
