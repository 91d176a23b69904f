using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Marlova.Sound;

namespace Marlova.Bench;

/// <summary>Start-up synthesis of every effect and the music loop, and the cost of playing an effect.</summary>
[MemoryDiagnoser]
public class SoundBench
{
    private HeadlessHost _host = null!;
    private AudioKit _kit = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Context.Audio.Open(headless: true);
        _kit = new AudioKit();
        _kit.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Context.Audio.Close();
        _host.Dispose();
    }

    [Benchmark]
    public int RenderEffects() => SfxRecipes.Render().Length;

    [Benchmark]
    public int BuildMusic() => MusicLoop.Build().Length;

    /// <summary>What the game pays at start-up: every clip rendered and wrapped, the sources made.</summary>
    [Benchmark]
    public AudioKit InitKit()
    {
        var kit = new AudioKit();
        kit.Init();
        return kit;
    }

    [Benchmark]
    public void Play() => _kit.Play((Sfx)(_n++ % 18), 1.1f, 0.8f);
}
