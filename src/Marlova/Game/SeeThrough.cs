using Engine;

namespace Marlova;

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

    /// <summary>Called once the camera is placed for the frame, with the game's shader globals (the running game's when not given).</summary>
    public static void Apply(Vec3 eye, Vec3 runnerFeet, ShaderValues? globals = null)
    {
        globals ??= EngineContext.Current.ShaderGlobals;
        globals.SetColor(EyeId, new Color(eye.X, eye.Y, eye.Z, runnerFeet.Y));
        globals.SetColor(TargetId, new Color(runnerFeet.X, runnerFeet.Y + MiddleHeight, runnerFeet.Z, Radius));
    }
}
