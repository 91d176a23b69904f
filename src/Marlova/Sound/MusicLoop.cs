using static Marlova.Sound.Synth;

namespace Marlova.Sound;

/// <summary>
/// The music: 8 bars of 4 beats at 126 beats per minute with kick, snare, hi-hat, octave bass, a chord
/// arpeggio and a melody in the second half. 126 bpm at 22 050 Hz is exactly 10 500 samples a beat, so the
/// 32 beats fill 336 000 samples and the loop wraps on a downbeat with no stray fraction of a sample.
/// </summary>
internal static class MusicLoop
{
    public const int Bpm = 126;
    public const int Beats = 32;
    public const int SamplesPerBeat = Rate * 60 / Bpm; // 10 500
    public const int Length = Beats * SamplesPerBeat;  // 336 000, 15.238 s
    public const double BeatSeconds = 60.0 / Bpm;
    public const uint NoiseSeed = 777;

    private const double KickGain = 0.6, BassGain = 0.42, ArpGain = 0.07, MelodySine = 0.1, MelodySquare = 0.08,
        HatOn = 0.05, HatOff = 0.12, SnareGain = 0.22;

    // Two bars per chord: C, G, Am, F (MIDI notes).
    private static readonly int[][] Chords =
    [
        [60, 64, 67, 72],
        [55, 59, 62, 67],
        [57, 60, 64, 69],
        [53, 57, 60, 65],
    ];

    // Sixteen eighth notes, played over bars 4 to 7; -1 is a rest.
    private static readonly int[] Melody = [76, -1, 79, 76, 74, -1, 72, 74, 76, -1, 72, -1, 69, 71, 72, -1];

    public static float[] Build()
    {
        var noise = new NoiseSource(NoiseSeed);
        var samples = new float[Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var tau = (double)i / Rate;
            var b = (double)i / SamplesPerBeat;
            var beat = (int)Math.Floor(b);
            var bar = beat / 4;
            var chord = Chords[bar / 2 % 4];
            var e = (int)Math.Floor(2 * b);
            var phi = 2 * b - e;
            var odd = (e & 1) == 1;
            var x = b - beat;

            // Kick on every beat, its pitch dropping from 170 to 50 Hz.
            var sum = Math.Sin(2 * Math.PI * (50 + 120 * Math.Exp(-30 * x)) * x * BeatSeconds) * Math.Exp(-9 * x) * KickGain;

            // Bass on every eighth: the root two octaves down on the beat, one octave down off it.
            sum += Tri(Midi(chord[0] - 24 + (odd ? 12 : 0)), tau) * Math.Exp(-3 * phi) * BassGain;

            // Arpeggio on every sixteenth, a 25 % pulse an octave above the chord.
            var s = 4 * b;
            var k = (int)Math.Floor(s);
            var arpFreq = Midi(chord[k % 4] + 12);
            var arpEnv = Math.Exp(-6 * (s - k));
            sum += (Frac(arpFreq * tau) < 0.25 ? arpEnv : -arpEnv) * ArpGain;

            if (bar >= 4)
            {
                var note = Melody[e % 16];
                if (note >= 1)
                {
                    var f = Midi(note);
                    var a = Math.Exp(-2.2 * phi);
                    sum += a * Math.Sin(2 * Math.PI * f * tau) * MelodySine + Square(f, tau) * a * MelodySquare;
                }
            }

            // Hats on the first half of every eighth, the off-beat ones louder; the snare on beats 2 and 4.
            if (phi <= 0.5) sum += noise.Noise() * Math.Exp(-40 * phi) * (odd ? HatOff : HatOn);
            if (beat % 4 is 1 or 3) sum += noise.Noise() * Math.Exp(-14 * x) * SnareGain;

            // A soft clip keeps the peaks round and every sample strictly inside (-1, 1).
            samples[i] = (float)(sum / (Math.Abs(sum) + 1));
        }
        return samples;
    }
}
