using Engine.Context;
using Engine.Core;
using Engine.Rendering;

namespace Marlova.Display;

/// <summary>
/// Tells the world's shader where the eye and the runner are, so that whatever stands between them (an overhead
/// bar, an awning, a pillar) is seen through where it would hide the runner. The hero's own meshes never fade.
/// </summary>
public static class SeeThrough
{
    /// <summary>Height of the runner's middle above its feet.</summary>
    public const float MiddleHeight = 0.95f;

    /// <summary>Half the width of the upright capsule that holds the runner, running, jumping or rolling.</summary>
    public const float Radius = 0.55f;

    private static readonly int EyeId = ShaderProps.Id("_SeeThroughEye");
    private static readonly int TargetId = ShaderProps.Id("_SeeThroughTarget");

    /// <summary>The material's surfaces fade where they hide the runner.</summary>
    public static void Enable(Material m) => m.SetFloat("_SeeThrough", 1f);

    /// <summary>
    /// Called once the camera is placed for the frame, with the game's shader globals and render settings (the
    /// running game's when not given).
    /// </summary>
    public static void Apply(Vec3 eye, Vec3 runnerFeet, ShaderValues? globals = null, RenderOptions? render = null)
    {
        globals ??= EngineContext.Current.ShaderGlobals;
        var target = new Vec3(runnerFeet.X, runnerFeet.Y + MiddleHeight, runnerFeet.Z);
        globals.SetColor(EyeId, new Color(eye.X, eye.Y, eye.Z, runnerFeet.Y));
        globals.SetColor(TargetId, new Color(target.X, target.Y, target.Z, Radius));
        (render ?? EngineContext.Current.RenderSettings).CutawayZone = Zone(eye, runnerFeet);
    }

    /// <summary>
    /// A box that holds every pixel the shader may fade: between the eye and the runner's capsule widened to where the
    /// fade ends (1.5 radii), and never below the height over the feet the shader keeps.
    /// </summary>
    public static Bounds Zone(Vec3 eye, Vec3 runnerFeet)
    {
        const float Margin = 0.1f;
        var target = new Vec3(runnerFeet.X, runnerFeet.Y + MiddleHeight, runnerFeet.Z);
        var halfHeight = MathF.Max(MiddleHeight - Radius, 0f);
        var reach = new Vec3(1.5f * Radius, halfHeight + 1.5f * Radius, 1.5f * Radius) + new Vec3(Margin);
        var min = Vec3.Min(eye, target - reach) - new Vec3(Margin);
        var max = Vec3.Max(eye, target + reach) + new Vec3(Margin);
        min.Y = MathF.Max(min.Y, runnerFeet.Y + KeptHeight - Margin);
        max.Y = MathF.Max(max.Y, min.Y);
        return new Bounds(min, max);
    }

    /// <summary>The ground at the runner's feet and this far above is never faded.</summary>
    public const float KeptHeight = 0.4f;
}
