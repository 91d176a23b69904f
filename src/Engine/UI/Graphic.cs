using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Something drawn in an interface element's rectangle; it catches touches when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color = Color.White;

    /// <summary>Whether the element takes part in hit tests (and so blocks what lies below it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The colour a button's state multiplies in (white when no button drives it).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The element's rect transform (added when missing).</summary>
    public RectTransform Rect => _rect ??= Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>A drop shadow: the graphic drawn once more under itself, moved by the offset (canvas units).</summary>
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.5f);
    public Vec2 ShadowOffset = new(1, -1);

    /// <summary>The colour drawn: the element's colour times its tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>An effect's colour (shadow, outline) as drawn: tinted like the graphic and faded with its alpha.</summary>
    public Color EffectColor(Color effect)
    {
        var t = Tint;
        return new Color(effect.R * t.R, effect.G * t.G, effect.B * t.B, effect.A * Color.A * t.A);
    }

    /// <summary>The element-to-pixels matrix moved by an offset in the element's own space.</summary>
    protected static System.Numerics.Matrix3x2 Offset(in System.Numerics.Matrix3x2 toPixels, Vec2 offset) =>
        System.Numerics.Matrix3x2.CreateTranslation(offset) * toPixels;

    internal abstract void Draw(ICanvasDrawer drawer, in UiRect rect, in System.Numerics.Matrix3x2 toPixels, float canvasScale);
}
