using Engine.Audio;
using Engine.Context;
using Engine.Core;
using Marlova.Sound;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Engine.Audio;

[Collection("Engine")]
public sealed class EngineAudioTests : IDisposable
{
    /// <summary>
    /// Filled by the handler under a lock; the tests read it after the calls that log.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = [];
    private readonly Log.Handler _handler;
    private readonly EngineContext _context;

    public EngineAudioTests()
    {
        // Only the audio's own lines: other tests may log in parallel.
        _handler = (m, _, t) =>
        {
            if (m.Contains("audio", StringComparison.OrdinalIgnoreCase) || m.Contains("sound", StringComparison.OrdinalIgnoreCase))
                lock (_log) _log.Add((m, t));
        };
        // This test's own lines only: other tests log side by side.
        _context = GameContext.Enter();
        _context.Logged += _handler;
    }

    public void Dispose()
    {
        // Unsubscribes first, so lines logged while the audio closes are not collected.
        _context.Logged -= _handler;
        _context.Audio.Close();
    }

    /// <summary>
    /// Stands in for a backend factory that finds no device: null means failure, and the out
    /// parameter carries the reason.
    /// </summary>
    private static AudioBackend? NoDevice(out string problem)
    {
        problem = "no audio output device could be opened";
        return null;
    }

    private int Warnings => _log.Count(e => e.Type == LogType.Warning);

    [Fact]
    public void WithoutADeviceThereIsOneWarningAndSilentPlayback()
    {
        _context.Audio.Open(headless: false, NoDevice);

        var kit = new AudioKit();
        kit.Init();
        kit.SetMusic(true);
        // Twenty plays in a row must not add warnings: the missing device is reported once and not
        // per sound.
        for (var i = 0; i < 20; i++) kit.Play(Sfx.Coin, 1, 1);
        _context.Audio.Tick();

        Assert.False(_context.Audio.Audible);
        Assert.Equal(1, Warnings);
        Assert.StartsWith("[Marlova] ", _log.Single(e => e.Type == LogType.Warning).Message);
        Assert.True(kit.Music!.IsPlaying);
        // Sources count as playing although nothing is audible, so code that waits on IsPlaying
        // works the same without a device.
        Assert.True(kit.Voice(3).IsPlaying);
        Assert.DoesNotContain(_log, e => e.Type == LogType.Error);
    }

    [Fact]
    public void HeadlessOpensQuietly()
    {
        _context.Audio.Open(headless: true);
        Assert.False(_context.Audio.Audible);
        Assert.Empty(_log);
    }

    [Fact]
    public void TheRealDeviceOpensOrFallsBackWithOneWarning()
    {
        // Either outcome is right, depending on the machine; what matters is that nothing fails.
        global::Engine.Desktop.DesktopAudio.Open(_context);
        // 2205 samples at 22050 per second last 0.1 s, and the amplitude of 0.01 keeps the tone
        // faint on a machine with speakers.
        var clip = AudioClip.Create("beep", Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.01f).ToArray());
        var loop = new AudioSource { Clip = clip, Loop = true, Volume = 0.01f };
        var shot = new AudioSource { Clip = clip, Volume = 0.01f, Pitch = 1.5f };
        loop.Play();
        shot.Play();
        for (var i = 0; i < 10; i++) _context.Audio.Tick();
        loop.Pitch = 0.8f;
        Assert.True(loop.IsPlaying);
        // Ties the warning to the outcome: none with a working device, exactly one after the
        // fallback.
        Assert.True(Warnings == (_context.Audio.Audible ? 0 : 1));
        loop.Stop();
        Assert.False(loop.IsPlaying);

        var kit = new AudioKit();
        kit.Init();
        kit.MusicPitch(1.1f);
        kit.SetMusic(true);
        foreach (var s in Enum.GetValues<Sfx>()) kit.Play(s, 1, 0.01f);
        for (var i = 0; i < 10; i++) _context.Audio.Tick();
        Assert.True(kit.Music!.IsPlaying);
        kit.SetMusic(false);
        Assert.False(kit.Music.IsPlaying);
        _context.Audio.Close();
        Assert.False(shot.IsPlaying);
        shot.Play(); // after Close: silent, no failure
    }

    [Fact]
    public void ClipsKeepSamplesInsideFullScale()
    {
        // Values beyond full scale are clamped to -1 or 1, negative infinity included; NaN has no
        // nearest value and becomes silence.
        var clip = AudioClip.Create("bad", [0.5f, float.NaN, 3f, -7f, float.NegativeInfinity]);
        Assert.Equal([0.5f, 0f, 1f, -1f, -1f], clip.Samples.ToArray());
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(5 / 22050f, clip.Duration);
    }

    [Fact]
    public void AnEmptyClipIsOneSilentSampleAndAWarning()
    {
        var clip = AudioClip.Create("empty", ReadOnlySpan<float>.Empty);
        Assert.Equal(1, clip.Length);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void ASilentLoopWrapsAndAOneShotEnds()
    {
        _context.Audio.Open(headless: true);
        var clock = (HeadlessAudioBackend)_context.Audio.Backend;
        var clip = AudioClip.Create("second", new float[22050]);
        var loop = new AudioSource { Clip = clip, Loop = true };
        var shot = new AudioSource { Clip = clip };
        loop.Play();
        shot.Play();
        // The clip lasts one second. After 2.5 s the loop has wrapped twice and stands near 0.5,
        // while the one-shot ended at 1 s and its time went back to 0.
        clock.Advance(2.5);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.49f, 0.55f);
        Assert.False(shot.IsPlaying);
        Assert.Equal(0f, shot.Time);
    }

    [Fact]
    public void SourcesKeepVolumeAndPitchInRange()
    {
        var s = new AudioSource { Volume = 3f, Pitch = -2f };
        Assert.Equal(1f, s.Volume);
        Assert.Equal(AudioSource.MinPitch, s.Pitch);
        // NaN passes through ordinary comparisons, so it has its own results: volume falls to
        // silent and pitch to normal speed.
        s.Volume = float.NaN;
        s.Pitch = float.NaN;
        Assert.Equal(0f, s.Volume);
        Assert.Equal(1f, s.Pitch);
        s.Play(); // no clip: nothing, no failure
        Assert.False(s.IsPlaying);
    }
}
