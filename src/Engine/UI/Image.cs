/*
 * Draws an element's rectangle as one quad, or as up to nine when a bordered sprite is sliced.
 * Draw settles the colours and the shadow pass; DrawShape then picks the form and takes the cell
 * edges from NineSlice. No geometry is kept between calls, so changed fields show at the next
 * Draw.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum ImageType { Simple, Sliced }

/// <summary>A rectangle filled with a colour, or with a sprite drawn whole or nine-sliced, tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;

    /// <summary>Scales the sprite's density for nine-slicing: 0.5 draws the borders twice as large.</summary>
    public float PixelsPerUnitMultiplier = 1f;

    internal override void Draw(ICanvasDrawer drawer, in UiRect rect, in Matrix3x2 toPixels, float canvasScale)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        // Drawn first so that it lies under the image; the offset applies before toPixels, so it
        // turns and scales with the element.
        if (Shadow) DrawShape(drawer, rect, Offset(toPixels, ShadowOffset), EffectColor(ShadowColor));
        DrawShape(drawer, rect, toPixels, color);
    }

    private void DrawShape(ICanvasDrawer drawer, in UiRect rect, in Matrix3x2 toPixels, Color color)
    {
        if (color.A <= 0f) return;
        if (Sprite == null || Type == ImageType.Simple || !Sprite.HasBorder)
        {
            drawer.DrawQuad(Sprite, toPixels, rect, new UiRect(0, 0, 1, 1), color);
            return;
        }
        Span<float> x = stackalloc float[4];
        Span<float> y = stackalloc float[4];
        Span<float> u = stackalloc float[4];
        Span<float> v = stackalloc float[4];
        NineSlice.Compute(rect, Sprite, PixelsPerUnitMultiplier, x, y, u, v);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                // A side without a border gives two equal edges: with BorderLeft 0, x[1] equals
                // x[0] and the left column is skipped.
                if (x[col + 1] == x[col] || y[row + 1] == y[row]) continue;
                var cell = new UiRect(x[col], y[row], x[col + 1] - x[col], y[row + 1] - y[row]);
                var uv = new UiRect(u[col], v[row], u[col + 1] - u[col], v[row + 1] - v[row]);
                drawer.DrawQuad(Sprite, toPixels, cell, uv, color);
            }
    }
}
