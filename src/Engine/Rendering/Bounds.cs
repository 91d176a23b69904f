/*
 * Stores a box as its two corners, from which centre and size are computed on each read.
 */
namespace Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vec3 Min, Max;

    public Bounds(Vec3 min, Vec3 max)
    {
        Min = min;
        Max = max;
    }

    public readonly Vec3 Center => (Min + Max) * 0.5f;
    public readonly Vec3 Size => Max - Min;

    public static Bounds FromCenterSize(Vec3 center, Vec3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>
    /// Grows from the current corners: a default box, both at zero, keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vec3 p)
    {
        Min = Vec3.Min(Min, p);
        Max = Vec3.Max(Max, p);
    }

    /// <summary>Grows the box by this much on every side.</summary>
    public void Expand(Vec3 amount)
    {
        // Size grows by twice the amount.
        Min -= amount;
        Max += amount;
    }

    /// <summary>
    /// Points exactly on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vec3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
