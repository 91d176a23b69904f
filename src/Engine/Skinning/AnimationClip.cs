namespace Engine.Skinning;

/// <summary>
/// A recorded animation: for each bone (by name) keyed local rotations and, optionally, local positions,
/// sampled linearly (rotations by slerp). Times are seconds from the clip's start.
/// </summary>
public sealed class AnimationClip
{
    public sealed class Channel
    {
        public string Bone = "";
        public float[] Times = [];
        public Quat[]? Rotations;
        public float[]? PositionTimes;
        public Vec3[]? Positions;
    }

    public string Name;
    public float Length;
    public bool Loop = true;
    public readonly List<Channel> Channels = [];

    public AnimationClip(string name, float length = 0f)
    {
        Name = name;
        Length = length;
    }

    /// <summary>Length from the last key of every channel.</summary>
    public void FitLength()
    {
        var l = 0f;
        foreach (var c in Channels)
        {
            if (c.Times.Length > 0) l = MathF.Max(l, c.Times[^1]);
            if (c.PositionTimes is { Length: > 0 } pt) l = MathF.Max(l, pt[^1]);
        }
        Length = l;
    }

    /// <summary>The clip time for a state time: wrapped for a looping clip, held at the end otherwise.</summary>
    public float ClipTime(float t)
    {
        if (Length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(t, 0f, Length);
        var w = t % Length;
        return w < 0f ? w + Length : w;
    }

    public static Quat SampleRotation(float[] times, Quat[] keys, float t)
    {
        if (keys.Length == 0) return Quat.Identity;
        Locate(times, t, out var i, out var f);
        return i + 1 < keys.Length ? Quat.Slerp(keys[i], keys[i + 1], f) : keys[i];
    }

    public static Vec3 SamplePosition(float[] times, Vec3[] keys, float t)
    {
        if (keys.Length == 0) return Vec3.Zero;
        Locate(times, t, out var i, out var f);
        return i + 1 < keys.Length ? Vec3.Lerp(keys[i], keys[i + 1], f) : keys[i];
    }

    /// <summary>The key just before t and how far t is towards the next (binary search: clips can be long).</summary>
    private static void Locate(float[] times, float t, out int index, out float frac)
    {
        frac = 0f;
        if (times.Length == 0 || t <= times[0]) { index = 0; return; }
        if (t >= times[^1]) { index = times.Length - 1; return; }
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        index = lo;
        var span = times[hi] - times[lo];
        frac = span > 1e-6f ? (t - times[lo]) / span : 0f;
    }
}
