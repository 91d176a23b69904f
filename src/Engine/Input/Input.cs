namespace Engine;

/// <summary>The current game's touches, mouse and keyboard (see <see cref="InputState"/>).</summary>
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
    public static void SetSource(IInputSource? source) => I.SetSource(source);
}
