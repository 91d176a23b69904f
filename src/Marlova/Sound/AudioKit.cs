using Engine.Audio;
using Engine.Context;
using Engine.Core;
using Engine.Scene;
using Marlova.Game;

namespace Marlova.Sound;

/// <summary>
/// The game's sound: every effect and the music loop are synthesised at start-up, then effects play by name
/// through a fixed pool of voices taken in turn, and the music loops on a source of its own. It lives on the
/// game controller's scene object, which calls <see cref="Init"/> once right after adding it.
/// </summary>
public sealed class AudioKit : Component
{
    public const int Rate = Synth.Rate;
    public const int PoolSize = 8;
    public const float MusicVolume = 0.32f;

    private AudioSource? _music;
    private AudioSource[] _pool = [];
    private int _next;
    private AudioClip[] _clips = [];
    private bool _sfxOn = true;
    private float _sfxLevel = 1f;

    /// <summary>Makes the sources and renders every clip; only the first call does anything.</summary>
    /// <param name="output">The game's sound output; the running game's when not given.</param>
    public void Init(AudioOutput? output = null)
    {
        if (_music != null) return;
        try
        {
            output ??= EngineContext.Current.Audio;
            var music = new AudioSource(output) { Loop = true, Volume = MusicVolume };
            var pool = new AudioSource[PoolSize];
            for (var i = 0; i < pool.Length; i++) pool[i] = new AudioSource(output);

            var rendered = SfxRecipes.Render();
            var clips = new AudioClip[rendered.Length];
            for (var i = 0; i < clips.Length; i++) clips[i] = AudioClip.Create(rendered[i].Name, rendered[i].Samples, Rate, output);
            music.Clip = AudioClip.Create("music", MusicLoop.Build(), Rate, output);

            _pool = pool;
            _clips = clips;
            _music = music;
        }
        catch (Exception e) // the game plays on silently rather than stop over its sound
        {
            Log.Error(GameHost.LogPrefix + "the sound could not be built: " + e.Message);
        }
    }

    /// <summary>
    /// Plays an effect on the next voice of the pool, cutting off whatever that voice still played: with eight
    /// voices in turn, the one taken is always the oldest. Nothing when effects are off.
    /// </summary>
    public void Play(Sfx s, float pitch, float volume)
    {
        if (!_sfxOn || (uint)s >= (uint)_clips.Length) return;
        var voice = _pool[_next];
        _next = (_next + 1) % PoolSize;
        voice.Pitch = pitch;
        voice.Volume = volume * _sfxLevel;
        voice.Clip = _clips[(int)s];
        voice.Play();
    }

    /// <summary>Starts the loop unless it already plays (it never restarts), or stops it.</summary>
    public void SetMusic(bool on)
    {
        if (_music == null) return;
        var playing = _music.IsPlaying;
        if (on && !playing) _music.Play();
        else if (!on && playing) _music.Stop();
    }

    /// <summary>The music's loudness as a share of its full level (the settings' slider), at once.</summary>
    public void SetMusicLevel(float level)
    {
        if (_music != null) _music.Volume = MusicVolume * Math.Clamp(level, 0f, 1f);
    }

    /// <summary>The effects' loudness as a share of their full level, for every effect played from now on.</summary>
    public void SetSfxLevel(float level) => _sfxLevel = Math.Clamp(level, 0f, 1f);

    /// <summary>Turns effects on or off; effects already sounding play out.</summary>
    public void SetSfx(bool on) => _sfxOn = on;

    /// <summary>The music's playback speed: slowed on a crash, raised with the runner's speed.</summary>
    public void MusicPitch(float p)
    {
        if (_music != null) _music.Pitch = p;
    }

    /// <summary>Silences everything this kit plays when its scene object goes away.</summary>
    public override void OnDestroy()
    {
        _music?.Stop();
        foreach (var voice in _pool) voice.Stop();
    }

    internal AudioSource? Music => _music;
    internal int NextVoice => _next;
    internal bool SfxOn => _sfxOn;
    internal float SfxLevel => _sfxLevel;
    internal AudioSource Voice(int i) => _pool[i];
    internal AudioClip Clip(Sfx s) => _clips[(int)s];
    internal int VoiceCount => _pool.Length;
}
