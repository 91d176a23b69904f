using Engine.Context;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The host calls <see cref="Initialize"/> once before the first frame the
/// component sees, then <see cref="Frame"/> once per displayed frame while it is enabled and its object is active.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The running game of this component's object: its clock, input, scene and services.</summary>
    public EngineContext Context => Owner.Context;

    public bool Enabled { get; set; } = true;

    internal bool Initialized;
    internal bool Destroyed;

    /// <summary>Whether the host should call <see cref="Frame"/>: only types that override it are ticked.</summary>
    internal bool WantsFrame;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Called once the component belongs to its object, and so to its game's context.</summary>
    internal virtual void Attached() { }

    public bool IsLive => Enabled && !Destroyed && _owner is { ActiveInHierarchy: true };

    public virtual void Initialize() { }
    public virtual void Frame() { }
    public virtual void OnAppPause(bool paused) { }
    public virtual void OnAppQuit() { }
    public virtual void OnDestroy() { }
}
