namespace Engine.Input;

/// <summary>
/// The mouse button's changes as the window system reported them, each with where the pointer was, handed out one
/// per frame: a click shorter than a frame, or several clicks inside one slow frame, all arrive as their own press
/// and release at their own place. Allocates nothing once made.
/// </summary>
public sealed class MouseEventQueue
{
    /// <summary>More changes than this between two frames are dropped (the newest first).</summary>
    public const int Capacity = 64;

    private readonly (bool Down, Vec2 At)[] _events = new (bool, Vec2)[Capacity];
    private int _head, _count;

    /// <summary>Changes still waiting for a frame.</summary>
    public int Count => _count;

    /// <summary>The button went down (or up) with the pointer there.</summary>
    public void Add(bool down, Vec2 at)
    {
        if (_count == Capacity) return;
        _events[(_head + _count) % Capacity] = (down, at);
        _count++;
    }

    /// <summary>
    /// Gives this frame's snapshot the oldest waiting change (button and position); false when none waits and the
    /// live state stands.
    /// </summary>
    public bool Apply(ref InputSnapshot state)
    {
        if (_count == 0) return false;
        var (down, at) = _events[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        state.MouseDown = down;
        state.Mouse = at;
        return true;
    }

    public void Clear() => _head = _count = 0;
}
