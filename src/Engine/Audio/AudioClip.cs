using Engine.Context;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A mono PCM clip held as float samples in [-1, 1]. Clips are immutable once created: the backend
/// may upload the samples to the device at creation and never looks at them again.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate every clip of the game is made at.</summary>
    public const int DefaultRate = 22050;

    private readonly float[] _samples;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>What the backend made of the clip (a device sound), owned by <see cref="NativeOwner"/>.</summary>
    internal object? Native;
    internal AudioBackend? NativeOwner;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// Copies the samples into a new clip. NaN becomes silence and values beyond ±1 are clipped, so that a
    /// faulty generator cannot blast the speaker; an empty clip or a rate that is not positive gets a log
    /// line and a clip of one silent sample at the default rate.
    /// </summary>
    /// <param name="output">The game output the clip is uploaded to; the running game's when not given.</param>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultRate, AudioOutput? output = null)
    {
        output ??= EngineContext.Current.Audio;
        if (sampleRate <= 0 || samples.Length == 0)
        {
            Log.Warning(Log.Prefix + "audio clip '" + name + "' has no samples or a bad rate (" + sampleRate + "); it stays silent.");
            return Register(new AudioClip(name, new float[1], DefaultRate), output);
        }
        var copy = new float[samples.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            var s = samples[i];
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return Register(new AudioClip(name, copy, sampleRate), output);
    }

    private static AudioClip Register(AudioClip clip, AudioOutput output)
    {
        output.Backend.Upload(clip);
        return clip;
    }

    public int Length => _samples.Length;
    public float Duration => (float)_samples.Length / SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The sample array itself, for backends that hand it to the device (they must not write it).</summary>
    internal float[] RawSamples => _samples;
}
