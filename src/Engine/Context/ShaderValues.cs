using Engine.Core;
using Engine.Rendering;

namespace Engine.Context;

/// <summary>Values every shader sees (ambient colours, night amount, the curved-world bend).</summary>
public sealed class ShaderValues
{
    // Sized for every global a game sets, so that a value first set mid-run allocates nothing.
    private readonly Dictionary<int, float> _floats = new(32);
    private readonly Dictionary<int, Color> _colors = new(32);

    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetFloat(string name, float value) => _floats[ShaderProps.Id(name)] = value;
    public void SetColor(int id, Color value) => _colors[id] = value;
    public void SetColor(string name, Color value) => _colors[ShaderProps.Id(name)] = value;

    public float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var v) ? v : fallback;
    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderProps.Id(name), fallback);
    public Color GetColor(int id, Color fallback) => _colors.TryGetValue(id, out var v) ? v : fallback;
    public Color GetColor(string name, Color fallback) => GetColor(ShaderProps.Id(name), fallback);

    internal void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }
}
