/*
 * Holds a corner and a size, from which the other edges, the centre and the hit test are worked
 * out on demand. Sizes may be negative, as nothing here normalises them; Min is then not the
 * smaller corner, and Contains sorts the edges itself.
 */
namespace Engine.UI;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the lower-left corner.</summary>
public struct UiRect : IEquatable<UiRect>
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly Vec2 Min => new(X, Y);
    public readonly Vec2 Max => new(X + Width, Y + Height);
    public readonly Vec2 Size => new(Width, Height);
    public readonly Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    public static UiRect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the lower and left edges, exclusive of the upper and right ones; works for flipped rectangles too.</summary>
    public readonly bool Contains(Vec2 p)
    {
        // With X 10 and Width -4 the range is 6 to 10: 6 is inside, 10 is not. A zero width or
        // height contains no point.
        var x0 = MathF.Min(X, X + Width); var x1 = MathF.Max(X, X + Width);
        var y0 = MathF.Min(Y, Y + Height); var y1 = MathF.Max(Y, Y + Height);
        return p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
    }

    /// <summary>
    /// Exact comparison without tolerance; a flipped rectangle differs from an unflipped one over
    /// the same area.
    /// </summary>
    public readonly bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override readonly string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
