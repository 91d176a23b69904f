using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in reference pixels of the canvas (x right, y up).
/// The anchors are relative points of the parent's rectangle ((0, 0) lower left, (1, 1) upper right); the element's
/// pivot, a relative point of itself, lies at <see cref="AnchoredPosition"/> from the anchors' reference point; its size
/// is the anchors' span plus <see cref="SizeDelta"/>. Rotation (degrees, counter-clockwise) and scale turn about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition;
    public Vec2 SizeDelta = new(100f, 100f);
    public float Rotation;
    public Vec2 Scale = Vec2.One;

    /// <summary>A new interface element: a scene object under the parent with a rect transform (centred, 100 × 100).</summary>
    public static RectTransform Create(string name, SceneObject parent) => parent.Context.Scene.Create(name, parent).AddComponent<RectTransform>();

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vec2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vec2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vec2 min, Vec2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>The parent element's rect transform, or null at the canvas root.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>
    /// Lays the element out in a parent rectangle given in the parent's own space: its rectangle around its pivot and
    /// the matrix from its space to the parent's.
    /// </summary>
    public void Layout(in UiRect parent, out UiRect rect, out Matrix3x2 toParent)
    {
        var amin = parent.Min + AnchorMin * parent.Size;
        var amax = parent.Min + AnchorMax * parent.Size;
        var size = amax - amin + SizeDelta;
        var pivotAt = amin + (amax - amin) * Pivot + AnchoredPosition;
        rect = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        toParent = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathX.Deg2Rad) * Matrix3x2.CreateTranslation(pivotAt);
    }

    /// <summary>
    /// The element's rectangle (around its pivot) and the matrix from its space to canvas units, for the canvas at
    /// the current screen size; false when the element is not under a canvas.
    /// </summary>
    public bool TryGetCanvasLayout(out UiRect rect, out Matrix3x2 toCanvas) => CanvasLayout.Resolve(Owner, Context.Screen.Width, Context.Screen.Height, out rect, out toCanvas);

    /// <summary>The element's size in canvas units at the current screen size (zero when not under a canvas).</summary>
    public Vec2 Size => TryGetCanvasLayout(out var r, out _) ? r.Size : Vec2.Zero;

    /// <summary>The four corners in screen pixels (y up): lower left, upper left, upper right, lower right.</summary>
    public bool GetScreenCorners(Span<Vec2> corners)
    {
        if (corners.Length < 4 || !TryGetCanvasLayout(out var r, out var m)) return false;
        var canvas = CanvasLayout.FindCanvas(Owner);
        var s = canvas == null ? 1f : canvas.ScaleFor(Context.Screen.Width, Context.Screen.Height);
        var toPixels = m * Matrix3x2.CreateScale(s);
        corners[0] = Vector2.Transform(new Vec2(r.X, r.Y), toPixels);
        corners[1] = Vector2.Transform(new Vec2(r.X, r.YMax), toPixels);
        corners[2] = Vector2.Transform(new Vec2(r.XMax, r.YMax), toPixels);
        corners[3] = Vector2.Transform(new Vec2(r.XMax, r.Y), toPixels);
        return true;
    }

    /// <summary>The screen-pixel bounds of the element (its corners' bounding box).</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vec2> c = stackalloc Vec2[4];
            if (!GetScreenCorners(c)) return default;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }
}
