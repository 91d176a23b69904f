namespace Marlova.Simulation.Rules;

/// <summary>
/// A small seeded uniform random generator (SplitMix64). One seed always gives one sequence, on every
/// platform and runtime, which is what makes a track reproducible from its seed.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of another seed, as a new generator would; lets mesh builders reuse one.</summary>
    public Rng Reseed(int seed)
    {
        // Spread the 32-bit seed over the whole state so that neighbouring seeds start far apart.
        _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        return this;
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>
    /// A uniform value in [0, 1) in single precision. Rounding a double near 1 to float could give 1 itself,
    /// so it is built from 24 random bits, every one of which a float holds exactly.
    /// </summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A uniform integer in [0, n); 0 when n ≤ 1.</summary>
    public int Next(int n)
    {
        if (n <= 1) return 0;
        // Multiply-shift maps 32 random bits onto [0, n) with a bias far below anything a track can show.
        return (int)(((NextULong() >> 32) * (ulong)n) >> 32);
    }

    /// <summary>A uniform integer in [a, b); a when b ≤ a.</summary>
    public int Next(int a, int b) => b <= a ? a : a + Next(b - a);
}
