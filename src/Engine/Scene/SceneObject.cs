/*
 * Keeps the scene as a tree of nodes that store only local transforms; world position, rotation
 * and matrix are worked out on demand by walking up the parents, so a deep node costs more to
 * read. A node sits in its parent's child list or, without a parent, in the scene's root list, and
 * the constructor, SetParent and Destroy move it between the two. Components are held here and
 * also registered with the scene. Destroy takes down the whole subtree, children before their
 * parent.
 */
using Engine.Context;
using Engine.Core;

namespace Engine.Scene;

/// <summary>A named node of the scene with a transform, an active flag, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _active = true;

    public string Name { get; set; }

    public SceneObject(string name, SceneObject? parent = null) : this(parent?.Context ?? EngineContext.Current, name, parent) { }

    internal SceneObject(EngineContext context, string name, SceneObject? parent)
    {
        Name = name;
        // Set before the node is linked, because both branches below reach the scene through
        // Context. A root is added directly, since SetParent(null) would return early on a node
        // that has no parent yet.
        Context = context;
        if (parent != null) SetParent(parent);
        else Context.Scene.AddRoot(this);
    }

    /// <summary>The running game this object belongs to, for its whole life.</summary>
    public EngineContext Context { get; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool Destroyed { get; private set; }

    public Vec3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quat LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vec3 LocalScale { get => _localScale; set => _localScale = value; }

    public bool ActiveSelf => _active;
    public void SetActive(bool active) => _active = active;

    public bool ActiveInHierarchy
    {
        get
        {
            // A node counts as active only if it and all its ancestors are, so SetActive never has
            // to touch the children's own flags.
            for (var o = this; o != null; o = o._parent)
                if (!o._active || o.Destroyed) return false;
            return true;
        }
    }

    /// <summary>Local to world: scale, then rotation, then translation, then the parent's.</summary>
    public Mat4 LocalToWorld
    {
        get
        {
            var m = Mat4.CreateScale(_localScale) * Mat4.CreateFromQuaternion(_localRotation) * Mat4.CreateTranslation(_localPosition);
            // The parent's matrix goes on the right because it applies last: local x 1 under an
            // unrotated parent at x 10 with scale 2 gives 1 · 2 + 10 = 12.
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    public Vec3 Position
    {
        get => _parent == null ? _localPosition : Vec3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            Mat4.Invert(_parent.LocalToWorld, out var inv);
            _localPosition = Vec3.Transform(value, inv);
        }
    }

    public Quat Rotation
    {
        get => _parent == null ? _localRotation : Quat.Concatenate(_localRotation, _parent.Rotation);
        // Undoes the parent's rotation after the wanted one, the reverse of the getter; scale
        // plays no part.
        set => _localRotation = _parent == null ? value : Quat.Concatenate(value, Quat.Inverse(_parent.Rotation));
    }

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent; meeting this node would mean a cycle, on which the upward
        // walks would never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a scene object cannot be its own ancestor");
        // Read before relinking, as both depend on the current parent. Scale is not captured, so
        // keepWorld preserves position and rotation only.
        var pos = Position;
        var rot = Rotation;
        if (_parent != null) _parent._children.Remove(this);
        else Context.Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Context.Scene.AddRoot(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
    }

    /// <summary>Moves this object to a place among its siblings (drawing order of interface elements).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Context.Scene.RootList;
        list.Remove(this);
        // Clamped after the removal, so Count covers only the other siblings: among three, index 5
        // becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => (_parent?._children ?? Context.Scene.RootList).IndexOf(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // The owner comes first, so that Attached can already use Owner and Context.
        component.Attach(this);
        component.Attached();
        _components.Add(component);
        Context.Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first descendant (depth first) with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void Destroy()
    {
        if (Destroyed) return;
        // Backwards, because each child removes itself from this list as it is destroyed.
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        foreach (var c in _components)
        {
            c.Destroyed = true;
            // A component that throws is logged, so the remaining ones still get their call and
            // the node is still unlinked. The parent link is intact at this point.
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Destroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else Context.Scene.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
