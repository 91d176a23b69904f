using Engine.Core;
using Marlova.Simulation.Rules;

namespace Marlova.Rendering;

// What the scenery's builders share: the façade and window colours, the length the pieces spread over and the
// draw of their seeded generator; everything else (zone colours, hashes, lamps, emblems) comes from the town's
// shared style.
internal static class RivieraScenery
{
    internal static readonly Color[][] Walls =
    [
        [new(0.97f, 0.95f, 0.90f), new(0.96f, 0.91f, 0.82f), new(0.93f, 0.84f, 0.70f), new(0.90f, 0.66f, 0.54f)],
        [new(0.96f, 0.90f, 0.78f), new(0.93f, 0.80f, 0.62f), new(0.88f, 0.70f, 0.52f), new(0.97f, 0.94f, 0.86f)],
        [new(0.98f, 0.98f, 0.97f), new(0.97f, 0.97f, 0.95f), new(0.92f, 0.95f, 0.98f), new(0.86f, 0.91f, 0.96f)],
    ];

    internal static readonly Color WindowDark = new(0.30f, 0.26f, 0.26f);
    internal static readonly Color WindowLit = new(1f, 0.78f, 0.42f);

    /// <summary>The length of a section, over which the scenery spreads its pieces.</summary>
    internal const float SectionLength = 36f;

    internal static float U(Rng g) => (float)g.NextDouble();
}
