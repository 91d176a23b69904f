using Engine.Context;

namespace Engine.Audio;

/// <summary>
/// One voice: plays a clip once or in a loop, with a volume (0 to 1) and a pitch (a playback-speed factor,
/// 1 = as made). Volume and pitch changes apply at once, also while playing.
/// </summary>
public sealed class AudioSource
{
    /// <summary>Pitches are kept in this range: zero or negative speeds mean nothing to a mixer.</summary>
    public const float MinPitch = 0.05f, MaxPitch = 8f;

    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>The backend's voice for this source, owned by <see cref="NativeOwner"/>.</summary>
    internal object? Native;
    internal AudioBackend? NativeOwner;

    // The output of the game that made the source, whichever backend it holds when the source plays.
    private readonly AudioOutput _output;

    /// <summary>A voice of the running game's output.</summary>
    public AudioSource() : this(EngineContext.Current.Audio) { }

    /// <summary>A voice of this game's output.</summary>
    public AudioSource(AudioOutput output)
    {
        _output = output;
        _output.Backend.Prepare(this);
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return; // set every frame by some callers: spare the device the call
            _volume = v;
            _output.Backend.Apply(this);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            var p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == _pitch) return;
            _pitch = p;
            _output.Backend.Apply(this);
        }
    }

    /// <summary>Starts the clip from its beginning, cutting off whatever this source was playing. No clip, no sound.</summary>
    public void Play()
    {
        if (Clip == null) { Stop(); return; }
        _output.Backend.Play(this);
    }

    public void Stop() => _output.Backend.Stop(this);

    public bool IsPlaying => _output.Backend.IsPlaying(this);

    /// <summary>Seconds of the clip played so far (wrapping for a loop); 0 when stopped.</summary>
    public float Time => _output.Backend.Time(this);
}
