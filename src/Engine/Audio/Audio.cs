/*
 * Forwards each call to the audio output of the current engine context, looked up afresh every
 * time, so a change of context takes effect at the next call.
 */
namespace Engine;

/// <summary>The current game's audio output (see <see cref="AudioOutput"/>).</summary>
public static class Audio
{
    private static AudioOutput O => EngineContext.Current.Audio;

    internal static AudioBackend Backend => O.Backend;
    public static bool Audible => O.Audible;
    public static void Open(bool headless) => O.Open(headless);
    internal static void Open(bool headless, AudioOutput.DeviceOpener openDevice) => O.Open(headless, openDevice);
    public static void Tick() => O.Tick();
    public static void Close() => O.Close();
}
