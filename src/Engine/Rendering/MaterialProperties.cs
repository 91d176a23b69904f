using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A value a shader reads: the name materials and shader globals hold it under, whether it is a colour, the value it
/// falls back to, and the shader's uniform it is bound to (the same name when not given).
/// </summary>
public readonly record struct ShaderProperty(string Name, bool IsColor, Color Default)
{
    /// <summary>The shader's uniform that receives the value; null when it is named like the property.</summary>
    public string? Uniform { get; init; }

    public static ShaderProperty Float(string name, float value) => new(name, false, new Color(value, 0, 0, 0));
    public static ShaderProperty Colour(string name, Color value) => new(name, true, value);
}

/// <summary>GLSL source of one shader stage a game writes, named as its file is (the name logs and tests use).</summary>
public sealed record ShaderSource(string Name, string Code);

/// <summary>How a game draws one kind of material: its fragment stage and the properties that stage reads.</summary>
public sealed record MaterialShader
{
    /// <summary>
    /// The fragment stage, after the engine's vertex stage of that kind; it may include the engine's "fog.glsl"
    /// (distance fog and exposure). None: the kind draws with the engine's plain fallback (the sky is not drawn).
    /// </summary>
    public ShaderSource? Fragment;

    public ShaderProperty[] Properties = [];
}

/// <summary>The shader globals that hold the curved world's bend: where it starts, its sideways and its downward pull.</summary>
public sealed record BendGlobals(string OriginZ, string Side, string Down);

/// <summary>
/// A game's shaders for each kind of material, with the properties they read and their fallbacks: the game writes
/// them and hands them to the renderer. The engine brings the vertex stages, the shadow casters, the fog and the
/// curved-world bend, which reads the globals the game names.
/// </summary>
public sealed record MaterialProperties
{
    public MaterialShader World = new();
    public MaterialShader Glow = new();
    public MaterialShader Particle = new();
    public MaterialShader Sky = new();

    /// <summary>Where the bend's values are kept; null: the world is drawn flat.</summary>
    public BendGlobals? Bend;
}
