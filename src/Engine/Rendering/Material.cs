using Engine.Core;

namespace Engine.Rendering;

/// <summary>A shader with named colour and float properties.</summary>
public sealed class Material
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Color> _colors = [];

    public string Name { get; }
    public ShaderKind Shader { get; }

    public Material(string name, ShaderKind shader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>Transparent materials draw after opaque ones, back to front, without writing depth.</summary>
    public bool Transparent => Shader is ShaderKind.Glow or ShaderKind.Particle || Translucent;

    /// <summary>An otherwise opaque material drawn see-through (as its shader fades it) among the transparent ones: a ghost.</summary>
    public bool Translucent { get; init; }

    /// <summary>Bumped by every property change.</summary>
    public int Version { get; private set; }

    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public void SetFloat(string name, float value) => SetFloat(ShaderProps.Id(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }
    public void SetColor(string name, Color value) => SetColor(ShaderProps.Id(name), value);

    public bool HasFloat(int id) => _floats.ContainsKey(id);
    public bool HasColor(int id) => _colors.ContainsKey(id);

    public float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var v) ? v : fallback;
    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderProps.Id(name), fallback);
    public Color GetColor(int id, Color fallback) => _colors.TryGetValue(id, out var v) ? v : fallback;
    public Color GetColor(string name, Color fallback) => GetColor(ShaderProps.Id(name), fallback);

    /// <summary>A copy with the same shader and values under a new name.</summary>
    public Material Copy(string newName, bool translucent = false)
    {
        var m = new Material(newName, Shader) { Translucent = translucent };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }

    public override string ToString() => Name;
}
