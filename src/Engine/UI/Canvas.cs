using Engine.Scene;

namespace Engine.UI;

/// <summary>How a canvas's reference size is scaled to the screen.</summary>
public enum CanvasScaling
{
    /// <summary>By the geometric mean of the width and height ratios: the reference's area follows the window's.</summary>
    GeometricMean,
    /// <summary>By the smaller ratio: the whole reference rectangle is always on screen.</summary>
    Fit,
    /// <summary>By the height ratio: the canvas is always the reference height tall, and as wide as the window's shape.</summary>
    MatchHeight,
}

/// <summary>
/// The root of an interface drawn over the 3D scene: a reference canvas (1080 × 1920 unless changed) scaled to the
/// screen as <see cref="Scaling"/> says (by the geometric mean of the width and height ratios unless changed).
/// Elements are scene objects under the canvas's object with a <see cref="RectTransform"/>. Higher sort orders draw
/// above lower ones and take touches first.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1080f;
    public const float DefaultReferenceHeight = 1920f;

    public float ReferenceWidth = DefaultReferenceWidth;
    public float ReferenceHeight = DefaultReferenceHeight;
    public int SortOrder;
    public CanvasScaling Scaling = CanvasScaling.GeometricMean;

    // A canvas draws with the canvases of the game its object belongs to.
    internal override void Attached() => Context.Canvas.Register(this);

    /// <summary>Pixels per reference unit on a target of that size.</summary>
    public float ScaleFor(float width, float height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float sx = width / ReferenceWidth, sy = height / ReferenceHeight;
        return Scaling switch
        {
            CanvasScaling.Fit => MathF.Min(sx, sy),
            CanvasScaling.MatchHeight => sy,
            _ => MathF.Sqrt(sx * sy),
        };
    }

    /// <summary>Pixels per reference unit on the current screen.</summary>
    public float ScaleFactor => ScaleFor(Context.Screen.Width, Context.Screen.Height);

    /// <summary>The canvas's own rectangle in its units for a target of that size (the whole target).</summary>
    public UiRect RectFor(float width, float height)
    {
        var s = ScaleFor(width, height);
        return new UiRect(0, 0, width / s, height / s);
    }

    /// <summary>The canvas rectangle on the current screen, in canvas units.</summary>
    public UiRect Rect => RectFor(Context.Screen.Width, Context.Screen.Height);

    public override void OnDestroy() => Context.Canvas.Unregister(this);
}
