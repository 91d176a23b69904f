using Marlova.Sound;

namespace Marlova.Tests.Game;

public sealed class MusicLoopTests
{
    private static readonly float[] Music = MusicLoop.Build();

    [Fact]
    public void TheLoopIsExactlyThirtyTwoBeatsAt126Bpm()
    {
        Assert.Equal(336000, Music.Length);
        Assert.Equal(15.238, Music.Length / 22050.0, 3);
        // 32 beats of 60/126 s, to the sample: the beat grid runs on across the join.
        Assert.Equal(32 * 60.0 / 126.0, Music.Length / 22050.0, 9);
    }

    [Fact]
    public void EverySampleIsFiniteAndStrictlyInsideFullScale()
    {
        foreach (var x in Music)
        {
            Assert.True(float.IsFinite(x));
            Assert.InRange(x, -0.999f, 0.999f);
        }
    }

    [Fact]
    public void TheJoinIsNoHarderThanTheLoopsOwnNoteOnsets()
    {
        // The loop ends on decayed tails and starts on a fresh downbeat: the step at the wrap must be one the
        // music makes anyway at its eighth-note onsets, not an extra click of its own.
        var tail = Music.AsSpan(Music.Length - 110); // the last 5 ms
        foreach (var x in tail) Assert.InRange(x, -0.05f, 0.05f);

        var join = Math.Abs(Music[0] - Music[^1]);
        var hardestOnset = 0f;
        for (var i = MusicLoop.SamplesPerBeat / 2; i < Music.Length; i += MusicLoop.SamplesPerBeat / 2)
            hardestOnset = Math.Max(hardestOnset, Math.Abs(Music[i] - Music[i - 1]));
        Assert.True(join <= hardestOnset, $"join step {join} against {hardestOnset} at the loop's onsets");
    }

    [Fact]
    public void TheMelodyComesInOnlyInTheSecondHalf()
    {
        // Bars 0-3 and 4-7 share chords; what differs is the melody, so the halves must not match.
        var half = Music.Length / 2;
        double first = 0, second = 0;
        for (var i = 0; i < half; i++)
        {
            first += Music[i] * Music[i];
            second += Music[half + i] * Music[half + i];
        }
        Assert.True(second > first * 1.05, $"energy {first:0} then {second:0}");
    }

    [Fact]
    public void BuildingAgainGivesTheSameSamples() => Assert.Equal(Music, MusicLoop.Build());
}
