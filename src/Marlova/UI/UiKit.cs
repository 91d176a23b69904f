using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Rendering;

namespace Marlova.UI;

/// <summary>
/// The toolbox every screen is built from: panels, labels and buttons placed on a 1080 × 1920 reference canvas,
/// and the three sprites they use, painted pixel by pixel once and shared.
/// </summary>
public static class UiKit
{
    public static readonly Color ShadowColor = new(0f, 0f, 0.1f, 0.35f);
    public static readonly Vec2 LabelShadowOffset = new(0f, -4f);
    public static readonly Vec2 ButtonShadowOffset = new(0f, -8f);

    /// <summary>
    /// A label whose text is too long for its box shrinks, down to this share of its size and never below
    /// <see cref="SmallestText"/>, rather than run over what lies beside it (large balances, long translations).
    /// </summary>
    public const float ShrinkFloor = 0.5f;
    public const float SmallestText = 18f;

    /// <summary>Room kept between a button's label and its rounded ends.</summary>
    public const float ButtonTextPadding = 16f;

    private static Sprite? _rounded, _circle, _coin, _ring;

    /// <summary>How far the focus ring stands out around a button, in reference pixels.</summary>
    public const float FocusRingOutset = 14f;
    public static readonly Color FocusRingColour = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>A rounded outline as wide as the rounded square's corner, for the focus ring.</summary>
    public static Sprite Ring => _ring ??= MakeRing(64, 28, 6);

    /// <summary>White rounded square whose 24-pixel corners are kept when stretched.</summary>
    public static Sprite Rounded => _rounded ??= MakeRounded(64, 24);

    /// <summary>White disc.</summary>
    public static Sprite Circle => _circle ??= MakeRounded(64, 32);

    /// <summary>Gold coin with light rays, a groove and a rim.</summary>
    public static Sprite Coin => _coin ??= MakeCoin(128);

    /// <summary>A new interface element under the parent.</summary>
    public static RectTransform Rect(string name, SceneObject parent) => RectTransform.Create(name, parent);

