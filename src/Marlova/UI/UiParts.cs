using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;

namespace Marlova.UI;

/// <summary>The small pieces and colours every screen builds with.</summary>
internal static class UiParts
{
    public static Color GemColor => new(0.3f, 0.9f, 1f, 1f);
    public static Color GemButton => new(0.3f * 0.62f, 0.9f * 0.62f, 0.62f, 1f);

    private static readonly Color HudOutline = new(0.06f, 0.07f, 0.16f, 0.8f);

    /// <summary>Countdowns run every frame: their few numbers are made once.</summary>
    public static readonly string[] Digits = ["0", "1", "2", "3", "4", "5"];

    public static RectTransform Put(RectTransform rt, UiLayout.Spot spot) => UiKit.Place(rt, spot.Anchor, spot.Offset, spot.Size);

    public static T At<T>(T g, UiLayout.Spot spot) where T : Graphic
    {
        UiKit.Place(g.Rect, spot.Anchor, spot.Offset, spot.Size);
        return g;
    }

    public static Button At(Button b, UiLayout.Spot spot)
    {
        UiKit.Place(b.Rect(), spot.Anchor, spot.Offset, spot.Size);
        return b;
    }

    public static Text Wrapping(Text t)
    {
        t.Wrap = true;
        return t;
    }

    /// <summary>A rounded panel with the coin sprite and a coin count that ends short of the coin; returns the count label.</summary>
    public static Text CoinBox(UiColors ui, SceneObject parent, AnchoredAt at, float w, float alpha)
    {
        var bg = At(UiKit.Panel(parent, "CoinBg", ui.Panel(alpha), true, false), at.Size(w, 84));
        var icon = At(UiKit.Panel(bg.Owner, "CoinIcon", Color.White, false, false), Anchors.MidLeft.At(14, 0).Size(58, 58));
        icon.Sprite = UiKit.Coin;
        return At(UiKit.Label(bg.Owner, "0", 50, Color.White, TextAlignment.MiddleRight, true), Anchors.MidRight.At(-22, 0).Size(w - 102, 84));
    }

    /// <summary>A diamond in the gem colour.</summary>
    public static Image GemIcon(SceneObject parent, AnchoredAt at, float size)
    {
        var icon = UiKit.Panel(parent, "GemIcon", GemColor, false, false);
        var rt = Put(icon.Rect, at.Size(size, size));
        var anchor = new Vec2(at.Anchor.X, at.Anchor.Y);
        // Turned about its own centre, so that the diamond stays where the square was placed.
        rt.AnchoredPosition += new Vec2(size, size) * (new Vec2(0.5f, 0.5f) - anchor);
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.Rotation = 45f;
        return icon;
    }

    /// <summary>
    /// A dark rim around a message that floats over the scene: white letters alone vanish against the pale
    /// track by day, and the rim fades with the letters.
    /// </summary>
    public static Text Outlined(Text label, float width)
    {
        label.Outline = true;
        label.OutlineColor = HudOutline;
        label.OutlineDistance = new Vec2(width, -width);
        return label;
    }

    /// <summary>Headings stand on the world itself, not on a dim: an outline keeps them readable on any wall.</summary>
    public static void TitleOutline(Text t, UiColors ui)
    {
        t.Outline = true;
        t.OutlineColor = ui.TitleOutline;
        t.OutlineDistance = new Vec2(4, -4);
    }

    public static string Grouped(int value, Texts t) => Thousands.Group(value, t.English);

    public static void SetLabel(Button b, string text) => UiKit.ButtonLabel(b).Value = text;

    public static int DoneCount(MissionState? missions)
    {
        if (missions == null) return 0;
        var done = 0;
        foreach (var m in missions.Active)
            if (m.Done) done++;
        return done;
    }
}

internal static class ButtonExtensions
{
    /// <summary>The button's rect transform.</summary>
    public static RectTransform Rect(this Button b) => b.Owner.GetComponent<RectTransform>()!;

    /// <summary>Makes the button the one the keyboard and gamepad focus lands on when its screen comes up.</summary>
    public static Button Preferred(this Button b)
    {
        b.PreferredFocus = true;
        return b;
    }
}
