using Engine.Core;
using Engine.Rendering;
using Marlova.Game;

namespace Marlova.Rendering;

/// <summary>
/// The game's shaders (Rendering/Shaders) and what its materials hand them, with the values each falls back to,
/// and the shader globals the curved world's bend is kept in.
/// </summary>
public static class GameMaterials
{
    /// <summary>The shader globals of the curved world's bend (see <see cref="GameController.CurveDown"/>).</summary>
    public const string CurveOriginZ = "_CurveOriginZ", CurveSide = "_CurveSide", CurveDown = "_CurveDown";

    public static readonly MaterialProperties Properties = new()
    {
        World = new()
        {
            Fragment = Source("world.frag.glsl"),
            Properties =
            [
                ShaderProperty.Colour("_AmbLow", new Color(0.45f, 0.45f, 0.5f)),
                ShaderProperty.Colour("_AmbHigh", new Color(0.75f, 0.8f, 0.9f)),
                ShaderProperty.Float("_Gloss", 0f),
                ShaderProperty.Float("_ShadowStrength", 1f),
                ShaderProperty.Float("_ShadowMul", 1f),
                ShaderProperty.Float("_Night", 0f),
                ShaderProperty.Colour("_SeeThroughEye", new Color(0f, 0f, 0f, 0f)),
                ShaderProperty.Colour("_SeeThroughTarget", new Color(0f, 0f, 0f, 0f)),
                ShaderProperty.Float("_SeeThrough", 0f),
                ShaderProperty.Float("_Fade", 0f),
            ],
        },
        Glow = new()
        {
            Fragment = Source("glow.frag.glsl"),
            Properties =
            [
                ShaderProperty.Colour("_Tint", Color.White),
                ShaderProperty.Float("_Rim", 0f),
                ShaderProperty.Float("_Fog", 1f),
            ],
        },
        Particle = new()
        {
            Fragment = Source("particle.frag.glsl"),
            Properties = [ShaderProperty.Colour("_Tint", Color.White)],
        },
        Sky = new()
        {
            Fragment = Source("sky.frag.glsl"),
            Properties =
            [
                ShaderProperty.Colour("_SkyTint", new Color(0.5f, 0.5f, 0.5f)),
                ShaderProperty.Colour("_GroundColor", new Color(0.37f, 0.35f, 0.34f)),
                ShaderProperty.Float("_AtmosphereThickness", 1f),
                ShaderProperty.Float("_Exposure", 1.3f),
                // Transparent: the procedural sky; opaque: a plain sky fading from the tint into this horizon.
                ShaderProperty.Colour("_HorizonColor", new Color(0f, 0f, 0f, 0f)),
            ],
        },
        Bend = new BendGlobals(CurveOriginZ, CurveSide, CurveDown),
    };

    /// <summary>One of the game's shader files; a missing one is logged and its kind draws with the engine's fallback.</summary>
    private static ShaderSource? Source(string file)
    {
        using var stream = typeof(GameMaterials).Assembly.GetManifestResourceStream("Shaders/" + file);
        if (stream == null)
        {
            Log.Error(GameHost.LogPrefix + "shader source missing from the game: " + file);
            return null;
        }
        using var reader = new StreamReader(stream);
        return new ShaderSource(file, reader.ReadToEnd());
    }
}
