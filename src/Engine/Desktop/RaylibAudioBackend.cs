using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The desktop device backend. One-shots are raylib sounds: each clip is uploaded once, and each source plays
/// its own alias of it so that several sources can play the same clip at once. Loops are audio streams that a
/// feeder thread of this backend refills from the clip, wrapping sample-exactly at its end, so a loop never gaps
/// or clicks at the join the way restarting a sound would, and never runs dry while the game's frame is long
/// (a section being built, a stall of the machine): the main thread does not feed it. A source's voice (its
/// aliases and stream) lives until Close: games keep a fixed set of sources for the whole session.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : AudioBackend
{
    /// <summary>Frames per stream sub-buffer: 372 ms at 22 050 Hz, so the feeder may be held up that long.</summary>
    public const int StreamChunk = 8192;

    /// <summary>How often the feeder looks for a sub-buffer the device has finished with.</summary>
    public const int FeedIntervalMs = 15;

    /// <summary>
    /// Clips longer than this are uploaded only when first played as a one-shot: long clips are loops, which
    /// stream from the samples, and converting one into a device sound would cost start-up time for nothing.
    /// </summary>
    public const float EagerUploadSeconds = 4f;

    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
    }

    private sealed class Voice
    {
        public readonly Dictionary<AudioClip, Sound> Aliases = [];
        public Sound Current;          // the alias of the one-shot being played
        public bool HasCurrent;
        public AudioStream Stream;     // made on the first loop this voice plays
        public bool HasStream;
        public int StreamRate;
        public AudioClip? LoopClip;    // the clip the stream is fed from, null when no loop plays
        public int LoopPosition;       // next sample of LoopClip to queue
        public float Pitch = 1f;
        public double StartClock, StartPosition;
    }

    private readonly List<Voice> _voices = [];
    private readonly List<ClipSound> _sounds = [];
    private readonly float[] _chunk = new float[StreamChunk];
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    // Held by every call that touches a voice: the feeder thread and the main thread share the streams.
    private readonly Lock _lock = new();
    private readonly Thread _feeder;
    private volatile bool _closed;

    private RaylibAudioBackend()
    {
        _feeder = new Thread(FeedLoop) { IsBackground = true, Name = "Audio feeder", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
    }

    private void FeedLoop()
    {
        while (!_closed)
        {
            lock (_lock)
            {
                if (_closed) return;
                foreach (var v in _voices)
                    if (v.LoopClip != null && IsAudioStreamPlaying(v.Stream)) Feed(v);
            }
            Thread.Sleep(FeedIntervalMs);
        }
    }

    public override bool Audible => true;

    /// <summary>Opens the default output device; null when there is none or the native library is missing.</summary>
    public static RaylibAudioBackend? TryOpen(out string problem)
    {
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                problem = "no audio output device could be opened";
                return null;
            }
            SetAudioStreamBufferSizeDefault(StreamChunk);
            problem = "";
            return new RaylibAudioBackend();
        }
        catch (Exception e) // a missing or broken native library
        {
            problem = "the audio library could not start (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    public override void Upload(AudioClip clip)
    {
        if (clip.Duration <= EagerUploadSeconds) Load(clip);
    }

    private void Load(AudioClip clip)
    {
        if (_closed || clip.NativeOwner == this) return;
        var made = new ClipSound();
        var samples = clip.RawSamples;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // raylib converts the wave into the device's format in a buffer of its own.
            made.Sound = LoadSoundFromWave(wave);
        }
        made.Valid = IsSoundValid(made.Sound);
        if (!made.Valid) Log.Warning(Log.Prefix + "audio clip '" + clip.Name + "' could not be loaded; it stays silent.");
        else _sounds.Add(made);
        clip.Native = made;
        clip.NativeOwner = this;
    }

    public override void Play(AudioSource source)
    {
        lock (_lock)
        {
            if (_closed) return;
            var v = VoiceOf(source, create: true)!;
            Halt(v);
            var clip = source.Clip!;
            v.Pitch = source.Pitch;
            v.StartClock = Now;
            v.StartPosition = 0;
            if (source.Loop) StartLoop(v, source, clip);
            else StartOneShot(v, source, clip);
        }
    }

    private void StartOneShot(Voice v, AudioSource source, AudioClip clip)
    {
        Load(clip);
        var made = (ClipSound)clip.Native!;
        if (!made.Valid) return;
        if (!v.Aliases.TryGetValue(clip, out var alias))
        {
            alias = LoadSoundAlias(made.Sound);
            v.Aliases.Add(clip, alias);
        }
        v.Current = alias;
        v.HasCurrent = true;
        SetSoundVolume(alias, source.Volume);
        SetSoundPitch(alias, source.Pitch);
        PlaySound(alias);
    }

    private void StartLoop(Voice v, AudioSource source, AudioClip clip)
    {
        if (v.HasStream && v.StreamRate != clip.SampleRate)
        {
            UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        if (!v.HasStream)
        {
            v.Stream = LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!IsAudioStreamValid(v.Stream))
            {
                Log.Warning(Log.Prefix + "audio loop '" + clip.Name + "' could not get a stream; it stays silent.");
                return;
            }
            v.HasStream = true;
            v.StreamRate = clip.SampleRate;
        }
        v.LoopClip = clip;
        v.LoopPosition = 0;
        Feed(v); // both sub-buffers filled before the device starts reading
        SetAudioStreamVolume(v.Stream, source.Volume);
        SetAudioStreamPitch(v.Stream, source.Pitch);
        PlayAudioStream(v.Stream);
    }

    /// <summary>Queues the next chunks of the loop into every sub-buffer the device has finished with.</summary>
    private void Feed(Voice v)
    {
        var samples = v.LoopClip!.RawSamples;
        for (var guard = 0; guard < 2 && IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (var i = 0; i < StreamChunk; i++)
            {
                _chunk[i] = samples[v.LoopPosition];
                if (++v.LoopPosition == samples.Length) v.LoopPosition = 0;
            }
            fixed (float* data = _chunk) UpdateAudioStream(v.Stream, data, StreamChunk);
        }
    }

    public override void Stop(AudioSource source)
    {
        lock (_lock)
        {
            var v = VoiceOf(source, create: false);
            if (v != null && !_closed) Halt(v);
        }
    }

    private static void Halt(Voice v)
    {
        if (v.HasCurrent) StopSound(v.Current);
        v.HasCurrent = false;
        if (v.LoopClip != null && v.HasStream) StopAudioStream(v.Stream);
        v.LoopClip = null;
    }

    public override bool IsPlaying(AudioSource source)
    {
        lock (_lock)
        {
            var v = VoiceOf(source, create: false);
            if (v == null || _closed) return false;
            if (v.LoopClip != null) return IsAudioStreamPlaying(v.Stream);
            return v.HasCurrent && IsSoundPlaying(v.Current);
        }
    }

    public override float Time(AudioSource source)
    {
        lock (_lock)
        {
            if (!IsPlaying(source)) return 0f;
            var v = VoiceOf(source, create: false)!;
            var p = v.StartPosition + (Now - v.StartClock) * v.Pitch;
            var clip = v.LoopClip ?? source.Clip;
            return (float)(v.LoopClip != null && clip != null ? p % clip.Duration : p);
        }
    }

    public override void Apply(AudioSource source)
    {
        lock (_lock) ApplyLocked(source);
    }

    private void ApplyLocked(AudioSource source)
    {
        var v = VoiceOf(source, create: false);
        if (v == null || _closed) return;
        if (v.Pitch != source.Pitch)
        {
            v.StartPosition += (Now - v.StartClock) * v.Pitch;
            v.StartClock = Now;
            v.Pitch = source.Pitch;
        }
        if (v.LoopClip != null)
        {
            SetAudioStreamVolume(v.Stream, source.Volume);
            SetAudioStreamPitch(v.Stream, source.Pitch);
        }
        else if (v.HasCurrent)
        {
            SetSoundVolume(v.Current, source.Volume);
            SetSoundPitch(v.Current, source.Pitch);
        }
    }

    /// <summary>Nothing to do on the main thread: the feeder keeps the loops fed whatever the frame rate.</summary>
    public override void Tick() { }

    public override void Close()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
        }
        // The feeder sees the flag within one interval; the streams it feeds are unloaded only once it is gone.
        _feeder.Join();
        foreach (var v in _voices)
        {
            Halt(v);
            foreach (var alias in v.Aliases.Values) UnloadSoundAlias(alias);
            v.Aliases.Clear();
            if (v.HasStream) UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        foreach (var s in _sounds) UnloadSound(s.Sound);
        _sounds.Clear();
        _voices.Clear();
        CloseAudioDevice();
    }

    private double Now => _watch.Elapsed.TotalSeconds;

    private Voice? VoiceOf(AudioSource source, bool create)
    {
        if (source.NativeOwner == this) return (Voice)source.Native!;
        if (!create) return null;
        var v = new Voice();
        _voices.Add(v);
        source.Native = v;
        source.NativeOwner = this;
        return v;
    }
}
