namespace Engine;

/// <summary>
/// Touches, mouse and keyboard as seen at the start of the current frame.
/// Pressed-this-frame tests compare with the previous frame, so each press is seen exactly once.
/// </summary>
public static class Input
{
    private static InputSnapshot _now;
    private static InputSnapshot _before;
    private static IInputSource? _source;
    private static bool _pendingPress;

    public static int TouchCount => _now.TouchCount;

    public static Touch GetTouch(int index) => _now.Touches[Math.Clamp(index, 0, InputSnapshot.MaxTouches - 1)];

    /// <summary>Mouse position in pixels, y growing upwards.</summary>
    public static Vec2 MousePosition => _now.Mouse;

    public static bool MouseHeld => _now.MouseDown;
    public static bool MousePressed => _now.MouseDown && !_before.MouseDown;
    public static bool MouseReleased => !_now.MouseDown && _before.MouseDown;

    public static bool GetKey(Key key) => (_now.KeysDown & Bit(key)) != 0;

    /// <summary>True only in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => (_now.KeysDown & Bit(key)) != 0 && (_before.KeysDown & Bit(key)) == 0;

    public static bool GetKeyUp(Key key) => (_now.KeysDown & Bit(key)) == 0 && (_before.KeysDown & Bit(key)) != 0;

    public static void SetSource(IInputSource? source)
    {
        _source = source;
        _now = default;
        _before = default;
        _pendingPress = false;
    }

    internal static void BeginFrame()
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

    private static uint Bit(Key key) => 1u << (int)key;
}
