using Engine.Core;
using Engine.Scene;

namespace Engine.Context;

/// <summary>A context's scene: its root objects and every live component in the order they were added.</summary>
public sealed class SceneGraph
{
    private readonly EngineContext _ctx;

    internal SceneGraph(EngineContext ctx) => _ctx = ctx;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pending = [];

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;
    internal List<Component> Components => _components;

    public SceneObject Create(string name, SceneObject? parent = null) => new(parent?.Context ?? _ctx, name, parent);

    /// <summary>A root or any descendant with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var found = r.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        foreach (var c in _pending)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>Destroys everything (tests start from an empty scene).</summary>
    public void Clear()
    {
        for (var i = _roots.Count - 1; i >= 0; i--) _roots[i].Destroy();
        _roots.Clear();
        _components.Clear();
        _pending.Clear();
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        var m = c.GetType().GetMethod("Frame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        c.WantsFrame = m != null && m.DeclaringType != typeof(Component);
        _pending.Add(c);
    }

    /// <summary>Initialises components added since the last frame, then ticks every live one.</summary>
    internal void RunFrame()
    {
        // Components created during Initialize are initialised in the same pass, before anyone's first frame.
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            _components.Add(c);
            if (c.Destroyed || c.Initialized) continue;
            c.Initialized = true;
            try { c.Initialize(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _pending.Clear();

        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.WantsFrame || !c.IsLive) continue;
            try { c.Frame(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _components.RemoveAll(static c => c.Destroyed);
    }

    internal void Broadcast(Action<Component> action)
    {
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            try { action(c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
