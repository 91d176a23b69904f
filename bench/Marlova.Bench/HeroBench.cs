using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Player;
using Marlova.Rendering;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;

namespace Marlova.Bench;

/// <summary>
/// The runner's per-frame work: the procedural pose alone, and the whole view (pose, eleven joints, the rig,
/// shadow, shield and blink). One operation is one 1/60 s frame; the runner cycles through running, rolling,
/// jumping and landing so that every situation is costed. Also the rebuild of all part meshes for an outfit change.
/// </summary>
[MemoryDiagnoser]
public class HeroBench
{
    const float Dt = 1f / 60f;

    HeadlessHost _host = null!;
    PlayerView _view = null!;
    readonly HeroPose _pose = new();
    readonly PlayerMotor _motor = new() { Speed = 18f };
    int _frame;
    int _skin;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _view = _host.Context.Scene.Create("Player").AddComponent<PlayerView>();
        _view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), null, null, null);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A four-second loop: run, roll, run, jump up and fall back, land.</summary>
    void Script()
    {
        var f = _frame++ % 240;
        var m = _motor;
        m.Grounded = f < 120 || f >= 180;
        m.SlideTimer = f is >= 40 and < 77 ? Tuning.SlideTime * (1f - (f - 40) / 37f) : 0f;
        m.VY = m.Grounded ? 0f : 14f - 52f * (f - 120) * Dt;
        m.X = MathF.Sin(f * 0.05f);
        if (f == 180) _pose.OnLand(2f);
        if (f == 180) _view.OnLand(2f);
    }

    [Benchmark]
    public float PoseTick()
    {
        Script();
        _pose.Tick(_motor, Dt, false, _frame * Dt);
        return _pose.RootPitch;
    }

    [Benchmark]
    public float ViewTick()
    {
        Script();
        _view.Tick(_motor, Dt, false, _frame % 300 < 150, false, _frame * Dt);
        return _view.Pose.RootPitch;
    }

    [Benchmark]
    public int OutfitChange()
    {
        _skin = (_skin + 1) % Palette.Skins.Count;
        _view.SetSkin(_skin);
        return _view.Skin;
    }
}
