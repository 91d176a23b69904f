using Engine.Core;

namespace Marlova.Player;

// The blending and sampling tools of the pose: exponential easing, damped springs and Catmull-Rom keyframes.
public sealed partial class HeroPose
{
    /// <summary>
    /// Beyond this many sub-steps a spring has long settled; the remaining time is dropped rather than
    /// spending a frame on it (only reachable with absurd frame times).
    /// </summary>
    public const int MaxSpringSubSteps = 1000;

    /// <summary>Moves current towards target by the share 1 − e^(−k·dt): frame-rate independent, frozen at dt 0.</summary>
    public static float Ease(float current, float target, float k, float dt) =>
        current + (target - current) * MathX.Clamp01(1f - MathF.Exp(-k * dt));

    public static Vec3 Ease(Vec3 current, Vec3 target, float k, float dt) =>
        current + (target - current) * MathX.Clamp01(1f - MathF.Exp(-k * dt));

    /// <summary>
    /// A damped spring (natural frequency omega in rad/s, damping ratio zeta) advanced by dt. It is integrated
    /// in sub-steps of at most a quarter of 1/omega so that long frames cannot make it explode.
    /// </summary>
    public static Vec3 Spring(Vec3 x, ref Vec3 v, Vec3 target, float omega, float zeta, float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
        var steps = MathF.Ceiling(4f * omega * dt);
        int n;
        float h;
        if (steps > MaxSpringSubSteps)
        {
            n = MaxSpringSubSteps;
            h = 0.25f / omega;
        }
        else
        {
            n = Math.Max(1, (int)steps);
            h = dt / n;
        }
        var k = omega * omega;
        var c = 2f * zeta * omega;
        for (var i = 0; i < n; i++)
        {
            v += ((target - x) * k - v * c) * h;
            x += v * h;
        }
        return x;
    }

    public static float Spring(float x, ref float v, float target, float omega, float zeta, float dt)
    {
        var vv = new Vec3(v, 0f, 0f);
        var r = Spring(new Vec3(x, 0f, 0f), ref vv, new Vec3(target, 0f, 0f), omega, zeta, dt);
        v = vv.X;
        return r.X;
    }

    /// <summary>Clamped Catmull-Rom through one column of a keyframe table; constant before the first and after the last key.</summary>
    public static float Curve(float time, float[][] keys, int column)
    {
        var rows = keys.Length;
        if (time <= keys[0][0]) return keys[0][column];
        if (time >= keys[rows - 1][0]) return keys[rows - 1][column];
        var i = rows - 2;
        for (var r = 0; r <= rows - 3; r++)
        {
            if (time < keys[r + 1][0])
            {
                i = r;
                break;
            }
        }
        var p0 = keys[Math.Max(i - 1, 0)][column];
        var p1 = keys[i][column];
        var p2 = keys[i + 1][column];
        var p3 = keys[Math.Min(i + 2, rows - 1)][column];
        var u = (time - keys[i][0]) / MathF.Max(keys[i + 1][0] - keys[i][0], 0.0001f);
        return CatmullRom(p0, p1, p2, p3, u);
    }

    /// <summary>Looping Catmull-Rom over a phase 0 … 1: after the last key the curve runs back to the first, taken at 1.</summary>
    public static float Cyclic(float phase, float[][] keys, int column)
    {
        var rows = keys.Length;
        var b = rows - 1;
        for (var r = rows - 1; r >= 0; r--)
        {
            if (keys[r][0] <= phase)
            {
                b = r;
                break;
            }
        }
        var c = (b + 1) % rows;
        var end = c == 0 ? 1f : keys[c][0];
        var p0 = keys[(b - 1 + rows) % rows][column];
        var p1 = keys[b][column];
        var p2 = keys[c][column];
        var p3 = keys[(c + 1) % rows][column];
        var u = (phase - keys[b][0]) / MathF.Max(end - keys[b][0], 0.0001f);
        return CatmullRom(p0, p1, p2, p3, u);
    }

    private static float CatmullRom(float p0, float p1, float p2, float p3, float u) =>
        0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u * u + (3f * p1 - p0 - 3f * p2 + p3) * u * u * u);

    /// <summary>3x² − 2x³ of an already clamped x.</summary>
    public static float SmoothStep(float x) => x * x * (3f - 2f * x);

    /// <summary>A ramp over t that rises between a and b and falls between c and d.</summary>
    public static float Window(float t, float a, float b, float c, float d) =>
        SmoothStep(MathX.Clamp01((t - a) / (b - a))) * (1f - SmoothStep(MathX.Clamp01((t - c) / (d - c))));

    public static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// The rotation of Euler angles in degrees as the pose means them: about z first, then x, then y
    /// (a side bend, then a pitch, then a twist).
    /// </summary>
    public static Quat Rotation(Vec3 euler) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, euler.Y * MathX.Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitX, euler.X * MathX.Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitZ, euler.Z * MathX.Deg2Rad);
}
