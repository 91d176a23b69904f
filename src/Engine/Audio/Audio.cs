namespace Engine;

/// <summary>
/// The process's audio output. The host calls <see cref="Open"/> once at start-up, <see cref="Tick"/> once per
/// frame and <see cref="Close"/> at exit. Until Open (and after Close) sources play silently on a backend that
/// only keeps time, which is also what happens when no device can be opened: one warning, then silence.
/// </summary>
public static class Audio
{
    private static AudioBackend _backend = new HeadlessAudioBackend();

    internal static AudioBackend Backend => _backend;

    /// <summary>True when sound reaches a device; false headless or without one.</summary>
    public static bool Audible => _backend.Audible;

    /// <summary>
    /// Opens the output device, or the silent backend when <paramref name="headless"/> (no window, tests, dumps).
    /// Open it before making clips and sources: those made earlier are moved to the device the first time they
    /// play. Calling Open again closes the previous backend first.
    /// </summary>
    public static void Open(bool headless)
    {
        _backend.Close();
        if (headless)
        {
            _backend = new HeadlessAudioBackend();
            return;
        }
        var device = RaylibAudioBackend.TryOpen(out var problem);
        if (device == null) Log.Warning("[Marlova] Sound is off: " + problem + ".");
        _backend = device != null ? device : new HeadlessAudioBackend();
    }

    /// <summary>Once per frame, on the main thread: keeps looping sources fed.</summary>
    public static void Tick() => _backend.Tick();

    /// <summary>Stops every source and frees the device; later plays are silent.</summary>
    public static void Close()
    {
        _backend.Close();
        _backend = new HeadlessAudioBackend();
    }
}
