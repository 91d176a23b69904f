namespace Marlova;

/// <summary>The device's vibration; a desktop has none, so this is a quiet no-op there.</summary>
public static class Haptics
{
    public static void Vibrate() { }
}
