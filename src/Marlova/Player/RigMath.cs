using Engine.Core;
using Engine.Scene;

namespace Marlova.Player;

/// <summary>Rotations and directions the rig's bones are turned with.</summary>
internal static class RigMath
{
    /// <summary>The shortest rotation taking direction a onto direction b.</summary>
    public static Quat FromTo(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return Quat.Identity;
        a = Vec3.Normalize(a);
        b = Vec3.Normalize(b);
        var d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>From a towards b by at most maxDegrees.</summary>
    public static Quat RotateTowards(Quat a, Quat b, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        var angle = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return b;
        return Quat.Slerp(a, b, maxDegrees / angle);
    }

    /// <summary>A world vector in a bone's own space, its scale included (the inverse of transforming a vector).</summary>
    public static Vec3 LocalVector(SceneObject t, Vec3 world)
    {
        Mat4.Invert(t.LocalToWorld, out var inv);
        return Vec3.TransformNormal(world, inv);
    }

    /// <summary>A world direction in a bone's own orientation.</summary>
    public static Vec3 LocalDirection(SceneObject t, Vec3 worldDir) => Vec3.Transform(worldDir, Quat.Inverse(t.Rotation));

    public static Vec3 SafeNormalize(Vec3 v) => v.Length() > 0.00001f ? Vec3.Normalize(v) : Vec3.Zero;
}
