using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps each source's playback clock, so that a game without an audio device (a server,
/// a test run, a machine with no sound card) behaves exactly as with one: one-shots end after their length
/// divided by their pitch, loops run until stopped.
/// </summary>
internal sealed class HeadlessAudioBackend : AudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Playing;
        public bool Loop;
        public float Pitch = 1f;
        public double StartClock;   // clock reading when Position was last rebased
        public double StartPosition; // seconds of the clip played at StartClock
    }

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _skipped;

    public override bool Audible => false;

    /// <summary>Seconds on this backend's clock: real time plus whatever <see cref="Advance"/> added.</summary>
    public double Clock => _watch.Elapsed.TotalSeconds + _skipped;

    /// <summary>Moves the clock forward without waiting (tests use it to let clips end).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) _skipped += seconds;
    }

    public override void Upload(AudioClip clip) { }

    public override void Play(AudioSource source)
    {
        var v = VoiceOf(source, create: true)!;
        v.Clip = source.Clip;
        v.Loop = source.Loop;
        v.Pitch = source.Pitch;
        v.Playing = v.Clip != null;
        v.StartClock = Clock;
        v.StartPosition = 0;
    }

    public override void Stop(AudioSource source)
    {
        var v = VoiceOf(source, create: false);
        if (v != null) v.Playing = false;
    }

    public override bool IsPlaying(AudioSource source)
    {
        var v = VoiceOf(source, create: false);
        if (v == null || !v.Playing || v.Clip == null) return false;
        if (!v.Loop && Position(v) >= v.Clip.Duration) v.Playing = false;
        return v.Playing;
    }

    public override float Time(AudioSource source)
    {
        if (!IsPlaying(source)) return 0f;
        var v = VoiceOf(source, create: false)!;
        var p = Position(v);
        return (float)(v.Loop ? p % v.Clip!.Duration : p);
    }

    public override void Apply(AudioSource source)
    {
        var v = VoiceOf(source, create: false);
        if (v == null || v.Pitch == source.Pitch) return;
        // A new speed applies from now on: what was played so far stays played.
        v.StartPosition = Position(v);
        v.StartClock = Clock;
        v.Pitch = source.Pitch;
    }

    public override void Prepare(AudioSource source) => VoiceOf(source, create: true);

    public override void Tick() { }

    public override void Close() { }

    private double Position(Voice v) => v.StartPosition + (Clock - v.StartClock) * v.Pitch;

    private Voice? VoiceOf(AudioSource source, bool create)
    {
        if (source.NativeOwner == this) return (Voice)source.Native!;
        if (!create) return null;
        var v = new Voice();
        source.Native = v;
        source.NativeOwner = this;
        return v;
    }
}
