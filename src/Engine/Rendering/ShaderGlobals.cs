namespace Engine;

/// <summary>Values every shader sees (ambient colours, night amount, the curved-world bend).</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<int, float> _floats = [];
    private static readonly Dictionary<int, Color> _colors = [];

    public static void SetFloat(int id, float value) => _floats[id] = value;
    public static void SetFloat(string name, float value) => _floats[ShaderProps.Id(name)] = value;
    public static void SetColor(int id, Color value) => _colors[id] = value;
    public static void SetColor(string name, Color value) => _colors[ShaderProps.Id(name)] = value;

    public static float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var v) ? v : fallback;
    public static float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderProps.Id(name), fallback);
    public static Color GetColor(int id, Color fallback) => _colors.TryGetValue(id, out var v) ? v : fallback;
    public static Color GetColor(string name, Color fallback) => GetColor(ShaderProps.Id(name), fallback);

    internal static void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }
}
