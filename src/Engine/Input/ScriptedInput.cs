namespace Engine.Input;

/// <summary>
/// Input for the headless host: tests set what is held, and every frame reads it.
/// Taps hold a key or the mouse for exactly one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private InputSnapshot _state;
    private ulong _tapKeys;
    private bool _tapMouse;
    private int _quickClicks;
    private uint _tapPad;

    public void Hold(Key key) => _state.KeysDown |= 1ul << (int)key;
    public void Release(Key key) => _state.KeysDown &= ~(1ul << (int)key);

    /// <summary>The key is down for the next frame only.</summary>
    public void Tap(Key key) => _tapKeys |= 1ul << (int)key;

    /// <summary>Plugs a gamepad in or pulls it out; pulling it out lets go of everything on it.</summary>
    public void SetPadConnected(bool connected)
    {
        _state.PadConnected = connected;
        if (connected) return;
        _state.PadButtons = 0;
        _state.PadStick = Vec2.Zero;
    }

    public void HoldPad(PadButton button) => _state.PadButtons |= 1u << (int)button;
    public void ReleasePad(PadButton button) => _state.PadButtons &= ~(1u << (int)button);

    /// <summary>The pad button is down for the next frame only.</summary>
    public void TapPad(PadButton button) => _tapPad |= 1u << (int)button;

    /// <summary>The left stick's position, each axis in [−1, 1], y up; it stays there until moved again.</summary>
    public void SetStick(Vec2 stick) => _state.PadStick = stick;

    public void SetMouse(Vec2 position, bool down)
    {
        _state.Mouse = position;
        _state.MouseDown = down;
    }

    /// <summary>A mouse click at a point: down for the next frame, up after.</summary>
    public void Click(Vec2 position)
    {
        _state.Mouse = position;
        _tapMouse = true;
    }

    /// <summary>A click that goes down and up again before the next frame, as a backend polled slowly reports it.</summary>
    public void QuickClick(Vec2 position)
    {
        _state.Mouse = position;
        _quickClicks++;
    }

    /// <summary>
    /// A click that goes down and up again before the next frame, as the window system reports it to a backend that
    /// hears every change: several of them, at different places, can come between two frames.
    /// </summary>
    public void ReportedClick(Vec2 position)
    {
        _reported.Add(true, position);
        _reported.Add(false, position);
        _state.Mouse = position;
    }

    private readonly MouseEventQueue _reported = new();

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _state.TouchCount = Math.Min(touches.Length, InputSnapshot.MaxTouches);
        for (var i = 0; i < _state.TouchCount; i++) _state.Touches[i] = touches[i];
    }

    public void SetTouch(int fingerId, TouchPhase phase, Vec2 position)
    {
        _state.TouchCount = 1;
        _state.Touches[0] = new Touch { FingerId = fingerId, Phase = phase, Position = position };
    }

    public void ClearTouches() => _state.TouchCount = 0;

    public void Poll(ref InputSnapshot state)
    {
        state = _state;
        state.KeysDown |= _tapKeys;
        state.PadButtons |= _tapPad;
        _tapPad = 0;
        state.MouseDown |= _tapMouse;
        state.MousePresses = (_tapMouse ? 1 : 0) + _quickClicks;
        _tapKeys = 0;
        _tapMouse = false;
        _quickClicks = 0;
        _reported.Apply(ref state);
    }
}
