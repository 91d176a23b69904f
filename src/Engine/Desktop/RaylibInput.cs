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
    ];

    public void Poll(ref InputSnapshot state)
    {
        var h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        state.Mouse = new Vec2(mouse.X, h - mouse.Y);
        state.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib keeps one state per button and no queue of its events, so a press and a release handled by the
        // same event poll leave no trace here; every press it does show is passed on.
        state.MousePresses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        uint keys = 0;
        foreach (var (key, rl) in _map)
            if (Raylib.IsKeyDown(rl)) keys |= 1u << (int)key;
        // Keys pressed since the last frame, even if already released again: a quick stroke still counts as
        // down for this one frame, so the pressed-this-frame tests see it.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, rl) in _map)
                if ((int)rl == pressed) keys |= 1u << (int)key;
        state.KeysDown = keys;

        // The desktop window system delivers no touches: raylib only mirrors the mouse as touch point 0, which
        // would make every mouse drag arrive twice. The mouse path covers touch screens that emulate a mouse.
        state.TouchCount = 0;
    }
}
