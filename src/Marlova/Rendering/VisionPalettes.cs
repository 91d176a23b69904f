using Engine.Core;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// The colours that must be told apart at speed (the four power-ups, the gem beside the gold coin, the jump pads
/// on their floor), one set per colour vision. Each set is chosen so that, seen through that deficiency, every pair
/// stays far apart in CIEDE2000; the shapes and symbols of the power-ups carry the difference as well.
/// </summary>
public static class VisionPalettes
{
    /// <summary>The smallest CIEDE2000 difference every set keeps between the pairs that must be told apart.</summary>
    public const float MinimumDifference = 20f;

    /// <summary>
    /// The smallest difference between a pad's glowing disc and any floor under it: lower, as the pad's white
    /// chevrons and its glow mark it whatever its colour.
    /// </summary>
    public const float PadMinimumDifference = 10f;

    private readonly record struct Set(Color Magnet, Color Shield, Color SuperJump, Color Multiplier, Color Gem, Color Pad, Color RivieraPad);

    // Off is the game's own palette. The others keep each power-up's family where the deficiency allows
    // (the magnet warm, the shield blue, the multiplier violet) and move the colours it would merge.
    private static readonly Set[] _sets =
    [
        new(new(0.95f, 0.25f, 0.35f), new(0.30f, 0.65f, 1.0f), new(0.35f, 0.95f, 0.40f), new(0.85f, 0.40f, 1.0f), new(0.30f, 0.90f, 1.0f), new(0.20f, 1.0f, 0.75f), new(0.98f, 0.50f, 0.05f)),
        // Deuteranopia: red against green and blue against violet merge; lightness and the blue-yellow axis part them.
        new(new(0.75f, 0.15f, 0.25f), new(0.30f, 0.65f, 1.0f), new(0.30f, 0.75f, 0.60f), new(0.40f, 0.15f, 1.0f), new(0.40f, 1.0f, 1.0f), new(0.10f, 0.35f, 1.0f), new(0.10f, 0.35f, 1.0f)),
        // Protanopia: reds darken; the shield goes deep blue and the super jump pale teal.
        new(new(0.95f, 0.25f, 0.35f), new(0.0f, 0.13f, 0.75f), new(0.45f, 0.75f, 0.65f), new(0.85f, 0.40f, 1.0f), new(0.30f, 0.90f, 1.0f), new(0.10f, 0.35f, 1.0f), new(0.10f, 0.35f, 1.0f)),
        // Tritanopia: blue against green merges; the super jump takes pure green and the shield a dark indigo.
        new(new(1.0f, 0.0f, 0.17f), new(0.30f, 0.30f, 0.75f), new(0.0f, 1.0f, 0.0f), new(0.63f, 0.0f, 0.75f), new(0.67f, 0.60f, 1.0f), new(1.0f, 0.20f, 0.45f), new(1.0f, 0.20f, 0.45f)),
    ];

    private static Set Of(ColourVision v) => _sets[(uint)v < (uint)_sets.Length ? (int)v : 0];

    /// <summary>A power-up's or the gem's colour for that vision; the coin keeps its gold in every set.</summary>
    public static Color PowerUp(ColourVision v, PickupKind k)
    {
        var s = Of(v);
        return k switch
        {
            PickupKind.Magnet => s.Magnet,
            PickupKind.Shield => s.Shield,
            PickupKind.SuperJump => s.SuperJump,
            PickupKind.Multiplier => s.Multiplier,
            PickupKind.Gem => s.Gem,
            _ => Palette.Coin,
        };
    }

    /// <summary>The plain look's jump pad for that vision.</summary>
    public static Color Pad(ColourVision v) => Of(v).Pad;

    /// <summary>The glowing disc of the town's jump pad for that vision.</summary>
    public static Color RivieraPad(ColourVision v) => Of(v).RivieraPad;
}
