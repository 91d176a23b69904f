using Engine;

namespace Marlova;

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

    Vec2 _start;
    bool _tracking;
    bool _consumed;
    int _fingerId = -1;
    bool _mouseTracking;
    bool _mouseConsumed;
    Vec2 _mouseStart;

    /// <summary>
    /// The interface's hit test of a screen point (pixels, y up). Unset while there is no interface,
    /// and then nothing counts as being over it.
    /// </summary>
    public static Func<Vec2, bool>? UiHitTest
    {
        get => GameSettings.Current.UiHitTest;
        set => GameSettings.Current.UiHitTest = value;
    }

    /// <summary>The back key (Escape, the phone's back button or a gamepad's east button) went down in the last <see cref="Poll"/>.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>A gamepad's start button went down in the last <see cref="Poll"/>.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>The drag distance in pixels that makes a swipe.</summary>
    public static float Threshold => MathF.Max(MinThreshold, ThresholdShare * Math.Min(Screen.Width, Screen.Height));

    /// <summary>Whether a screen point lies on an interface element.</summary>
    public static bool OverUi(Vec2 screenPos) => UiHitTest != null && UiHitTest(screenPos);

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
        BackPressed = Input.GetKeyDown(Key.Escape) || Input.GetPadDown(PadButton.East);
        PausePressed = Input.GetPadDown(PadButton.Start);

        var key = ReadKeys();
        if (key != Swipe.None)
            return key;
        var pad = ReadPad();
        if (pad != Swipe.None)
            return pad;

        if (Input.TouchCount > 0)
            return ReadTouches();

        return ReadMouse();
    }

    // Both the QWERTY (WASD) and the AZERTY (ZQSD) letter keys steer.
    static Swipe ReadKeys()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.Q))
            return Swipe.Left;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D))
            return Swipe.Right;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.Space))
            return Swipe.Up;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S))
            return Swipe.Down;
        return Swipe.None;
    }

    // The D-pad and the left stick steer (the stick once per push, out of its dead zone); the south button jumps.
    static Swipe ReadPad()
    {
        if (Input.GetPadDown(PadButton.DpadLeft) || Input.GetPadDown(PadButton.StickLeft))
            return Swipe.Left;
        if (Input.GetPadDown(PadButton.DpadRight) || Input.GetPadDown(PadButton.StickRight))
            return Swipe.Right;
        if (Input.GetPadDown(PadButton.DpadUp) || Input.GetPadDown(PadButton.StickUp) || Input.GetPadDown(PadButton.South))
            return Swipe.Up;
        if (Input.GetPadDown(PadButton.DpadDown) || Input.GetPadDown(PadButton.StickDown))
            return Swipe.Down;
        return Swipe.None;
    }

    Swipe ReadTouches()
    {
        var result = Swipe.None;
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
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
        if (Input.MousePressed && !OverUi(Input.MousePosition))
        {
            _mouseTracking = true;
            _mouseConsumed = false;
            _mouseStart = Input.MousePosition;
            return Swipe.None;
        }
        if (_mouseTracking && Input.MouseHeld && !_mouseConsumed)
        {
            var d = Input.MousePosition - _mouseStart;
            if (d.Length() >= Threshold)
            {
                _mouseConsumed = true;
                return Classify(d);
            }
            return Swipe.None;
        }
        if (!Input.MouseHeld)
            _mouseTracking = false;
        return Swipe.None;
    }
}
