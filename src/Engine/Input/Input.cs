/*
 * Reads input through the current `EngineContext`, looked up afresh on each access, so the same
 * call can answer for another game once a different context is made current. Nothing is cached
 * here.
 */
namespace Engine;

/// <summary>The current game's touches, mouse, keyboard and gamepad (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState I => EngineContext.Current.Input;

    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static Vec2 MousePosition => I.MousePosition;
    public static bool MouseHeld => I.MouseHeld;
    public static bool MousePressed => I.MousePressed;
    public static bool MouseReleased => I.MouseReleased;
    public static bool GetKey(Key key) => I.GetKey(key);
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => I.GetKeyUp(key);
    public static bool PadConnected => I.PadConnected;
    public static Vec2 PadStick => I.PadStick;
    public static bool GetPad(PadButton button) => I.GetPad(button);
    public static bool GetPadDown(PadButton button) => I.GetPadDown(button);
    public static InputDevice LastDevice => I.LastDevice;
    /// <summary>
    /// Replaces the source for the current context only; null is accepted, and `HeadlessHost`
    /// passes it to its own context's input on disposal.
    /// </summary>
    public static void SetSource(IInputSource? source) => I.SetSource(source);
}
