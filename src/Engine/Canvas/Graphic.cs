namespace Engine;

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

    /// <summary>The colour drawn: the element's colour times its tint.</summary>
    public Color DrawColor => Color * Tint;

    internal abstract void Draw(ICanvasDrawer drawer, in UiRect rect, in System.Numerics.Matrix3x2 toPixels, float canvasScale);
}
