using Engine.Context;
using Engine.Input;
using Marlova.Controls;
using Marlova.Simulation.Runs;

namespace Marlova.Game;

/// <summary>
/// Turns touches, mouse drags, keys and gamepad pushes into at most one <see cref="Swipe"/> per frame, and reports the back key.
/// A drag fires as soon as it is long enough, without waiting for the finger to lift, and only once.
/// Touches and clicks that begin on the interface are left to it.
/// </summary>
public sealed class InputReader
{
    /// <summary>Share of the screen's short side that a drag must cover to count.</summary>
    const float ThresholdShare = 0.055f;

    /// <summary>Small windows still ask for a deliberate drag.</summary>
    const float MinThreshold = 30f;

    readonly InputState _input;
    readonly ScreenState _screen;
    readonly Bindings _bindings;
    Vec2 _start;
    bool _tracking;
    bool _consumed;
    int _fingerId = -1;
    bool _mouseTracking;
    bool _mouseConsumed;
    Vec2 _mouseStart;

    /// <summary>Reads the input of a game's context; drags that start on its canvases belong to the interface.</summary>
    public InputReader(EngineContext context)
    {
        _input = context.Input;
        _screen = context.Screen;
        _bindings = Bindings.Of(context);
        // The canvases are asked when a drag starts, so a reader made before the interface still sees it.
        UiHitTest = p => context.Canvas.IsOverUi(p);
    }

    /// <summary>
    /// The interface's hit test of a screen point (pixels, y up): a button or a blocking panel. Null counts
    /// nothing as being over it.
    /// </summary>
    public Func<Vec2, bool>? UiHitTest { get; set; }

    /// <summary>The back key (Escape and a gamepad's east button unless rebound) went down in the last <see cref="Poll"/>.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>The pause key (a gamepad's start button unless rebound) went down in the last <see cref="Poll"/>; a key that is back's too counts as back only.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>The drag distance in pixels that makes a swipe.</summary>
    public float Threshold => MathF.Max(MinThreshold, ThresholdShare * Math.Min(_screen.Width, _screen.Height));

    /// <summary>Whether a screen point lies on an interface element.</summary>
    public bool OverUi(Vec2 screenPos) => UiHitTest != null && UiHitTest(screenPos);

    /// <summary>The direction of a drag; a drag exactly as wide as it is tall counts as vertical. Screen y grows upwards.</summary>
    public static Swipe Classify(Vec2 d)
    {
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
            return d.X > 0f ? Swipe.Right : Swipe.Left;
        return d.Y > 0f ? Swipe.Up : Swipe.Down;
    }

    /// <summary>Reads this frame's input; call once per frame. Keys win over touches, touches over the mouse.</summary>
    public Swipe Poll()
    {
        // While the controls page waits for a key, that key is the page's alone.
        if (_bindings.Capturing)
        {
            BackPressed = PausePressed = false;
            return Swipe.None;
        }
        BackPressed = _bindings.Pressed(_input, GameAction.Back);
        PausePressed = !BackPressed && _bindings.Pressed(_input, GameAction.Pause);

        var key = ReadKeys();
        if (key != Swipe.None)
            return key;
        var pad = ReadPad();
        if (pad != Swipe.None)
            return pad;

        if (_input.TouchCount > 0)
            return ReadTouches();

        return ReadMouse();
    }

    // The actions' keys (by default the arrows with both the QWERTY WASD and the AZERTY ZQSD letters, and Space).
    Swipe ReadKeys()
    {
        for (var a = GameAction.Left; a <= GameAction.Roll; a++)
            foreach (var k in _bindings.Keys(a))
                if (_input.GetKeyDown(k)) return SwipeOf(a);
        return Swipe.None;
    }

    // The actions' pad buttons (by default the D-pad and the left stick, once per push out of its dead zone, and
    // the south button jumps).
    Swipe ReadPad()
    {
        for (var a = GameAction.Left; a <= GameAction.Roll; a++)
            foreach (var b in _bindings.Pads(a))
                if (_input.GetPadDown(b)) return SwipeOf(a);
        return Swipe.None;
    }

    static Swipe SwipeOf(GameAction a) => a switch
    {
        GameAction.Left => Swipe.Left,
        GameAction.Right => Swipe.Right,
        GameAction.Jump => Swipe.Up,
        _ => Swipe.Down,
    };

    Swipe ReadTouches()
    {
        var result = Swipe.None;
        int count = _input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = _input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                if (OverUi(t.Position))
                    continue;
                // A finger that comes down later takes over from the one being followed.
                _fingerId = t.FingerId;
                _start = t.Position;
                _tracking = true;
                _consumed = false;
                continue;
            }
            if (!_tracking || t.FingerId != _fingerId)
                continue;
            // A finger that lifts is still measured this frame, so a quick flick is not lost.
            if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled)
                _tracking = false;
            if (_consumed)
                continue;
            var d = t.Position - _start;
            if (d.Length() >= Threshold)
            {
                _consumed = true;
                result = Classify(d);
            }
        }
        return result;
    }

    Swipe ReadMouse()
    {
        if (_input.MousePressed && !OverUi(_input.MousePosition))
        {
            _mouseTracking = true;
            _mouseConsumed = false;
            _mouseStart = _input.MousePosition;
            return Swipe.None;
        }
        if (_mouseTracking && _input.MouseHeld && !_mouseConsumed)
        {
            var d = _input.MousePosition - _mouseStart;
            if (d.Length() >= Threshold)
            {
                _mouseConsumed = true;
                return Classify(d);
            }
            return Swipe.None;
        }
        if (!_input.MouseHeld)
        {
            // A drag released within the frame it grew long enough (a quick flick at a low frame rate) still counts.
            var flick = _mouseTracking && !_mouseConsumed && _input.MouseReleased ? _input.MousePosition - _mouseStart : Vec2.Zero;
            _mouseTracking = false;
            if (flick.Length() >= Threshold) return Classify(flick);
        }
        return Swipe.None;
    }
}
