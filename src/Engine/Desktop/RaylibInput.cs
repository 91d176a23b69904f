using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the window's keyboard, mouse and touches; flips y so that it grows upwards.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] _map =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.Q, KeyboardKey.Q), (Key.W, KeyboardKey.W),
        (Key.Z, KeyboardKey.Z), (Key.S, KeyboardKey.S), (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.F3, KeyboardKey.F3),
        (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R),
        (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    ];

    private static readonly (PadButton Button, GamepadButton Raylib)[] _padMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    /// <summary>Pads raylib numbers; the first one present is read, so a pad plugged in mid-game is picked up at once.</summary>
    private const int MaxPads = 4;
    private int _pad = -1;

    // A slow frame (a software renderer, a busy machine) may last longer than a click. raylib only keeps each
    // button's state at its last event poll, so a press and release inside one frame would leave no trace; the
    // renderer therefore has the window's events polled between draw calls, every few milliseconds, and the edges
    // each poll shows are kept here until the frame's own read.
    private static readonly long _pumpEvery = System.Diagnostics.Stopwatch.Frequency / 200;
    private static RaylibInput? _active;
    private long _lastPoll;
    private int _pumpedPresses;
    private ulong _pumpedKeys;
    private int _fullScreenPresses;

    // The button's changes as GLFW reported them, when its callback could be reached: then no click is lost at any
    // frame rate, and several clicks inside one slow frame each arrive at their own place.
    private readonly MouseEventQueue _clicks = new();
    private readonly bool _hooked;

    public RaylibInput()
    {
        _active = this;
        _hooked = GlfwMouseHook.Install(_clicks);
    }

    /// <summary>Polls the window's events now if the last poll is a few milliseconds old; called while a frame draws.</summary>
    internal static void PumpIfDue()
    {
        var input = _active;
        if (input == null) return;
        if (System.Diagnostics.Stopwatch.GetTimestamp() - input._lastPoll >= _pumpEvery) PumpNow();
    }

    /// <summary>Polls the window's events now and keeps the presses and strokes they show for the frame's read.</summary>
    internal static void PumpNow()
    {
        var input = _active;
        if (input == null) return;
        input._lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
        input.TakeEdges(ref input._pumpedPresses, ref input._pumpedKeys);
    }

    /// <summary>
    /// Whether F11 was pressed an odd number of times since the last call (seen by a frame's read or by a poll made
    /// while drawing): presses quicker than the frames, as while the display switches modes, each count.
    /// </summary>
    internal bool TakeFullScreenToggle()
    {
        var odd = (_fullScreenPresses & 1) == 1;
        _fullScreenPresses = 0;
        return odd;
    }

    /// <summary>The window is closing: draws made after this poll nothing.</summary>
    internal void Stop()
    {
        GlfwMouseHook.Stop();
        if (_active == this) _active = null;
    }

    public void Poll(ref InputSnapshot state)
    {
        _lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();
        var h = WindowPixels.Height;
        var mouse = Raylib.GetMousePosition();
        state.Mouse = new Vec2(mouse.X, h - mouse.Y);
        state.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var presses = _pumpedPresses;
        var keys = _pumpedKeys;
        _pumpedPresses = 0;
        _pumpedKeys = 0;
        // Keys pressed since the last frame, even if already released again: a quick stroke still counts as
        // down for this one frame, so the pressed-this-frame tests see it.
        TakeEdges(ref presses, ref keys);
        foreach (var (key, rl) in _map)
            if (Raylib.IsKeyDown(rl)) keys |= 1ul << (int)key;
        state.MousePresses = _hooked ? 0 : presses;
        // Changes still waiting come first, one a frame; the live button and pointer stand once they are all out.
        if (_hooked) _clicks.Apply(ref state);
        state.KeysDown = keys;
        ReadPad(ref state);

        // The desktop window system delivers no touches: raylib only mirrors the mouse as touch point 0, which
        // would make every mouse drag arrive twice. The mouse path covers touch screens that emulate a mouse.
        state.TouchCount = 0;
    }

    private void ReadPad(ref InputSnapshot state)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            var was = _pad;
            _pad = -1;
            for (var i = 0; i < MaxPads && _pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) _pad = i;
            if (_pad != was)
                Log.Info(Log.Prefix + (_pad >= 0 ? "gamepad " + Raylib.GetGamepadName_(_pad) + " connected" : "gamepad disconnected"));
        }
        state.PadConnected = _pad >= 0;
        state.PadButtons = 0;
        state.PadStick = Vec2.Zero;
        if (_pad < 0) return;
        foreach (var (button, rl) in _padMap)
            if (Raylib.IsGamepadButtonDown(_pad, rl)) state.PadButtons |= 1u << (int)button;
        // raylib's stick y grows downwards, the engine's upwards.
        state.PadStick = new Vec2(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
    }

    /// <summary>The button presses and key strokes that the latest event poll showed; each poll's are read once.</summary>
    private void TakeEdges(ref int presses, ref ulong keys)
    {
        if (!_hooked && Raylib.IsMouseButtonPressed(MouseButton.Left)) presses++;
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (pressed == (int)KeyboardKey.F11) _fullScreenPresses++;
            foreach (var (key, rl) in _map)
                if ((int)rl == pressed) keys |= 1ul << (int)key;
        }
    }
}
