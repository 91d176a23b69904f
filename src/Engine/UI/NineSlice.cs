namespace Engine.UI;

/// <summary>
/// The nine-slice geometry of a bordered sprite over a rectangle: the corners keep their size (border pixels ×
/// reference pixels per unit ÷ (sprite pixels per unit × multiplier)), the edges stretch along one axis and the middle
/// along both. When the rectangle is smaller than two borders, both borders shrink in proportion.
/// </summary>
public static class NineSlice
{
    /// <summary>Canvas units per sprite pixel at 100 pixels per unit: the interface's reference density.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>
    /// The column and row edges of the nine cells: x[0..3], y[0..3] in the rectangle's space, and the matching texture
    /// coordinates u[0..3], v[0..3] (0 … 1, v from the bottom).
    /// </summary>
    public static void Compute(in UiRect rect, Sprite sprite, float pixelsPerUnitMultiplier, Span<float> x, Span<float> y, Span<float> u, Span<float> v)
    {
        var multiplier = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        var unitsPerPixel = ReferencePixelsPerUnit / (sprite.PixelsPerUnit * multiplier);
        Axis(rect.X, rect.Width, sprite.BorderLeft * unitsPerPixel, sprite.BorderRight * unitsPerPixel, x);
        Axis(rect.Y, rect.Height, sprite.BorderBottom * unitsPerPixel, sprite.BorderTop * unitsPerPixel, y);
        u[0] = 0; u[1] = sprite.BorderLeft / sprite.Width; u[2] = 1 - sprite.BorderRight / sprite.Width; u[3] = 1;
        v[0] = 0; v[1] = sprite.BorderBottom / sprite.Height; v[2] = 1 - sprite.BorderTop / sprite.Height; v[3] = 1;
    }

    private static void Axis(float start, float length, float a, float b, Span<float> edges)
    {
        var size = MathF.Abs(length);
        if (a + b > size && a + b > 0)
        {
            var k = size / (a + b);
            a *= k;
            b *= k;
        }
        var sign = length < 0 ? -1f : 1f;
        edges[0] = start;
        edges[1] = start + a * sign;
        edges[2] = start + length - b * sign;
        edges[3] = start + length;
    }
}
