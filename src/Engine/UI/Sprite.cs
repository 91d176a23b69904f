using Engine.Core;

namespace Engine.UI;

public enum SpriteFilter { Bilinear, Point }

/// <summary>
/// An image made by code: RGBA pixels, row 0 at the bottom, with clamped edges. Its border (in pixels, for nine-slice
/// drawing) keeps the corners unstretched. At 100 pixels per unit and a multiplier of 1, one sprite pixel covers one
/// canvas unit of border.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public readonly int Width, Height;
    /// <summary>Width × Height colours, row by row from the bottom; call <see cref="Apply"/> after changing them.</summary>
    public readonly Color8[] Pixels;
    public float BorderLeft, BorderBottom, BorderRight, BorderTop;
    public float PixelsPerUnit = DefaultPixelsPerUnit;
    public SpriteFilter Filter = SpriteFilter.Bilinear;
    public string Name;

    /// <summary>Grows whenever the pixels change, so a drawer knows to upload them again.</summary>
    public int Version { get; private set; }

    public Sprite(string name, int width, int height, Color8[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs at least one pixel");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color8[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
    }

    public Color8 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>The same border on every side.</summary>
    public Sprite WithBorder(float border) => WithBorder(border, border, border, border);

    public Sprite WithBorder(float left, float bottom, float right, float top)
    {
        BorderLeft = left; BorderBottom = bottom; BorderRight = right; BorderTop = top;
        return this;
    }

    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>One sprite of width × height made by a function of (column, row), row 0 at the bottom.</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color8> pixel)
    {
        var s = new Sprite(name, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                s.Pixels[y * width + x] = pixel(x, y);
        return s;
    }
}
