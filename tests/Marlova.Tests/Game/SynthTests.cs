using Marlova.Sound;

namespace Marlova.Tests.Game;

public sealed class SynthTests
{
    [Theory]
    [InlineData(0.0, 0.0)]     // attack starts from silence
    [InlineData(0.005, 0.5)]   // half way up the attack
    [InlineData(0.01, 1.0)]    // the peak
    [InlineData(0.055, 0.25)]  // half way down: (1/2)^2
    [InlineData(0.1, 0.0)]     // silent exactly at the length
    [InlineData(0.2, 0.0)]     // and after it
    public void EnvelopeRisesLinearlyThenDecaysQuadratically(double t, double expected) =>
        Assert.Equal(expected, Synth.Env(t, 0.01, 0.1), 9);

    [Fact]
    public void NoiseIsXorshiftMappedIntoMinusOneToOne()
    {
        var noise = new NoiseSource(22222);
        // xorshift-32 by hand for the first draw.
        uint x = 22222;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        Assert.Equal((x & 0xFFFF) / 32768f - 1f, noise.Noise());
        for (var i = 0; i < 100_000; i++) Assert.InRange(noise.Noise(), -1f, 0.99997f);
    }

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(60, 261.6256)]
    public void MidiNotesAreEqualTempered(int note, double hz) => Assert.Equal(hz, Synth.Midi(note), 3);

    [Fact]
    public void ArpeggioHoldsItsLastNote()
    {
        double[] notes = [100, 200, 300];
        Assert.Equal(100, Synth.Arp(0.0, 0.1, notes));
        Assert.Equal(200, Synth.Arp(0.15, 0.1, notes));
        Assert.Equal(300, Synth.Arp(5.0, 0.1, notes));
    }
}
