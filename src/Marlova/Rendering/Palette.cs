using Marlova.Simulation.Saves;
using Engine.Core;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// Every shared colour of the game: fixed world colours, colours that step round the colour wheel with the
/// floor number, the power-up colours and the runner's skins (the interface colours of each look are <see cref="UiColors"/>).
/// </summary>
public static class Palette
{
    // --- Fixed world colours ----------------------------------------------------------------------------
    public static readonly Color Sky = new(0.52f, 0.76f, 0.98f);
    public static readonly Color SkyHorizon = new(0.86f, 0.92f, 1.0f);
    public static readonly Color Fog = new(0.80f, 0.88f, 0.99f);
    public static readonly Color Coin = new(1.0f, 0.80f, 0.15f);
    public static readonly Color CoinEdge = new(0.95f, 0.55f, 0.05f);
    public static readonly Color Barrier = new(0.93f, 0.22f, 0.28f);
    public static readonly Color BarrierStripe = new(0.98f, 0.97f, 0.94f);
    public static readonly Color Overhead = new(1.0f, 0.78f, 0.12f);
    public static readonly Color OverheadDark = new(0.16f, 0.16f, 0.22f);
    public static readonly Color Pad = new(0.20f, 1.0f, 0.75f);

    // --- Runner skins -----------------------------------------------------------------------------------
    private static readonly Color[] _skins =
    [
        new(1.0f, 0.45f, 0.30f), new(0.25f, 0.55f, 1.0f), new(0.30f, 0.85f, 0.45f),
        new(0.75f, 0.35f, 0.95f), new(1.0f, 0.80f, 0.15f), new(0.15f, 0.15f, 0.20f),
    ];

    private static readonly string[] _skinNamesFr = ["Corail", "Azur", "Menthe", "Prune", "Soleil", "Ombre"];
    private static readonly string[] _skinNamesEn = ["Coral", "Azure", "Mint", "Plum", "Sun", "Shadow"];

    // What each outfit wears below its top: trousers chosen to set the top off, so that every outfit reads as a
    // whole colour scheme at a glance rather than as a tint on one small part.
    private static readonly Color[] _trousers =
    [
        new(0.10f, 0.42f, 0.44f), new(0.95f, 0.92f, 0.82f), new(0.14f, 0.18f, 0.34f),
        new(0.22f, 0.15f, 0.30f), new(0.22f, 0.34f, 0.62f), new(0.24f, 0.24f, 0.30f),
    ];

    /// <summary>The six runner colours, by skin number: the swatch in the shop and the top the runner wears.</summary>
    public static IReadOnlyList<Color> Skins => _skins;

    /// <summary>The trousers of each outfit, by skin number.</summary>
    public static IReadOnlyList<Color> Trousers => _trousers;

    /// <summary>The skins' names in one language.</summary>
    public static IReadOnlyList<string> SkinNamesIn(bool english) => english ? _skinNamesEn : _skinNamesFr;

    // --- Power-ups --------------------------------------------------------------------------------------
    /// <summary>A power-up's or the gem's colour in the palette of the game's colour vision.</summary>
    public static Color PowerUp(PickupKind k, ColourVision vision = ColourVision.Off) => VisionPalettes.PowerUp(vision, k);

    // --- Floor colours ----------------------------------------------------------------------------------

    /// <summary>Each floor steps 0.137 round the colour wheel from sky blue on the ground.</summary>
    public static float FloorHue(int f) => Math.Clamp(Frac(0.137f * f + 0.55f), 0f, 1f);

    public static Color Accent(int f) => Hsv(FloorHue(f), 0.75f, 0.95f);

    /// <summary>Odd lanes are a little darker, which stripes the track along its length.</summary>
    public static Color SlabTop(int f, int lane)
    {
        var c = Hsv(FloorHue(f), 0.22f, 0.97f);
        return lane % 2 == 1 ? c * 0.94f : c;
    }

    public static Color SlabSide(int f) => Hsv(FloorHue(f), 0.55f, 0.72f);

    public static Color SlabBottom(int f) => Hsv(FloorHue(f), 0.45f, 0.45f);

    /// <summary>Walls take the complementary hue so that they stand out from their floor.</summary>
    public static Color Wall(int f) => Hsv(Frac(FloorHue(f) + 0.5f), 0.62f, 0.85f);

    public static Color WallDark(int f) => Hsv(Frac(FloorHue(f) + 0.5f), 0.70f, 0.55f);

    /// <summary>Hexcone HSV to RGB with hue, saturation and value in 0..1 and alpha 1.</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h = Frac(h) * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
