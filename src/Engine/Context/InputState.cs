using Engine.Input;

namespace Engine.Context;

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

    /// <summary>A stick leaves the dead zone past this share of its travel, and counts as back once under the release share.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    public bool PadConnected => _now.PadConnected;
    public Vec2 PadStick => _now.PadStick;
    public bool GetPad(PadButton b) => (_now.PadButtons & PadBit(b)) != 0;

    /// <summary>True only in the frame the button went down, or the stick was pushed that way out of the dead zone.</summary>
    public bool GetPadDown(PadButton b) => (_now.PadButtons & PadBit(b)) != 0 && (_before.PadButtons & PadBit(b)) == 0;

    /// <summary>The device the player touched last; a keyboard until anything else is used.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    public void SetSource(IInputSource? source)
    {
        _source = source;
        _now = default;
        _before = default;
        _pendingPress = false;
        LastDevice = InputDevice.Keyboard;
    }

    internal void BeginFrame()
    {
        _before = _now;
        if (_source != null) _source.Poll(ref _now);
        else _now = default;
        _now.PadButtons = (_now.PadButtons & RealPadButtons) | StickBits(_now.PadStick, _before.PadButtons);
        NoteDevice();
        // A click that began and ended between two polls holds the button for one frame, as a quick key stroke
        // does, so that it presses and then releases like any other. If the button was down in the last frame, the
        // frame first shows its release and the short press comes one frame later.
        var pressed = _now.MousePresses > 0 || _pendingPress;
        _pendingPress = false;
        if (!pressed || _now.MouseDown) return;
        if (_before.MouseDown) _pendingPress = true;
        else _now.MouseDown = true;
    }

    private static ulong Bit(Key key) => 1ul << (int)key;
    private static uint PadBit(PadButton b) => 1u << (int)b;

    // The buttons a pad reports itself; the stick's four come from its axes.
    private const uint RealPadButtons = (1u << ((int)PadButton.RightShoulder + 1)) - 1;

    /// <summary>
    /// The stick as four buttons: a push past <see cref="StickPress"/> holds the direction of its longer axis until the
    /// stick comes back under <see cref="StickRelease"/>, so that one push gives one move and a wobble near the edge none.
    /// </summary>
    private static uint StickBits(Vec2 stick, uint before)
    {
        var held = before & (PadBit(PadButton.StickUp) | PadBit(PadButton.StickDown) | PadBit(PadButton.StickLeft) | PadBit(PadButton.StickRight));
        if (held != 0)
        {
            var along = held == PadBit(PadButton.StickUp) ? stick.Y
                : held == PadBit(PadButton.StickDown) ? -stick.Y
                : held == PadBit(PadButton.StickLeft) ? -stick.X : stick.X;
            return along > StickRelease ? held : 0;
        }
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickPress) return 0;
        if (MathF.Abs(stick.X) > MathF.Abs(stick.Y)) return PadBit(stick.X > 0 ? PadButton.StickRight : PadButton.StickLeft);
        return PadBit(stick.Y > 0 ? PadButton.StickUp : PadButton.StickDown);
    }

    private void NoteDevice()
    {
        if (_now.TouchCount > 0) LastDevice = InputDevice.Touch;
        else if ((_now.MouseDown && !_before.MouseDown) || _now.MousePresses > 0) LastDevice = InputDevice.Mouse;
        else if ((_now.PadButtons & ~_before.PadButtons) != 0) LastDevice = InputDevice.Gamepad;
        else if ((_now.KeysDown & ~_before.KeysDown) != 0) LastDevice = InputDevice.Keyboard;
    }
}
