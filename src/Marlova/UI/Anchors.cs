namespace Marlova.UI;

/// <summary>
/// The points of a parent's rectangle an element holds to (its pivot is the same point of its own rectangle).
/// Placements read as <c>TopCentre.At(0, -170).Size(1000, 180)</c>: the anchor, how far the pivot lies from it
/// (canvas units, y up), the element's size.
/// </summary>
public static class Anchors
{
    public static readonly AnchorPoint TopLeft = new(0f, 1f), TopCentre = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly AnchorPoint MidLeft = new(0f, 0.5f), Centre = new(0.5f, 0.5f), MidRight = new(1f, 0.5f);
    public static readonly AnchorPoint BottomLeft = new(0f, 0f), BottomCentre = new(0.5f, 0f), BottomRight = new(1f, 0f);
}

/// <summary>A point of a rectangle, 0 to 1 across and up.</summary>
public readonly record struct AnchorPoint(float X, float Y)
{
    /// <summary>The element's pivot this far from the anchor.</summary>
    public AnchoredAt At(float x, float y) => new(this, x, y);
}

/// <summary>An anchor and the pivot's offset from it; <see cref="Size"/> completes the placement.</summary>
public readonly record struct AnchoredAt(AnchorPoint Anchor, float X, float Y)
{
    public UiLayout.Spot Size(float width, float height) => new(Anchor.X, Anchor.Y, X, Y, width, height);
}
