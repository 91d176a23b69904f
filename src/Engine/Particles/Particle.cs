using Engine.Core;

namespace Engine.Particles;

/// <summary>One live particle, simulated in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    /// <summary>The colour it was emitted with; the system's colour over lifetime multiplies it.</summary>
    public Color8 StartColor;
    /// <summary>The size it was emitted with; the system's size over lifetime multiplies it.</summary>
    public float StartSize;
    public float Lifetime;
    public float Age;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard,
    /// <summary>A streak along the particle's velocity, as long as size × length scale + speed × velocity scale.</summary>
    Stretched,
}
