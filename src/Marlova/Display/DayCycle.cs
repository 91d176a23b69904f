using Engine.Context;
using Engine.Core;
using Engine.Rendering;

namespace Marlova.Display;

/// <summary>
/// Turns the game's day clock into lighting: a four-minute day of morning, warm afternoon, red sunset,
/// purple dusk, a long blue night and a pink dawn. Each frame it sets the sun, the ambient colours the
/// world shaders read, the fog, the sky's tint and exposure, the post-exposure and a 0..1 night value.
/// The clock itself belongs to the controller; this class keeps only the last night value.
/// </summary>
public sealed class DayCycle
{
    /// <summary>Seconds of game clock in one day.</summary>
    public const float Length = 240f;

    /// <summary>The clock when the controller is created: early morning, 0.02 of a day.</summary>
    public const float StartTime = 4.8f;

    /// <summary>One point of the day; between two keys every value is blended.</summary>
    public readonly record struct Key(
        float T, Color Sun, Color AmbLow, Color AmbHigh, Color Fog, Color SkyTint,
        float Intensity, float Pitch, float Yaw, float Exposure, float Post, float Night);

    private static readonly Key NightKey = new(0.53f,
        new(0.55f, 0.66f, 1f), new(0.05f, 0.05f, 0.10f), new(0.08f, 0.10f, 0.21f),
        new(0.04f, 0.05f, 0.11f), new(0.10f, 0.13f, 0.34f), 0.22f, 32f, 205f, 0.16f, -0.45f, 1f);

    /// <summary>The seven keys of the day in increasing time; after the last one the day blends back into the first.</summary>
    public static readonly Key[] Keys =
    [
        new(0.00f, new(1f, 0.90f, 0.76f), new(0.44f, 0.37f, 0.34f), new(0.54f, 0.58f, 0.68f),
            new(0.84f, 0.87f, 0.90f), new(0.40f, 0.64f, 1f), 0.92f, 40f, -32f, 1.15f, 0.08f, 0f),
        new(0.24f, new(1f, 0.78f, 0.52f), new(0.50f, 0.37f, 0.30f), new(0.56f, 0.54f, 0.60f),
            new(0.92f, 0.82f, 0.70f), new(0.50f, 0.58f, 0.88f), 0.95f, 22f, 60f, 1.08f, 0.08f, 0f),
        new(0.37f, new(1f, 0.52f, 0.30f), new(0.48f, 0.30f, 0.30f), new(0.50f, 0.40f, 0.52f),
            new(0.94f, 0.60f, 0.46f), new(0.80f, 0.45f, 0.48f), 0.90f, 6f, 150f, 1.00f, 0.10f, 0.10f),
        new(0.45f, new(0.62f, 0.45f, 0.70f), new(0.18f, 0.13f, 0.20f), new(0.22f, 0.22f, 0.40f),
            new(0.24f, 0.20f, 0.36f), new(0.28f, 0.24f, 0.52f), 0.30f, 3f, 172f, 0.50f, -0.15f, 0.70f),
        NightKey,
        // The same night again: the blue night holds still until 0.8 of the day.
        NightKey with { T = 0.80f },
        new(0.90f, new(1f, 0.66f, 0.58f), new(0.40f, 0.30f, 0.34f), new(0.46f, 0.46f, 0.62f),
            new(0.86f, 0.70f, 0.68f), new(0.62f, 0.52f, 0.82f), 0.65f, 7f, -70f, 0.95f, 0.06f, 0.25f),
    ];

    private static readonly int AmbLowId = ShaderProps.Id("_AmbLow");
    private static readonly int AmbHighId = ShaderProps.Id("_AmbHigh");
    private static readonly int SkyTintId = ShaderProps.Id("_SkyTint");
    private static readonly int ExposureId = ShaderProps.Id("_Exposure");
    private static readonly int NightId = ShaderProps.Id("_Night");

    private readonly Sun? _sun;
    private readonly Material? _sky;
    private readonly PostVolume? _grading;
    // The game's ambient light and fog, which the cycle sets with the sun.
    private readonly ShaderValues _shaderGlobals;
    private readonly RenderOptions _render;

    /// <summary>Any of the three may be missing; what is missing is simply left alone.</summary>
    public DayCycle(EngineContext context, Sun? sun, Material? skyInstance, PostVolume? grading)
    {
        _shaderGlobals = context.ShaderGlobals;
        _render = context.RenderSettings;
        _sun = sun;
        _sky = skyInstance;
        _grading = grading;
    }

    /// <summary>The night value last applied: 0 by day, 1 in the deep night.</summary>
    public float Night { get; private set; }

    /// <summary>
    /// Where the moon stands: opposite to where the night light shines, so that the moonlit shading and
    /// the moon in the sky agree.
    /// </summary>
    public static Vec3 MoonDirection => -SunForward(NightKey.Pitch, NightKey.Yaw);

    /// <summary>The sun's rotation: tilted down by pitch, then turned about the world's up by yaw.</summary>
    public static Quat SunRotation(float pitch, float yaw) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * MathX.Deg2Rad) * Quat.CreateFromAxisAngle(Vec3.UnitX, pitch * MathX.Deg2Rad);

    /// <summary>The direction in which a sun at this pitch and yaw shines.</summary>
    public static Vec3 SunForward(float pitch, float yaw) => Vec3.Transform(Vec3.UnitZ, SunRotation(pitch, yaw));

    /// <summary>Sets every lighting value for this clock reading.</summary>
    public void Apply(float seconds)
    {
        Blend(seconds, out var a, out var b, out var t);
        if (_sun != null)
        {
            _sun.Color = Color.Lerp(a.Sun, b.Sun, t);
            _sun.Intensity = Lerp(a.Intensity, b.Intensity, t);
            _sun.Owner.Rotation = SunRotation(Lerp(a.Pitch, b.Pitch, t), a.Yaw + t * YawStep(a.Yaw, b.Yaw));
        }
        _shaderGlobals.SetColor(AmbLowId, Color.Lerp(a.AmbLow, b.AmbLow, t));
        _shaderGlobals.SetColor(AmbHighId, Color.Lerp(a.AmbHigh, b.AmbHigh, t));
        _render.FogColor = Color.Lerp(a.Fog, b.Fog, t);
        if (_sky != null)
        {
            _sky.SetColor(SkyTintId, Color.Lerp(a.SkyTint, b.SkyTint, t));
            _sky.SetFloat(ExposureId, Lerp(a.Exposure, b.Exposure, t));
        }
        if (_grading != null) _grading.PostExposure = Lerp(a.Post, b.Post, t);
        Night = Lerp(a.Night, b.Night, t);
        _shaderGlobals.SetFloat(NightId, Night);
    }

    /// <summary>The two keys around this clock reading and the smoothed blend between them.</summary>
    public static void Blend(float seconds, out Key a, out Key b, out float t)
    {
        var x = seconds / Length;
        var u = Math.Clamp(x - MathF.Floor(x), 0f, 1f);
        var keys = Keys;
        var i = 0;
        while (i < keys.Length - 1 && u >= keys[i + 1].T) i++;
        a = keys[i];
        var last = i == keys.Length - 1;
        b = keys[last ? 0 : i + 1];
        var span = (last ? 1f : b.T) - a.T;
        t = Math.Clamp((u - a.T) / MathF.Max(span, 0.0001f), 0f, 1f);
        t = t * t * (3f - 2f * t);
    }

    /// <summary>The shortest signed turn from one yaw to another, so that the sun never swings the long way round.</summary>
    public static float YawStep(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
