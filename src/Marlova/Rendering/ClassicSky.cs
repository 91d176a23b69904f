using Engine.Rendering;

namespace Marlova.Rendering;

/// <summary>The plain look's sky: its palette's blue overhead fading into its pale horizon, with no haze or ground band.</summary>
public static class ClassicSky
{
    /// <summary>A copy of the scene's sky material set up for the plain look.</summary>
    public static Material From(Material scene)
    {
        var sky = scene.Copy(scene.Name + " (classic)");
        sky.SetColor("_SkyTint", Palette.Sky);
        // An opaque horizon colour turns the sky shader's haze, ground band and sun glow off.
        sky.SetColor("_HorizonColor", Palette.SkyHorizon);
        sky.SetColor("_GroundColor", Palette.SkyHorizon);
        return sky;
    }
}
