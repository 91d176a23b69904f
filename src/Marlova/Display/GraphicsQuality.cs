using Marlova.Simulation.Saves;

namespace Marlova.Display;

/// <summary>The settings screen's graphics choice: the game adapts, or keeps high or low quality.</summary>
public enum GraphicsMode { Auto, High, Low }

/// <summary>One rung of the quality ladder: what the renderer and the views are asked to do.</summary>
public sealed record QualityStep
{
    public string Name = "";
    public float RenderScale = 1f;
    public bool Antialias = true;
    public int ShadowMapSize = 2048;
    /// <summary>Shadow edges filtered over nine samples of the map; off, one (hard edges, a ninth of the lookups).</summary>
    public bool SoftShadows = true;
    public bool Shadows = true;
    public bool PostFx = true;
    /// <summary>Coins farther ahead than this use their far mesh.</summary>
    public float DetailDistance = GraphicsQuality.FullDetailDistance;
    /// <summary>A floor's fine detail (goods on the stalls, bulbs, studs, pickets) is drawn this near; stand-ins beyond.</summary>
    public float FineDistance = GraphicsQuality.FineDistance;
}

/// <summary>
/// The quality ladder, best first, and the fixed high and low qualities. Each rung gives up the thing that costs a
/// software renderer most for the least change to the near scene: shadow-map resolution (with the edge smoothing,
/// which alone bought nothing measurable), then shadow filtering, then pixels, then shadows, then detail and more
/// pixels.
/// </summary>
public static class GraphicsQuality
{
    public const float FullDetailDistance = 40f;

    /// <summary>Where fruit 0.2 across has shrunk to three pixels in the default window.</summary>
    public const float FineDistance = 55f;

    /// <summary>
    /// On a software renderer a scene at scale 1 has at most the pixels of the default 506 × 901 window: a larger
    /// window draws it smaller and scales it up, so every window size costs about what the default one does.
    /// </summary>
    public const int SoftwarePixelBudget = 506 * 901;

    public static readonly QualityStep[] Ladder =
    [
        new() { Name = "high" },
        new() { Name = "smaller shadow map", Antialias = false, ShadowMapSize = 1024 },
        new() { Name = "hard shadow edges", Antialias = false, ShadowMapSize = 1024, SoftShadows = false },
        new() { Name = "render scale 0.85", Antialias = false, ShadowMapSize = 1024, SoftShadows = false, RenderScale = 0.85f },
        new() { Name = "no shadows", Antialias = false, ShadowMapSize = 1024, SoftShadows = false, Shadows = false, RenderScale = 0.85f },
        new() { Name = "render scale 0.7, near detail", Antialias = false, ShadowMapSize = 1024, SoftShadows = false, Shadows = false, RenderScale = 0.7f, DetailDistance = 20f, FineDistance = 35f },
        new() { Name = "render scale 0.55, near detail", Antialias = false, ShadowMapSize = 1024, SoftShadows = false, Shadows = false, RenderScale = 0.55f, DetailDistance = 20f, FineDistance = 35f },
    ];

    public static QualityStep High => Ladder[0];

    /// <summary>
    /// Where AUTO starts on a software renderer: hard shadow edges, the first rung that held 60 frames a second at
    /// 1920 × 1080 on Mesa's llvmpipe (the nine shadow-map reads a pixel were a quarter of its frame).
    /// </summary>
    public const int SoftwareStartRung = 2;

    /// <summary>The low graphics the player can choose: a smaller scene without shadows or post-processing.</summary>
    public static readonly QualityStep Low = new()
    {
        Name = "low",
        RenderScale = 0.8f,
        Antialias = false,
        Shadows = false,
        PostFx = false,
        DetailDistance = 25f,
        FineDistance = 40f,
    };

    /// <summary>The mode a save holds: an unchosen quality follows the machine; a chosen one is high or low.</summary>
    public static GraphicsMode ModeOf(SaveData save) =>
        !save.GraphicsChosen ? GraphicsMode.Auto : save.HighGraphics ? GraphicsMode.High : GraphicsMode.Low;

    /// <summary>Writes a mode into the save's two fields, so that older builds still read high or low from it.</summary>
    public static void SetMode(SaveData save, GraphicsMode mode)
    {
        save.GraphicsChosen = mode != GraphicsMode.Auto;
        save.HighGraphics = mode != GraphicsMode.Low;
    }

    /// <summary>The settings button's order: Auto, High, Low, and round again.</summary>
    public static GraphicsMode Next(GraphicsMode mode) => mode switch
    {
        GraphicsMode.Auto => GraphicsMode.High,
        GraphicsMode.High => GraphicsMode.Low,
        _ => GraphicsMode.Auto,
    };
}
