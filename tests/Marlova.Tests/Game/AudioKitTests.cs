/*
 * Drives AudioKit against a silent backend and checks which voice plays what, for how long and at
 * what pitch. The constructor opens the audio headless, keeps the backend as the clock and then
 * calls Init; tests start sounds and move time with Advance, so nothing waits on real playback.
 * Effects share a fixed pool of voices used in rotation, while the music has a source of its own.
 * One test builds a separate host instead, to see the kit run through frames and stop with its
 * scene object.
 */
using Engine.Audio;
using Engine.Context;
using Engine.Headless;
using Marlova.Sound;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Game;

/// <summary>The kit on the silent backend, whose clock the tests move by hand.</summary>
[Collection("Engine")]
public sealed class AudioKitTests : IDisposable
{
    // A game of the test's own, made current first: the kit's sources are made in it.
    private readonly EngineContext _ctx = GameContext.Enter();
    private readonly AudioKit _kit = new();
    private readonly HeadlessAudioBackend _clock;

    public AudioKitTests()
    {
        // Headless has to be asked for here, since the cast below relies on it, and the audio is
        // open before Init makes the kit's sources.
        _ctx.Audio.Open(headless: true);
        _clock = (HeadlessAudioBackend)_ctx.Audio.Backend;
        _kit.Init();
    }

    public void Dispose() => _ctx.Audio.Close();

    [Fact]
    public void InitMakesEveryClipAndAQuietLoopThatWaitsToBeStarted()
    {
        foreach (var s in Enum.GetValues<Sfx>()) Assert.Equal(22050, _kit.Clip(s).SampleRate);
        // 3528 samples at 22050 per second last 0.16 s; the music's 336000 last 15.238 s.
        Assert.Equal(3528, _kit.Clip(Sfx.Coin).Length);
        var music = _kit.Music!;
        Assert.Equal(336000, music.Clip!.Length);
        Assert.True(music.Loop);
        Assert.Equal(0.32f, music.Volume);
        Assert.False(music.IsPlaying);
        for (var i = 0; i < AudioKit.PoolSize; i++) Assert.False(_kit.Voice(i).IsPlaying);
    }

    [Fact]
    public void VoicesAreTakenInTurnAndTheNinthCutsOffTheFirst()
    {
        // Eight plays fill the pool and bring the turn back to voice 0. The crash lasts 0.7 s, so
        // after 0.3 s every voice is still busy and the next play has to cut one off.
        for (var i = 0; i < 8; i++) _kit.Play(Sfx.Crash, 1, 1);
        var first = _kit.Voice(0);
        _clock.Advance(0.3);
        Assert.True(first.Time >= 0.3f);

        _kit.Play(Sfx.Click, 1.5f, 0.4f);

        // The ninth play took voice 0, so the next in turn is 1, and the pool has not grown.
        Assert.Equal(1, _kit.NextVoice);
        Assert.Equal(AudioKit.PoolSize, _kit.VoiceCount);
        Assert.Same(_kit.Clip(Sfx.Click), first.Clip);
        Assert.Equal(1.5f, first.Pitch);
        Assert.Equal(0.4f, first.Volume);
        Assert.True(first.IsPlaying);
        Assert.True(first.Time < 0.01f, "the first voice restarted with the new clip");
        for (var i = 1; i < 8; i++) Assert.Same(_kit.Clip(Sfx.Crash), _kit.Voice(i).Clip);
    }

