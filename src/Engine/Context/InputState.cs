namespace Engine;

/// <summary>
/// Touches, mouse and keyboard as seen at the start of the current frame.
/// Pressed-this-frame tests compare with the previous frame, so each press is seen exactly once.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _now;
    private InputSnapshot _before;
    private IInputSource? _source;
    private bool _pendingPress;

    public int TouchCount => _now.TouchCount;

    public Touch GetTouch(int index) => _now.Touches[Math.Clamp(index, 0, InputSnapshot.MaxTouches - 1)];

    /// <summary>Mouse position in pixels, y growing upwards.</summary>
    public Vec2 MousePosition => _now.Mouse;

    public bool MouseHeld => _now.MouseDown;
    public bool MousePressed => _now.MouseDown && !_before.MouseDown;
    public bool MouseReleased => !_now.MouseDown && _before.MouseDown;

    public bool GetKey(Key key) => (_now.KeysDown & Bit(key)) != 0;

    /// <summary>True only in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => (_now.KeysDown & Bit(key)) != 0 && (_before.KeysDown & Bit(key)) == 0;

    public bool GetKeyUp(Key key) => (_now.KeysDown & Bit(key)) == 0 && (_before.KeysDown & Bit(key)) != 0;

    public void SetSource(IInputSource? source)
    {
        _source = source;
        _now = default;
        _before = default;
        _pendingPress = false;
    }

    internal void BeginFrame()
    {
        _before = _now;
        if (_source != null) _source.Poll(ref _now);
        else _now = default;
        // A click that began and ended between two polls holds the button for one frame, as a quick key stroke
        // does, so that it presses and then releases like any other. If the button was down in the last frame, the
        // frame first shows its release and the short press comes one frame later.
        var pressed = _now.MousePresses > 0 || _pendingPress;
        _pendingPress = false;
        if (!pressed || _now.MouseDown) return;
        if (_before.MouseDown) _pendingPress = true;
        else _now.MouseDown = true;
    }

    private uint Bit(Key key) => 1u << (int)key;
}
