namespace Engine.Input;

/// <summary>The keys the game reads. Letters are the physical QWERTY positions' characters as the system reports them.</summary>
public enum Key
{
    Left, Right, Up, Down,
    A, D, Q, W, Z, S,
    Space, Escape, Enter, Backspace, F11, F12, F3,
    Tab, LeftShift, RightShift,
    // The rest of the keyboard a player may bind an action to.
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, R, T, U, V, X, Y,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
}

/// <summary>
/// A gamepad's buttons by position, whatever the maker prints on them (south is Xbox A, PlayStation cross).
/// The four stick directions are the left stick pushed past the dead zone, so that a push reads like a button.
/// </summary>
public enum PadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select, LeftShoulder, RightShoulder,
    StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>What the player used last: hints and the focus ring follow it.</summary>
public enum InputDevice { Keyboard, Gamepad, Touch, Mouse }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in pixels with y growing upwards.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vec2 Position;
}

/// <summary>What an input device reports at one instant; the engine derives the per-frame transitions.</summary>
public struct InputSnapshot
{
    public const int MaxTouches = 10;
    public Vec2 Mouse;
    public bool MouseDown;
    /// <summary>
    /// Button presses since the previous poll, counted even when the button is up again by then (a click shorter
    /// than a frame); the engine turns such a press into one frame down.
    /// </summary>
    public int MousePresses;
    /// <summary>One bit per <see cref="Key"/>.</summary>
    public ulong KeysDown;
    public int TouchCount;
    public TouchArray Touches;
    /// <summary>A gamepad is plugged in (the first one found).</summary>
    public bool PadConnected;
    /// <summary>One bit per <see cref="PadButton"/> up to <see cref="PadButton.RightShoulder"/>; the stick bits are derived.</summary>
    public uint PadButtons;
    /// <summary>The left stick, each axis in [−1, 1], y up.</summary>
    public Vec2 PadStick;

    [System.Runtime.CompilerServices.InlineArray(MaxTouches)]
    public struct TouchArray { private Touch _first; }
}

/// <summary>A source of input states polled once per frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(ref InputSnapshot state);
}
