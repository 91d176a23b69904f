using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Shader property names turned into small integers once, so that per-frame sets do no string work.</summary>
public static class ShaderProps
{
    private static readonly ConcurrentDictionary<string, int> _ids = new();
    private static readonly List<string> _names = [];
    private static readonly object _lock = new();

    public static int Id(string name)
    {
        if (_ids.TryGetValue(name, out var id)) return id;
        lock (_lock)
        {
            if (_ids.TryGetValue(name, out id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public static string Name(int id)
    {
        lock (_lock) return id >= 0 && id < _names.Count ? _names[id] : "";
    }
}