    /// <summary>Anchors and pivot at the same relative point, moved by the offset, with a fixed size.</summary>
    public static RectTransform Place(RectTransform rt, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Covers the parent shrunk by the inset on every side (a negative inset overflows it).</summary>
    public static RectTransform Stretch(RectTransform rt, float inset)
    {
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.OffsetMin = new Vec2(inset, inset);
        rt.OffsetMax = new Vec2(-inset, -inset);
        return rt;
    }

    /// <summary>
    /// A solid or rounded rectangle. Rounded ones are nine-sliced at half density, so the sprite's 24-pixel corner
    /// shows as 48 reference pixels. Raycast panels block touches to whatever lies below.
    /// </summary>
    public static Image Panel(SceneObject parent, string name, Color colour, bool rounded, bool raycast)
    {
        var image = Rect(name, parent).Owner.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = raycast;
        if (rounded)
        {
            image.Sprite = Rounded;
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = 0.5f;
        }
        return image;
    }

    /// <summary>A disc (the circle sprite) that catches no touches.</summary>
    public static Image Disc(SceneObject parent, string name, Color colour)
    {
        var image = Panel(parent, name, colour, false, false);
        image.Sprite = Circle;
        return image;
    }

    /// <summary>A non-wrapping, non-clickable text with the interface's soft drop shadow that shrinks to fit its box.</summary>
    public static Text Label(SceneObject parent, string text, float size, Color colour, TextAlignment alignment, bool bold)
    {
        var label = Rect("Label", parent).Owner.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = alignment;
        label.Bold = bold;
        label.MinFontSize = MathF.Min(size, MathF.Max(SmallestText, size * ShrinkFloor));
        label.RaycastTarget = false;
        label.Shadow = true;
        label.ShadowColor = ShadowColor;
        label.ShadowOffset = LabelShadowOffset;
        return label;
    }

    /// <summary>
    /// A rounded button with a bold white label filling it but for a margin at either end. A press runs <paramref name="click"/> first (the shared
    /// click feedback) and then <paramref name="onClick"/>.
    /// </summary>
    public static Button Button(SceneObject parent, string text, Color colour, float fontSize, Action? onClick, Action? click)
    {
        var image = Panel(parent, "Button", colour, true, true);
        image.Shadow = true;
        image.ShadowColor = ShadowColor;
        image.ShadowOffset = ButtonShadowOffset;
        var button = image.Owner.AddComponent<Button>();
        button.TargetGraphic = image;
        button.HighlightedColor = Color.White;
        button.PressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        button.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        button.FadeDuration = 0.05f;
        var label = Label(image.Owner, text, fontSize, Color.White, TextAlignment.MiddleCenter, true);
        Stretch(label.Rect, 0f);
        label.Rect.OffsetMin = new Vec2(ButtonTextPadding, 0f);
        label.Rect.OffsetMax = new Vec2(-ButtonTextPadding, 0f);
        // The ring that shows which button the keyboard or the gamepad would press; the focus switches it on.
        var ring = Panel(image.Owner, "FocusRing", FocusRingColour, false, false);
        ring.Sprite = Ring;
        ring.Type = ImageType.Sliced;
        ring.PixelsPerUnitMultiplier = 0.5f;
        Stretch(ring.Rect, -FocusRingOutset);
        ring.Owner.SetActive(false);
        button.FocusMark = ring.Owner;
        button.Clicked += () =>
        {
            click?.Invoke();
            onClick?.Invoke();
        };
        return button;
    }

    /// <summary>The label inside a button made by <see cref="Button"/>.</summary>
    public static Text ButtonLabel(Button button)
    {
        var children = button.Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i].GetComponent<Text>();
            if (t != null) return t;
        }
        throw new InvalidOperationException("button has no label");
    }

    /// <summary>The colour a button is painted in (its image's colour).</summary>
    public static void SetButtonColour(Button button, Color colour)
    {
        if (button.Target != null) button.Target.Color = colour;
    }

    /// <summary>White rounded square with soft edges; the nine-slice border keeps the corners whole.</summary>
    public static Sprite MakeRounded(int size, float radius) => RoundedSprite("Rounded" + size + "_" + radius, size, radius, float.PositiveInfinity);

    /// <summary>A white rounded outline of that thickness, soft on both edges; nine-sliced like the rounded square.</summary>
    public static Sprite MakeRing(int size, float radius, float thickness) =>
        RoundedSprite("Ring" + size + "_" + radius + "_" + thickness, size, radius, thickness);

    private static Sprite RoundedSprite(string name, int size, float radius, float thickness)
    {
        var s = new Sprite(name, size, size);
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
            {
                var px = j + 0.5f;
                var py = i + 0.5f;
                var cx = Math.Clamp(px, radius, size - radius);
                var cy = Math.Clamp(py, radius, size - radius);
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // An outline is solid only within its thickness in from the outer edge.
                if (thickness < radius) alpha *= Math.Clamp(d - (radius - thickness) + 0.5f, 0f, 1f);
                s[j, i] = new Color8(255, 255, 255, (byte)(alpha * 255f));
            }
        s.WithBorder(MathF.Min(radius, size / 2f - 1f));
        s.Filter = SpriteFilter.Bilinear;
        s.Apply();
        return s;
    }

    /// <summary>A coin seen from the front: light centre and eight rays, a darker groove, a rim, lit from the upper left.</summary>
    public static Sprite MakeCoin(int size)
    {
        var s = new Sprite("Coin" + size, size, size);
        var h = size / 2f;
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
            {
                var x = j + 0.5f - h;
                var y = i + 0.5f - h;
                var g = MathF.Sqrt(x * x + y * y) / h;
                var a = MathF.Cos(4f * MathF.Atan2(y, x));
                Vec3 c;
                if (g < 0.26f || (g > 0.3f && g < 0.6f && MathF.Abs(a) > 0.86f)) c = new Vec3(1f, 0.93f, 0.55f);
                else if (g <= 0.76f) c = new Vec3(1f, 0.76f, 0.2f);
                else if (g <= 0.82f) c = new Vec3(0.9f, 0.62f, 0.14f);
                else c = new Vec3(0.8f, 0.48f, 0.08f);
                var shade = 1f + 0.18f * (-x - y) / (1.4f * h);
                c *= shade;
                var alpha = Math.Clamp(h * (1f - g) + 0.5f, 0f, 1f);
                s[j, i] = new Color8(To8(c.X), To8(c.Y), To8(c.Z), To8(alpha));
            }
        s.Filter = SpriteFilter.Bilinear;
        s.Apply();
        return s;
    }

    /// <summary>The window icon's side in pixels.</summary>
    public const int IconSize = 64;

    /// <summary>
    /// The game's icon: the gold coin on a rounded tile in the interface's accent colour. The window takes it
    /// before any game has chosen its look, so it is always the town's.
    /// </summary>
    public static Sprite MakeIcon(int size)
    {
        var tile = MakeRounded(size, size * 0.22f);
        var coinSize = (int)(size * 0.72f);
        var coin = MakeCoin(coinSize);
        var accent = UiColors.Riviera.Accent;
        var icon = new Sprite("Icon" + size, size, size);
        var inset = (size - coinSize) / 2;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The tile darkens towards its foot, like the interface's buttons in their shadow.
                var shade = 0.8f + 0.2f * y / (size - 1f);
                var c = new Vec3(accent.R, accent.G, accent.B) * shade;
                var a = tile[x, y].A / 255f;
                int cx = x - inset, cy = y - inset;
                if (cx >= 0 && cy >= 0 && cx < coinSize && cy < coinSize)
                {
                    var p = coin[cx, cy];
                    var ca = p.A / 255f;
                    c = Vec3.Lerp(c, new Vec3(p.R, p.G, p.B) / 255f, ca);
                }
                icon[x, y] = new Color8(To8(c.X), To8(c.Y), To8(c.Z), To8(a));
            }
        icon.Apply();
        return icon;
    }

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
