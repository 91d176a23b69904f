namespace Engine.Audio;

/// <summary>
/// What plays the sources: the device backend, or the silent one that keeps time without a device.
/// Every call comes from the main thread.
/// </summary>
internal abstract class AudioBackend
{
    /// <summary>False for the silent backend.</summary>
    public abstract bool Audible { get; }

    /// <summary>Called once per new clip: the backend may make its own copy now (a device sound) or on first play.</summary>
    public abstract void Upload(AudioClip clip);

    /// <summary>Starts <paramref name="source"/>'s clip from the beginning with its volume, pitch and loop flag.</summary>
    /// <summary>Lets a backend set up a source's state when it is made, so that playing never allocates.</summary>
    public virtual void Prepare(AudioSource source) { }

    public abstract void Play(AudioSource source);
    public abstract void Stop(AudioSource source);
    public abstract bool IsPlaying(AudioSource source);
    public abstract float Time(AudioSource source);

    /// <summary>Passes a changed volume or pitch to the voice that is playing.</summary>
    public abstract void Apply(AudioSource source);

    /// <summary>Once per frame: keeps streamed loops fed.</summary>
    public abstract void Tick();

    /// <summary>Frees everything the backend made; sources and clips fall back to silence.</summary>
    public abstract void Close();
}
