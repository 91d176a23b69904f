using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Core;
using Marlova.Simulation.Rules;

namespace Marlova.Rendering;

/// <summary>
/// Small particle bursts requested by the run: dust on landing, sparkles on caught coins, coloured bursts
/// for power-ups and smashed obstacles, and speed streaks in front of the camera. Without a particle
/// material (<see cref="Init"/> not called) every effect quietly does nothing.
/// </summary>
public sealed class Fx : Component
{
    private ParticleSystem? _dust;
    private ParticleSystem? _sparkle;
    private ParticleSystem? _burst;
    private ParticleSystem? _lines;
    private SceneObject? _camera;
    private readonly Rng _rng = new(Environment.TickCount ^ 0x0F0F);

    internal ParticleSystem? Dust => _dust;
    internal ParticleSystem? Sparkle => _sparkle;
    internal ParticleSystem? BurstSystem => _burst;
    internal ParticleSystem? Lines => _lines;

    /// <summary>Creates the four particle systems under this object; camera is the main camera's object.</summary>
    public void Init(Material mat, SceneObject? camera)
    {
        _camera = camera;
        _dust = Make("Dust", mat, 64, ParticleRenderMode.Billboard);
        _sparkle = Make("Sparkle", mat, 128, ParticleRenderMode.Billboard);
        _burst = Make("Burst", mat, 128, ParticleRenderMode.Billboard);
        _lines = Make("SpeedLines", mat, 96, ParticleRenderMode.Stretched);
        _lines.LengthScale = 6f;
        _lines.VelocityScale = 0.02f;
    }

    private ParticleSystem Make(string name, Material mat, int max, ParticleRenderMode mode)
    {
        var go = new SceneObject(name, Owner);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.MaxParticles = max;
        ps.Material = mat;
        ps.RenderMode = mode;
        // Full strength for the first half of the life, then fading out; growing as it goes.
        ps.ColorOverLifetime = ColorGradient.Alpha((0f, 1f), (0.5f, 1f), (1f, 0f));
        ps.SizeOverLifetime = new LinearCurve(0.6f, 1.3f);
        ps.Play();
        return ps;
    }

    private static readonly int NightId = ShaderProps.Id("_Night");

    /// <summary>Dust kicked up by a landing; strength 0..1 from a soft step to a hard fall.</summary>
    public void Land(Vec3 at, float strength)
    {
        if (_dust == null) return;
        var count = (int)MathF.Round(10f * strength + 8f, MidpointRounding.ToEven);
        var col = GameSettings.Of(Context).Riviera ? new Color(0.95f, 0.88f, 0.76f, 0.75f) : new Color(1f, 1f, 1f, 0.7f);
        // Particles are unlit; dust takes the dark of the night so that it does not glow like a lamp.
        var dark = 1f - 0.7f * Math.Clamp(Context.ShaderGlobals.GetFloat(NightId), 0f, 1f);
        col = new Color(col.R * dark, col.G * dark, col.B * dark, col.A);
        Emit(_dust, at + new Vec3(0f, 0.1f, 0f), count, col, 0.55f + 0.4f * strength, 0.5f, Vec3.Zero, 2f * strength + 2.5f, 0.4f);
    }

    public void Land(float x, float y, float z, float strength) => Land(new Vec3(x, y, z), strength);

    /// <summary>The sparkle of a caught coin: a gold spray and two white glints.</summary>
    public void Coin(Vec3 at)
    {
        if (_sparkle == null) return;
        var gold = GameSettings.Of(Context).Riviera ? new Color(1f, 0.7f, 0.25f, 1f) : new Color(1f, 0.85f, 0.3f, 1f);
        Emit(_sparkle, at, 5, gold, 0.22f, 0.35f, Vec3.Zero, 3f, 1f);
        Emit(_sparkle, at, 2, new Color(1f, 1f, 0.9f, 1f), 0.3f, 0.25f, Vec3.Zero, 1.5f, 1f);
    }

    /// <summary>A coloured burst thrown upwards: power-ups taken, obstacles smashed, pads.</summary>
    /// <summary>Calmer motion: bursts a quarter as thick and no speed lines.</summary>
    public bool Calm;

    public void Burst(Vec3 at, Color color, int count)
    {
        if (_burst == null) return;
        if (Calm) count = (count + 3) / 4;
        Emit(_burst, at, count, new Color(color.R, color.G, color.B, 1f), 0.4f, 0.6f, new Vec3(0f, 2f, 0f), 6f, 1f);
    }

    /// <summary>Streaks rushing past the camera, about 60 × amount per second; amount 0..1 from the speed.</summary>
    public void SpeedLines(float amount, float dt)
    {
        if (Calm || amount <= 0f || _camera == null || _lines == null) return;
        var n = (int)MathF.Floor(amount * 60f * dt + U());
        if (n <= 0) return;
        var camPos = _camera.Position;
        var camRot = _camera.Rotation;
        var velocity = -45f * _camera.Forward;
        var col = new Color(1f, 1f, 1f, 0.22f * amount).ToColor8();
        for (var i = 0; i < n; i++)
        {
            var d = InsideUnitCircle();
            var len = d.Length();
            d = len < 1e-5f ? Vec2.Zero : d / len;
            var r = 2.5f + 2.5f * U();
            // A ring 14 ahead of the camera, flattened vertically so that the streaks frame the track.
            var pos = camPos + Vec3.Transform(new Vec3(d.X * r, d.Y * r * 0.8f, 14f), camRot);
            _lines.Emit(pos, velocity, col, 0.06f, 0.35f);
        }
    }

    private void Emit(ParticleSystem ps, Vec3 pos, int count, Color color, float size, float life, Vec3 baseVel, float spread, float up)
    {
        var col = color.ToColor8();
        for (var i = 0; i < count; i++)
        {
            var p = pos + InsideUnitSphere() * 0.2f;
            var s = InsideUnitSphere();
            // Never downwards: the spray leaves the ground.
            var v = baseVel + new Vec3(s.X * spread, MathF.Abs(s.Y) * up * spread, s.Z * spread);
            ps.Emit(p, v, col, size * (0.7f + 0.6f * U()), life * (0.7f + 0.5f * U()));
        }
    }

    private float U() => (float)_rng.NextDouble();

    private Vec3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vec3(2f * U() - 1f, 2f * U() - 1f, 2f * U() - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private Vec2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vec2(2f * U() - 1f, 2f * U() - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
