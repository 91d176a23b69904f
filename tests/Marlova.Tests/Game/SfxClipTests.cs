using Marlova.Sound;

namespace Marlova.Tests.Game;

public sealed class SfxClipTests
{
    private static readonly SfxSamples[] Clips = SfxRecipes.Render();

    public static TheoryData<Sfx> AllEffects()
    {
        var data = new TheoryData<Sfx>();
        foreach (var s in Enum.GetValues<Sfx>()) data.Add(s);
        return data;
    }

    [Theory]
    [InlineData(Sfx.Coin, 3528)]
    [InlineData(Sfx.LevelUp, 24255)]
    [InlineData(Sfx.Click, 1103)]
    [InlineData(Sfx.Lane, 2205)]
    public void KnownClipsHaveTheirExactLength(Sfx s, int samples) => Assert.Equal(samples, Clips[(int)s].Samples.Length);

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void EveryClipHoldsItsLengthRoundedUpInSamples(Sfx s)
    {
        // Worked out in decimal so that the expectation does not share the binary rounding of the code.
        var expected = (int)Math.Ceiling((decimal)SfxRecipes.Seconds(s) * 22050m);
        Assert.Equal(expected, Clips[(int)s].Samples.Length);
    }

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void EveryClipIsAudibleFiniteWithinFullScaleAndEndsInSilence(Sfx s)
    {
        var samples = Clips[(int)s].Samples;
        var peak = 0f;
        foreach (var x in samples)
        {
            Assert.True(float.IsFinite(x), s + " has a sample that is not a number");
            Assert.InRange(x, -1f, 1f);
            peak = Math.Max(peak, Math.Abs(x));
        }
        Assert.True(peak > 0.05f, s + " is all but silent: peak " + peak);
        // Every envelope closes at the clip's end, so a voice cut at the last sample does not click.
        Assert.True(Math.Abs(samples[^1]) < 0.01f, s + " ends on " + samples[^1]);
    }

    [Fact]
    public void EveryEffectHasItsOwnSlotAndName()
    {
        Assert.Equal(Enum.GetValues<Sfx>().Length, Clips.Length);
        Assert.Equal("coin", Clips[(int)Sfx.Coin].Name);
        Assert.Equal("shield", Clips[(int)Sfx.ShieldBreak].Name);
        Assert.Equal("levelup", Clips[(int)Sfx.LevelUp].Name);
        Assert.Equal(Clips.Length, Clips.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void RenderingAgainGivesTheSameSamples()
    {
        var again = SfxRecipes.Render();
        for (var i = 0; i < Clips.Length; i++) Assert.Equal(Clips[i].Samples, again[i].Samples);
    }

    [Fact]
    public void NoisyEffectsAreNotSilentNoiseOrRepeats()
    {
        // The noise runs on from clip to clip: two noisy clips never share their noise.
        var lane = Clips[(int)Sfx.Lane].Samples;
        var slide = Clips[(int)Sfx.Slide].Samples;
        Assert.NotEqual(lane.Take(500), slide.Take(500));
        Assert.Contains(lane, x => x > 0.01f);
        Assert.Contains(lane, x => x < -0.01f);
    }
}
