using static Marlova.Sound.Synth;

namespace Marlova.Sound;

/// <summary>A rendered effect: the clip's name and its samples.</summary>
internal readonly record struct SfxSamples(string Name, float[] Samples);

/// <summary>
/// The recipes of every sound effect. They share one noise source and are rendered in table order, so each
/// noisy clip depends on those before it; the source starts from the same seed on every render, so the
/// effects never change from one run to the next.
/// </summary>
internal static class SfxRecipes
{
    public const uint NoiseSeed = 22222;

    private delegate double Voice(double t, NoiseSource noise);

    private readonly record struct Recipe(Sfx Sfx, string Name, double Seconds, double Gain, Voice Gen);

    private static readonly double[] PowerUpNotes = [523, 659, 784, 1046, 1318];
    private static readonly double[] BuyNotes = [784, 1046, 1318, 1568, 2093];

    // Where a recipe uses noise it is drawn first, once per sample, whatever the rest of the expression does.
    private static readonly Recipe[] Table =
    [
        new(Sfx.Coin, "coin", 0.16, 0.35, (t, _) => Square(t < 0.05 ? 1318 : 1975, t) * Env(t, 0.003, 0.16)),
        new(Sfx.Jump, "jump", 0.18, 0.5, (t, _) => Sine(Sweep(320, 760, t, 0.18), t) * Env(t, 0.005, 0.18)),
        new(Sfx.SuperJump, "superjump", 0.42, 0.4, (t, _) =>
            (Sine(Sweep(240, 1300, t, 0.42), t) + 0.3 * Square(Sweep(120, 650, t, 0.42), t)) * Env(t, 0.01, 0.42)),
        new(Sfx.Land, "land", 0.14, 0.6, (t, noise) =>
        {
            double n = noise.Noise();
            return (Sine(Sweep(140, 45, t, 0.14), t) + 0.25 * n) * Env(t, 0.002, 0.14);
        }),
        new(Sfx.Slide, "slide", 0.3, 0.45, (t, noise) => noise.LowNoise(0.25f) * Env(t, 0.04, 0.3)),
        new(Sfx.Lane, "lane", 0.1, 0.3, (t, noise) => noise.LowNoise(0.5f) * Env(t, 0.01, 0.1)),
        new(Sfx.Bump, "bump", 0.16, 0.35, (t, _) => Square(Sweep(110, 70, t, 0.16), t) * Env(t, 0.002, 0.16)),
        new(Sfx.Crash, "crash", 0.7, 0.6, (t, noise) =>
        {
            double n = noise.Noise();
            return (Sine(Sweep(90, 35, t, 0.7), t) + 0.7 * n) * Env(t, 0.002, 0.7);
        }),
        new(Sfx.PowerUp, "powerup", 0.36, 0.28, (t, _) => Square(Arp(t, 0.07, PowerUpNotes), t) * Env(t, 0.005, 0.36)),
        // A rising tone with a 60 rad/s vibrato on its frequency.
        new(Sfx.Pad, "pad", 0.4, 0.55, (t, _) =>
            Math.Sin(2 * Math.PI * Sweep(180, 620, t, 0.4) * (1 + 0.06 * Math.Sin(60 * t)) * t) * Env(t, 0.005, 0.4)),
        new(Sfx.ShieldBreak, "shield", 0.45, 0.5, (t, noise) =>
        {
            double n = noise.Noise();
            return (0.2 * Sine(2637, t) + 0.3 * Sine(2093, t) + 0.4 * n) * Env(t, 0.002, 0.45);
        }),
        new(Sfx.Click, "click", 0.05, 0.25, (t, _) => Square(880, t) * Env(t, 0.001, 0.05)),
        new(Sfx.FloorUp, "floorup", 0.4, 0.45, (t, _) =>
        {
            var f = t < 0.12 ? 784 : 1175;
            return (Sine(f, t) + 0.3 * Sine(2 * f, t)) * Env(t, 0.005, 0.4);
        }),
        new(Sfx.Horn, "horn", 0.7, 0.3, (t, _) =>
        {
            var early = t < 0.3;
            return (0.5 * Square(early ? 330 : 262, t) + 0.4 * Square(early ? 415 : 330, t)) * Env(t, 0.02, 0.7);
        }),
        // Noise that brightens under a half-sine swell.
        new(Sfx.Whoosh, "whoosh", 0.3, 0.6, (t, noise) =>
            noise.LowNoise((float)Sweep(0.05, 0.6, t, 0.3)) * Math.Sin(Math.PI * t / 0.3)),
        new(Sfx.Buy, "buy", 0.3, 0.25, (t, _) => Square(Arp(t, 0.06, BuyNotes), t) * Env(t, 0.005, 0.3)),
        new(Sfx.Mission, "mission", 0.5, 0.4, (t, _) =>
        {
            var early = t < 0.11;
            return (Sine(early ? 1046 : 1568, t) + 0.35 * Sine(early ? 1568 : 2349, t) + 0.12 * Square(early ? 523 : 784, t))
                * Env(t, 0.004, 0.5);
        }),
        new(Sfx.LevelUp, "levelup", 1.1, 0.4, (t, _) =>
        {
            var f = t < 0.12 ? 523 : t < 0.24 ? 659 : t < 0.36 ? 784 : 1046;
            var sparkle = t < 0.36 ? 0 : 0.4 * Sine(1318, t) + 0.3 * Sine(1568, t);
            return (0.5 * Sine(f, t) + 0.25 * Square(f, t) + sparkle) * Env(t, 0.005, 1.1);
        }),
    ];

    /// <summary>How many effects there are: one per <see cref="Sfx"/> value.</summary>
    public static int Count => Table.Length;

    /// <summary>Renders every effect, returned indexed by its <see cref="Sfx"/> value.</summary>
    public static SfxSamples[] Render()
    {
        var noise = new NoiseSource(NoiseSeed);
        var clips = new SfxSamples[Table.Length];
        foreach (var r in Table)
        {
            var gen = r.Gen;
            var gain = r.Gain;
            clips[(int)r.Sfx] = new SfxSamples(r.Name, Make(r.Seconds, t => gain * gen(t, noise)));
        }
        return clips;
    }

    /// <summary>The length in seconds that the effect is made with.</summary>
    public static double Seconds(Sfx s)
    {
        foreach (var r in Table)
            if (r.Sfx == s) return r.Seconds;
        return 0;
    }
}
