using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>What draws the interface on a real target; the headless host has none and draws nothing.</summary>
public interface ICanvasDrawer : ITextMeasurer
{
    /// <summary>Called once before the canvases of a frame are drawn on a target of that pixel size.</summary>
    void Begin(int width, int height);

    /// <summary>
    /// A rectangle of an element's space mapped to pixels (y up) by the matrix, textured with the part uv of the sprite
    /// (0 … 1, v from the bottom), or plain when the sprite is null.
    /// </summary>
    void DrawQuad(Sprite? sprite, in Matrix3x2 toPixels, in UiRect rect, in UiRect uv, Color color);

    /// <summary>
    /// One line of text whose top-left corner is at (x, top) in the element's space, its glyphs sized fontSize units;
    /// pixelSize is the size to rasterise the font at to stay sharp.
    /// </summary>
    void DrawLine(ReadOnlySpan<char> line, bool bold, float fontSize, int pixelSize, float x, float top, in Matrix3x2 toPixels, Color color);

    void End();
}

/// <summary>Measures text; the headless host uses a fixed approximation so layouts are deterministic.</summary>
public interface ITextMeasurer
{
    /// <summary>The width in pixels of the line rasterised at that pixel size.</summary>
    float MeasureLine(ReadOnlySpan<char> line, bool bold, int pixelSize);
}

/// <summary>Every character as wide as 0.55 (0.6 bold) of the font size: stable numbers for tests without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float BoldCharWidth = 0.6f;

    public float MeasureLine(ReadOnlySpan<char> line, bool bold, int pixelSize) =>
        line.Length * pixelSize * (bold ? BoldCharWidth : CharWidth);
}
