namespace Engine;

/// <summary>A material property a shader reads: its name, whether it is a colour, and the value it falls back to.</summary>
public readonly record struct ShaderProperty(string Name, bool IsColor, Color Default)
{
    public static ShaderProperty Float(string name, float value) => new(name, false, new Color(value, 0, 0, 0));
    public static ShaderProperty Colour(string name, Color value) => new(name, true, value);
}

/// <summary>
/// The material properties a game's shaders read, per kind of material, with their fallbacks: the game names them
/// and hands them to the renderer. The curved-world bend is the engine's own and comes with every bent shader.
/// </summary>
public sealed record MaterialProperties
{
    public ShaderProperty[] World = [];
    public ShaderProperty[] Glow = [];
    public ShaderProperty[] Particle = [];
    public ShaderProperty[] Sky = [];

    /// <summary>Added to the world properties by the skinned shaders (the model's own colour).</summary>
    public ShaderProperty[] Skinned = [];
}
