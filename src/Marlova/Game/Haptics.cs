using Engine.Services;

namespace Marlova.Game;

/// <summary>The device's vibration; a desktop has none, so this is a quiet no-op there.</summary>
public static class Haptics
{
    public static void Vibrate() => Phone.Vibrate();

    /// <summary>Whether anything here can vibrate; the settings offer the switch only then.</summary>
    public static bool Available => Phone.CanVibrate;
}
