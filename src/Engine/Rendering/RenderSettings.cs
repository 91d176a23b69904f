/*
 * Passes reads and writes straight to the options of EngineContext.Current, so a value set here
 * belongs to that context alone and does not carry over when another becomes current.
 */
namespace Engine;

/// <summary>The current game's fog, sky and render scale (see <see cref="RenderOptions"/>).</summary>
public static class RenderSettings
{
    /// <summary>
    /// Resolved on each access; caching it would keep writing to a previous context's options.
    /// </summary>
    private static RenderOptions R => EngineContext.Current.RenderSettings;

    public static bool FogEnabled { get => R.FogEnabled; set => R.FogEnabled = value; }
    public static Color FogColor { get => R.FogColor; set => R.FogColor = value; }
    public static float FogStart { get => R.FogStart; set => R.FogStart = value; }
    public static float FogEnd { get => R.FogEnd; set => R.FogEnd = value; }
    public static Material? Sky { get => R.Sky; set => R.Sky = value; }
    public static float RenderScale { get => R.RenderScale; set => R.RenderScale = value; }
}
