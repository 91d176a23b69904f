using Engine.Core;

namespace Marlova.Rendering;

/// <summary>
/// The interface colours of one look: the warm Riviera town or the plain look. A game hands out its own look's
/// (<see cref="Core.GameSettings.UiColors"/>), so that two games side by side never read each other's.
/// </summary>
public sealed class UiColors
{
    /// <summary>The sunny Riviera town's colours.</summary>
    public static readonly UiColors Riviera = new(
        riviera: true,
        accent: new(0.86f, 0.42f, 0.30f), good: new(0.09f, 0.52f, 0.52f), gold: new(0.98f, 0.62f, 0.12f),
        secondary: new(0.20f, 0.40f, 0.50f), panel: new(0.30f, 0.18f, 0.12f), dim: new(0.20f, 0.11f, 0.06f, 0.66f),
        card: new(0.99f, 0.96f, 0.89f, 0.97f), ink: new(0.32f, 0.19f, 0.12f), muted: new(0.56f, 0.46f, 0.38f),
        titleOutline: new(0.78f, 0.36f, 0.24f), off: new(0.70f, 0.64f, 0.58f));

    /// <summary>The plain look's colours.</summary>
    public static readonly UiColors Plain = new(
        riviera: false,
        accent: new(1.0f, 0.42f, 0.36f), good: new(0.22f, 0.80f, 0.55f), gold: new(1.0f, 0.78f, 0.20f),
        secondary: new(0.35f, 0.45f, 0.85f), panel: new(0.10f, 0.12f, 0.25f), dim: new(0.05f, 0.06f, 0.15f, 0.72f),
        card: new(1.0f, 1.0f, 1.0f, 0.96f), ink: new(0.13f, 0.14f, 0.27f), muted: new(0.45f, 0.47f, 0.60f),
        titleOutline: new(0.95f, 0.35f, 0.40f), off: new(0.60f, 0.62f, 0.70f));

    public readonly Color Accent, Good, Gold, Secondary, Dim, Card, Ink, Muted, TitleOutline, Off;

    private readonly Color _panel;
    private readonly bool _riviera;

    private UiColors(bool riviera, Color accent, Color good, Color gold, Color secondary, Color panel, Color dim,
        Color card, Color ink, Color muted, Color titleOutline, Color off)
    {
        _riviera = riviera;
        Accent = accent;
        Good = good;
        Gold = gold;
        Secondary = secondary;
        _panel = panel;
        Dim = dim;
        Card = card;
        Ink = ink;
        Muted = muted;
        TitleOutline = titleOutline;
        Off = off;
    }

    /// <summary>The panels' colour at an opacity.</summary>
    public Color Panel(float alpha) => new(_panel.R, _panel.G, _panel.B, alpha);

    /// <summary>The floor indicator of the interface: the floor's own accent, or in the town one of four paints.</summary>
    public Color FloorChip(int f)
    {
        if (!_riviera) return Palette.Accent(f);
        return ((f % 4 + 4) % 4) switch
        {
            0 => new Color(0.09f, 0.52f, 0.52f),
            1 => new Color(0.86f, 0.42f, 0.30f),
            2 => new Color(0.85f, 0.56f, 0.12f),
            _ => new Color(0.16f, 0.36f, 0.50f),
        };
    }
}
