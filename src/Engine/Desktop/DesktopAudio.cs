using Engine.Context;

namespace Engine.Desktop;

/// <summary>The desktop's sound device for a game's audio output.</summary>
public static class DesktopAudio
{
    /// <summary>Opens raylib's output device for this game, or silence with one warning when there is none.</summary>
    public static void Open(EngineContext context)
    {
        context.Audio.Device = RaylibAudioBackend.TryOpen;
        context.Audio.Open(false);
    }
}
