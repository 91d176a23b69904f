namespace Marlova.Tools.HeroAssets;

/// <summary>
/// A bend added to one recorded bone: Euler degrees (x pitch, y twist, z side) in the bone's own axes, over the
/// take's progress u (0 … 1). A looping take's style repeats a whole number of times so the loop stays seamless.
/// </summary>
public delegate Vec3 Style(string bone, float u);

/// <summary>The styles that make each recorded variant of an action a motion of its own.</summary>
public static class Styles
{
    private static float Bell(float u) => MathF.Sin(MathF.PI * Math.Clamp(u, 0f, 1f));
    private static float Wave(float u, float cycles) => MathF.Sin(2f * MathF.PI * cycles * u);
    private static float Ramp(float u)
    {
        var x = Math.Clamp(u * 2.5f, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Arms reaching forward and the legs spread in a long running leap.</summary>
    public static readonly Style Stretch = (b, u) => b switch
    {
        "UpperArm.L" or "UpperArm.R" => new(-45f * Bell(u), 0f, 0f),
        "Thigh.L" => new(-25f * Bell(u), 0f, 0f),
        "Thigh.R" => new(30f * Bell(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Both arms thrown up over the head.</summary>
    public static readonly Style ArmsUp = (b, u) => b switch
    {
        "UpperArm.L" or "UpperArm.R" => new(-120f * Bell(u), 0f, 0f),
        "ForeArm.L" or "ForeArm.R" => new(-20f * Bell(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Knees pulled up to the chest at the top of the jump.</summary>
    public static readonly Style Tuck = (b, u) => b switch
    {
        "Thigh.L" or "Thigh.R" => new(-60f * Bell(u), 0f, 0f),
        "Shin.L" or "Shin.R" => new(70f * Bell(u), 0f, 0f),
        "Spine" => new(15f * Bell(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>The legs swap through the air like scissors.</summary>
    public static readonly Style Scissor = (b, u) => b switch
    {
        "Thigh.L" => new(-40f * Wave(u, 1f) * Bell(u), 0f, 0f),
        "Thigh.R" => new(40f * Wave(u, 1f) * Bell(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Arms wheeling while falling.</summary>
    public static readonly Style Flail = (b, u) => b switch
    {
        "UpperArm.L" => new(-40f * Wave(u, 1f), 0f, -25f),
        "UpperArm.R" => new(40f * Wave(u, 1f), 0f, 25f),
        _ => Vec3.Zero,
    };

    /// <summary>The body bends forward and the arms reach out to take the landing.</summary>
    public static readonly Style Brace = (b, u) => b switch
    {
        "Spine" => new(20f * Bell(u), 0f, 0f),
        "UpperArm.L" or "UpperArm.R" => new(-50f * Bell(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>A happy bob with the arms swinging out.</summary>
    public static readonly Style Bounce = (b, u) => b switch
    {
        "Spine" => new(5f * Wave(u, 3f), 0f, 0f),
        "UpperArm.L" => new(0f, 0f, -20f - 12f * Wave(u, 3f)),
        "UpperArm.R" => new(0f, 0f, 20f + 12f * Wave(u, 3f)),
        _ => Vec3.Zero,
    };

    /// <summary>A side-to-side sway of the whole upper body.</summary>
    public static readonly Style Sway = (b, u) => b switch
    {
        "Spine" => new(0f, 0f, 8f * Wave(u, 2f)),
        "Head" => new(0f, 0f, -6f * Wave(u, 2f)),
        "ForeArm.L" or "ForeArm.R" => new(-30f, 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Slow deep breaths.</summary>
    public static readonly Style Breathe = (b, u) => b switch
    {
        "Spine" => new(-6f * Wave(u, 1f), 0f, 0f),
        "Head" => new(4f * Wave(u, 1f), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Standing with the hands on the hips.</summary>
    public static readonly Style Still = (b, u) => b switch
    {
        "UpperArm.L" => new(0f, 0f, -35f),
        "UpperArm.R" => new(0f, 0f, 35f),
        "ForeArm.L" or "ForeArm.R" => new(-85f, 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>The right hand raised and waving.</summary>
    public static readonly Style WaveHand = (b, u) => b switch
    {
        "UpperArm.R" => new(-150f, 0f, 25f * Wave(u, 6f)),
        "ForeArm.R" => new(-35f, 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Thrown back limp: head and arms fall back.</summary>
    public static readonly Style Limp = (b, u) => b switch
    {
        "Head" => new(-30f * Ramp(u), 0f, 0f),
        "Spine" => new(-15f * Ramp(u), 0f, 0f),
        "UpperArm.L" or "UpperArm.R" => new(40f * Ramp(u), 0f, 0f),
        _ => Vec3.Zero,
    };

    /// <summary>Arms up in front of the face against the hit.</summary>
    public static readonly Style Shield = (b, u) => b switch
    {
        "UpperArm.L" or "UpperArm.R" => new(-110f * Ramp(u), 0f, 0f),
        "ForeArm.L" or "ForeArm.R" => new(-100f * Ramp(u), 0f, 0f),
        "Spine" => new(20f * Ramp(u), 0f, 0f),
        _ => Vec3.Zero,
    };
}
