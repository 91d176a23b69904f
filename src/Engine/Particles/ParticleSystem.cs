using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Particles emitted one at a time by code (no automatic emission, no emission shape), simulated in world space
/// after the components' frames on scaled time, faded and grown over their life, drawn as billboards or streaks.
/// Emission works while stopped; particles move only while the system plays. Nothing allocates once its buffer
/// is sized by <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private int _max = 64;
    private bool _registered;

    /// <summary>The particle material (the particle shader); a system without one simulates but draws nothing.</summary>
    public Material? Material { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched streaks: length = size × LengthScale + speed × VelocityScale.</summary>
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; }

    /// <summary>Multiplies each particle's start colour over its life (null: unchanged).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life.</summary>
    public LinearCurve SizeOverLifetime { get; set; } = LinearCurve.One;

    /// <summary>Acceleration applied to every particle (none by default).</summary>
    public Vec3 Gravity { get; set; }

    /// <summary>How many particles live at once at most; emissions beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => _max;
        set
        {
            _max = Math.Max(0, value);
            if (_particles.Length < _max) Array.Resize(ref _particles, _max);
            if (_count > _max) _count = _max;
        }
    }

    public bool IsPlaying { get; private set; } = true;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play() => IsPlaying = true;

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Adds one particle; false when the system is full or the lifetime is not positive.</summary>
    public bool Emit(Vec3 position, Vec3 velocity, Color8 color, float size, float lifetime)
    {
        if (_count >= _max || !(lifetime > 0f)) return false;
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.StartColor = color;
        p.StartSize = size;
        p.Lifetime = lifetime;
        p.Age = 0f;
        return true;
    }

    /// <summary>The colour a particle is drawn with now.</summary>
    public Color CurrentColor(in Particle p)
    {
        var c = p.StartColor.ToColor();
        return ColorOverLifetime == null ? c : c * ColorOverLifetime.Evaluate(p.NormalizedAge);
    }

    /// <summary>The size a particle is drawn with now.</summary>
    public float CurrentSize(in Particle p) => p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Ages, moves and retires particles by this much scaled time.</summary>
    public void Simulate(float dt)
    {
        if (!IsPlaying || dt <= 0f) return;
        var g = Gravity * dt;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public override void Initialize() => Register();

    public override void OnDestroy()
    {
        Context.Particles.Remove(this);
        _registered = false;
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        Context.Particles.Add(this);
    }
}
