namespace Engine.Core;

/// <summary>Math helpers in the game's conventions: degrees, y up, z forward, +x right.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Hermite ease between edge0 and edge1: 0 below, 1 above, smooth in between.</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = InverseLerp(edge0, edge1, x);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Moves towards a target like a critically damped spring, reaching it in about smoothTime.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the original target.
        if (original - current > 0f == result > original)
        {
            result = original;
            velocity = dt > 0f ? (result - original) / dt : 0f;
        }
        return result;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float dt)
    {
        var vx = velocity.X; var vy = velocity.Y; var vz = velocity.Z;
        var r = new Vec3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vec3(vx, vy, vz);
        return r;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        // The rightmost factor acts first: z, then x, then y.
        Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad) * Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad) * Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Rotation about one axis by degrees; positive turns +z towards +x about +y.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis) => Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The rotation whose forward (+z) is the direction and whose up is as close to up as it can be.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        // Rows are the rotated basis vectors in System.Numerics' row-vector convention.
        var m = new Mat4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>Object matrix from position, rotation and scale.</summary>
    public static Mat4 TRS(Vec3 position, Quat rotation, Vec3 scale) =>
        Mat4.CreateScale(scale) * Mat4.CreateFromQuaternion(rotation) * Mat4.CreateTranslation(position);

    /// <summary>Angle difference in degrees wrapped into [-180, 180).</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d >= 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
