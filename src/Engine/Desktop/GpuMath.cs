using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Matrices for GL from the engine's left-handed world. The view mirrors z (GL's eye looks down −z), which leaves
/// the picture itself unchanged: +x stays on the right and the engine's clockwise front faces stay clockwise on
/// screen, so the renderer culls GL's "front" (counter-clockwise) faces.
/// </summary>
internal static class GpuMath
{
    private static readonly Mat4 _mirrorZ = Mat4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL eye space for an eye at this position and rotation.</summary>
    public static Mat4 View(Vec3 position, Quat rotation) =>
        Mat4.CreateTranslation(-position) * Mat4.CreateFromQuaternion(Quat.Inverse(rotation)) * _mirrorZ;

    /// <summary>GL's perspective (depth −1 … 1) in row-vector form; fov is vertical, in degrees.</summary>
    public static Mat4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        var a = (far + near) / (near - far);
        var b = 2f * far * near / (near - far);
        return new Mat4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, -1,
            0, 0, b, 0);
    }

    /// <summary>The box around a local box moved by a matrix (row-vector convention).</summary>
    public static Bounds Transform(in Bounds local, in Mat4 m)
    {
        var c = Vec3.Transform(local.Center, m);
        var e = local.Size * 0.5f;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        var ext = new Vec3(x, y, z);
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>The six planes of a view-projection (row-vector, GL clip space), for culling boxes.</summary>
internal struct Frustum
{
    private Vec4 _l, _r, _b, _t, _n, _f;

    public Frustum(in Mat4 m)
    {
        var c1 = new Vec4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vec4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vec4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vec4(m.M14, m.M24, m.M34, m.M44);
        _l = c4 + c1; _r = c4 - c1;
        _b = c4 + c2; _t = c4 - c2;
        _n = c4 + c3; _f = c4 - c3;
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    private static bool Inside(Vec4 p, in Bounds b)
    {
        var x = p.X >= 0 ? b.Max.X : b.Min.X;
        var y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
        var z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0f;
    }
}
