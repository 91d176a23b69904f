using Engine.Audio;
using Engine.Core;

namespace Engine.Context;

/// <summary>
/// A context's audio output. The host calls <see cref="Open(bool)"/> once at start-up and <see cref="Close"/> at exit;
/// <see cref="Tick"/> runs by itself once per frame, after the components' frames. Until Open (and after Close) sources play silently on a backend that
/// only keeps time, which is also what happens when no device can be opened: one warning, then silence.
/// </summary>
public sealed class AudioOutput
{
    private readonly EngineContext _ctx;
    private AudioBackend _backend = new HeadlessAudioBackend();
    private bool _ticking;

    internal AudioOutput(EngineContext ctx) => _ctx = ctx;

    /// <summary>How a device is reached: the desktop host puts raylib's here; without one only silence plays.</summary>
    internal DeviceOpener? Device { get; set; }

    internal AudioBackend Backend => _backend;

    /// <summary>True when sound reaches a device; false headless or without one.</summary>
    public bool Audible => _backend.Audible;

    /// <summary>
    /// Opens the output device, or the silent backend when <paramref name="headless"/> (no window, tests, dumps).
    /// Open it before making clips and sources: those made earlier are moved to the device the first time they
    /// play. Calling Open again closes the previous backend first.
    /// </summary>
    public void Open(bool headless) => Open(headless, Device ?? NoDevice);

    internal delegate AudioBackend? DeviceOpener(out string problem);

    private static AudioBackend? NoDevice(out string problem)
    {
        problem = "this host has no sound device";
        return null;
    }

    /// <summary>Open with another way of reaching the device (tests stand in a missing one).</summary>
    internal void Open(bool headless, DeviceOpener openDevice)
    {
        _backend.Close();
        if (!_ticking)
        {
            _ticking = true;
            _ctx.LateFrame += Tick;
        }
        if (headless)
        {
            _backend = new HeadlessAudioBackend();
            return;
        }
        var device = openDevice(out var problem);
        if (device == null) Log.Warning(Log.Prefix + "Sound is off: " + problem + ".");
        _backend = device != null ? device : new HeadlessAudioBackend();
    }

    /// <summary>Once per frame, on the main thread: keeps looping sources fed. Open hooks it into the frame.</summary>
    public void Tick() => _backend.Tick();

    /// <summary>Stops every source and frees the device; later plays are silent.</summary>
    public void Close()
    {
        _backend.Close();
        _backend = new HeadlessAudioBackend();
    }
}
