using Engine.Core;

namespace Engine.Particles;

/// <summary>A value that goes linearly from <see cref="Start"/> to <see cref="End"/> over a particle's life.</summary>
public struct LinearCurve
{
    public float Start, End;

    public LinearCurve(float start, float end)
    {
        Start = start;
        End = end;
    }

    public static LinearCurve One => new(1f, 1f);

    public readonly float Evaluate(float t) => Start + (End - Start) * Math.Clamp(t, 0f, 1f);
}

/// <summary>A colour key of a gradient at a time between 0 and 1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A colour over a particle's life: linear between keys, held before the first and after the last.</summary>
public sealed class ColorGradient
{
    private readonly GradientKey[] _keys;

    public ColorGradient(params GradientKey[] keys)
    {
        _keys = keys.Length == 0 ? [new GradientKey(0f, Color.White)] : [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static ColorGradient White { get; } = new(new GradientKey(0f, Color.White));

    /// <summary>White whose alpha follows the keys (time, alpha).</summary>
    public static ColorGradient Alpha(params (float Time, float Alpha)[] keys)
    {
        var k = new GradientKey[keys.Length];
        for (var i = 0; i < keys.Length; i++) k[i] = new GradientKey(keys[i].Time, Color.White.WithAlpha(keys[i].Alpha));
        return new ColorGradient(k);
    }

    public ReadOnlySpan<GradientKey> Keys => _keys;

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span > 0f ? (t - a.Time) / span : 1f);
        }
        return keys[^1].Color;
    }
}
