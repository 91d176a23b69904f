using Engine;

namespace Marlova;

/// <summary>What the game's materials hand their shaders, with the values each falls back to.</summary>
public static class GameMaterials
{
    public static readonly MaterialProperties Properties = new()
    {
        World =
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
        Glow =
        [
            ShaderProperty.Colour("_Tint", Color.White),
            ShaderProperty.Float("_Rim", 0f),
            ShaderProperty.Float("_Fog", 1f),
        ],
        Particle = [ShaderProperty.Colour("_Tint", Color.White)],
        Sky =
        [
            ShaderProperty.Colour("_SkyTint", new Color(0.5f, 0.5f, 0.5f)),
            ShaderProperty.Colour("_GroundColor", new Color(0.37f, 0.35f, 0.34f)),
            ShaderProperty.Float("_AtmosphereThickness", 1f),
            ShaderProperty.Float("_Exposure", 1.3f),
            // Transparent: the procedural sky; opaque: a plain sky fading from the tint into this horizon.
            ShaderProperty.Colour("_HorizonColor", new Color(0f, 0f, 0f, 0f)),
        ],
        // The skinned model's own colour, as its glTF material gives it.
        Skinned = [ShaderProperty.Colour("_BaseColor", Color.White)],
    };
}
