using Engine.Context;
using Engine.Desktop;
using Marlova.Sound;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Engine.Desktop;

// The sound device is one per process, as is the default sink being recorded.
[Collection("Engine")]
public sealed class LoopOnDeviceTests : IDisposable
{
    private readonly EngineContext _context = GameContext.Enter();

    public void Dispose() => _context.Audio.Close();

    /// <summary>Below this a recorded sample counts as silence: the music at its volume never stays this quiet for long.</summary>
    private const float Quiet = 0.002f;

    /// <summary>The longest run of quiet samples between the first and last sound, in milliseconds.</summary>
    private static (double LongestMs, int Gaps, int First, int Last) Silences(float[] rec, double gapMs)
    {
        var first = Array.FindIndex(rec, s => MathF.Abs(s) > 0.02f);
        var last = Array.FindLastIndex(rec, s => MathF.Abs(s) > 0.02f);
        var longest = 0;
        var gaps = 0;
        var run = 0;
        for (var i = first; i <= last; i++)
        {
            if (MathF.Abs(rec[i]) < Quiet) { run++; continue; }
            if (run * 1000.0 / PulseRecorder.Rate >= gapMs) gaps++;
            longest = Math.Max(longest, run);
            run = 0;
        }
        return (longest * 1000.0 / PulseRecorder.Rate, gaps, first, last);
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [PulseFact]
    public void TheMusicPlaysWithoutAGapThroughFramesOfOneSecond()
    {
        DesktopAudio.Open(_context);
        Assert.True(_context.Audio.Audible, "PulseAudio answers, so the device must open");
        var kit = new AudioKit();
        kit.Init();

        using var recorder = new PulseRecorder();
        // The device plays silence from the moment it opens, so the recording runs before the music starts.
        Assert.True(recorder.WaitUntilRecording(), "parec recorded nothing");
        kit.SetMusic(true);
        // A few ordinary frames, then the main thread stalls for a whole second at a time, as a long build or a
        // starved machine would make it.
        for (var frame = 0; frame < 10; frame++)
        {
            _context.Audio.Tick();
            Thread.Sleep(16);
        }
        for (var stall = 0; stall < 5; stall++)
        {
            _context.Audio.Tick();
            Thread.Sleep(1000);
        }
        _context.Audio.Tick();
        kit.SetMusic(false);
        Thread.Sleep(400);
        var rec = recorder.Stop();

        var (longestMs, gaps, first, last) = Silences(rec, 10);
        Assert.True(first >= 0, "nothing was heard");
        var seconds = (last - first) / (double)PulseRecorder.Rate;
        Assert.True(gaps == 0, $"{gaps} silent gaps of 10 ms or more, the longest {longestMs:0} ms, in {seconds:0.0} s of music");
        Assert.InRange(seconds, 5.0, 6.5);

        // The level heard is the loop's at the music volume: what was played of the clip, scaled, and spread over
        // two channels by the mixer's constant-power centre pan (each channel at cos 45°).
        var played = kit.Music!.Clip!.Samples[..(int)(seconds * AudioKit.Rate)];
        var expected = Rms(played) * AudioKit.MusicVolume * Math.Sqrt(0.5);
        var heard = Rms(rec.AsSpan(first, last - first));
        Assert.InRange(heard / expected, 0.85, 1.15);
    }
}
