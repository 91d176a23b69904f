namespace Marlova.Sound;

/// <summary>
/// The building blocks of the game's sounds. Times are seconds, frequencies Hz. Oscillators with a gliding
/// frequency take the phase as f(t) · t rather than its integral: the glides are short and the result is
/// the brighter, faster chirp the effects were tuned with.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    public static double Sine(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    public static double Square(double f, double t) => Frac(f * t) < 0.5 ? 1 : -1;

    public static double Tri(double f, double t) => Math.Abs(4 * Frac(f * t) - 2) - 1;

    /// <summary>A linear glide from a to b over len seconds, then held at b.</summary>
    public static double Sweep(double a, double b, double t, double len) => a + (b - a) * Math.Clamp(t / len, 0, 1);

    /// <summary>One note per step, the last one held.</summary>
    public static double Arp(double t, double step, double[] notes) =>
        notes[(int)Math.Min(notes.Length - 1, Math.Floor(t / step))];

    /// <summary>A linear attack, then a quadratic decay that reaches silence exactly at len.</summary>
    public static double Env(double t, double attack, double len)
    {
        if (t < attack) return t / attack;
        var u = 1 - (t - attack) / (len - attack);
        return u > 0 ? u * u : 0;
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    public static double Frac(double x) => x - Math.Floor(x);

    /// <summary>
    /// Samples in a clip of the given length, rounded up. The small tolerance keeps lengths such as 1.1 s at
    /// 24 255 samples: in binary, 1.1 · 22 050 comes out a hair above the whole number.
    /// </summary>
    public static int SampleCount(double seconds) => (int)Math.Ceiling(seconds * Rate - 1e-6);

    /// <summary>Renders gen(t) for every sample of the clip, clamped to [-1, 1].</summary>
    public static float[] Make(double seconds, Func<double, double> gen)
    {
        var samples = new float[SampleCount(seconds)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (float)Math.Clamp(gen((double)i / Rate), -1, 1);
        return samples;
    }
}

/// <summary>
/// Seeded xorshift-32 noise with a one-pole low-pass, so that every run of the game makes the very same sounds.
/// </summary>
internal sealed class NoiseSource(uint seed)
{
    private uint _state = seed;
    private float _lp;

    /// <summary>A value in [-1, 1).</summary>
    public float Noise()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x & 0xFFFF) / 32768f - 1f;
    }

    /// <summary>Low-passed noise: a small k gives a dull rumble, k near 1 a hiss.</summary>
    public float LowNoise(float k)
    {
        _lp += (Noise() - _lp) * k;
        return 2f * _lp;
    }
}