    [Fact]
    public void AnEffectEndsAfterItsLengthOverItsPitch()
    {
        _kit.Play(Sfx.Crash, 2, 1); // 0.7 s at double speed
        var voice = _kit.Voice(0);
        // At pitch 2 the clip lasts 0.35 s: it still sounds at 0.33 s and has ended by 0.37 s.
        _clock.Advance(0.33);
        Assert.True(voice.IsPlaying);
        _clock.Advance(0.04);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void WithEffectsOffPlayStartsNothingAndLeavesTheMusicAlone()
    {
        _kit.SetMusic(true);
        _kit.SetSfx(false);
        _kit.Play(Sfx.Coin, 1, 1);
        // A muted play does not use up a turn either, so the first audible effect below lands on
        // voice 0.
        Assert.Equal(0, _kit.NextVoice);
        for (var i = 0; i < AudioKit.PoolSize; i++) Assert.False(_kit.Voice(i).IsPlaying);
        Assert.True(_kit.Music!.IsPlaying);

        _kit.SetSfx(true);
        _kit.Play(Sfx.Coin, 1, 1);
        Assert.True(_kit.Voice(0).IsPlaying);
    }

    [Fact]
    public void TurningEffectsOffLetsThoseAlreadySoundingPlayOut()
    {
        _kit.Play(Sfx.LevelUp, 1, 1);
        // The switch is consulted when an effect starts; it does not stop voices that are already
        // running.
        _kit.SetSfx(false);
        Assert.True(_kit.Voice(0).IsPlaying);
    }

    [Fact]
    public void TheMusicNeverRestartsAndStopsOnlyWhenAsked()
    {
        _kit.SetMusic(true);
        _clock.Advance(20); // past the loop's length: it wraps and plays on
        var music = _kit.Music!;
        Assert.True(music.IsPlaying);
        var at = music.Time;
        Assert.InRange(at, 4.7f, 4.8f); // 20 s into a 15.238 s loop

        _kit.SetMusic(true);
        Assert.True(music.Time >= at, "a second start must not rewind the loop");

        _kit.SetMusic(false);
        Assert.False(music.IsPlaying);
        // Stopping music that is already stopped must be harmless.
        _kit.SetMusic(false);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void MusicPitchChangesTheLoopsSpeedFromThenOn()
    {
        _kit.SetMusic(true);
        _clock.Advance(1);
        _kit.MusicPitch(0.7f);
        // One second at normal speed and one at 0.7 put the loop at 1.7 s; applying the pitch to
        // the time already played would give 1.4 s.
        _clock.Advance(1);
        Assert.Equal(0.7f, _kit.Music!.Pitch);
        Assert.InRange(_kit.Music.Time, 1.69f, 1.75f);
    }

    [Fact]
    public void PlayAllocatesNothingOnceWarm()
    {
        // Two rounds of the pool first, so that one-time costs such as JIT compilation fall before
        // the count. The counter covers this thread alone, which keeps other threads' allocations
        // out of the comparison.
        for (var i = 0; i < 16; i++) _kit.Play((Sfx)(i % 18), 1, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) _kit.Play((Sfx)(i % 18), 1 + i % 3 * 0.1f, 0.8f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void OnItsSceneObjectTheKitPlaysThroughFramesAndFallsSilentWithIt()
    {
        using var host = new HeadlessHost();
        var owner = host.Context.Scene.Create("GameController");
        var kit = owner.AddComponent<AudioKit>();
        kit.Init();
        kit.SetMusic(true);
        kit.Play(Sfx.LevelUp, 0.1f, 1); // 11 s at a tenth of the speed: still sounding after the frames
        host.Run(30);
        Assert.True(kit.Music!.IsPlaying);
        Assert.True(kit.Voice(0).IsPlaying);

        // Destroying the owner must silence both the looping music and the unfinished effect,
        // neither of which would have ended by now.
        owner.Destroy();
        Assert.False(kit.Music.IsPlaying);
        Assert.False(kit.Voice(0).IsPlaying);
    }

    [Fact]
    public void CallsBeforeInitOrWithUnknownEffectsDoNothing()
    {
        // Without Init there are no sources, so the calls must return quietly and leave Music
        // null.
        var fresh = new AudioKit();
        fresh.Play(Sfx.Coin, 1, 1);
        fresh.SetMusic(true);
        fresh.MusicPitch(2);
        Assert.Null(fresh.Music);

        // Values past either end of the enum are ignored and do not advance the turn.
        _kit.Play((Sfx)99, 1, 1);
        _kit.Play((Sfx)(-1), 1, 1);
        Assert.Equal(0, _kit.NextVoice);
    }
}
