using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label in the desktop's sans-serif font: size in canvas units, colour, alignment in its rectangle, bold, optional
/// word wrapping, drop shadow (see <see cref="Graphic.Shadow"/>) and outline. Text that does not fit shrinks down to
/// <see cref="MinFontSize"/> when one is set, and runs past the rectangle otherwise. By default it catches no touches.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<(int Start, int Length, float Width)> _lines = new(4);
    private string? _laidText;
    private float _laidSize, _laidMin, _laidWidth, _laidHeight, _drawnSize;
    private int _laidPixels;
    private bool _laidBold, _laidWrap;
    private ITextMeasurer? _laidMeasurer;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public float FontSize = 40f;
    public bool Bold;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool Wrap;

    /// <summary>
    /// The smallest size the text may shrink to so that it fits its rectangle: every line within its width, the
    /// lines together within its height. Zero never shrinks the text.
    /// </summary>
    public float MinFontSize;

    /// <summary>The size of the last layout: <see cref="FontSize"/>, or less when the text was shrunk to fit.</summary>
    public float DrawnSize => _drawnSize > 0 ? _drawnSize : FontSize;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>The outline draws the text four more times at (±x, ±y) of the distance, under the text.</summary>
    public bool Outline;
    public Color OutlineColor = new(0, 0, 0, 0.5f);
    public Vec2 OutlineDistance = new(1, -1);

    /// <summary>The lines of the last layout (start, length, width in canvas units at <see cref="DrawnSize"/>).</summary>
    public IReadOnlyList<(int Start, int Length, float Width)> Lines => _lines;

    /// <summary>Lays the text out for the current screen and rectangle.</summary>
    public void UpdateLayout()
    {
        var canvas = CanvasLayout.FindCanvas(Owner);
        var scale = canvas?.ScaleFactor ?? 1f;
        var laid = Rect.TryGetCanvasLayout(out var r, out _);
        Layout(laid ? r.Width : 0f, laid ? r.Height : 0f, scale);
    }

    /// <summary>The width of the widest line without wrapping, in canvas units, at the current screen's scale.</summary>
    public float PreferredWidth
    {
        get
        {
            var canvas = CanvasLayout.FindCanvas(Owner);
            var scale = canvas?.ScaleFactor ?? 1f;
            var pixels = PixelSizeFor(FontSize, scale);
            var measurer = Context.Canvas.Measurer;
            var widest = 0f;
            var span = _value.AsSpan();
            while (true)
            {
                var nl = span.IndexOf('\n');
                var line = nl < 0 ? span : span[..nl];
                widest = MathF.Max(widest, measurer.MeasureLine(line, Bold, pixels) * FontSize / pixels);
                if (nl < 0) break;
                span = span[(nl + 1)..];
            }
            return widest;
        }
    }

    public float PreferredHeight => FontSize * LineSpacing * Math.Max(1, _lines.Count);

    private static int PixelSizeFor(float size, float canvasScale) => Math.Max(1, (int)MathF.Round(size * canvasScale));

    /// <summary>
    /// Breaks the text into lines for this rectangle (canvas units) and scale, shrinking it to fit when allowed;
    /// reuses the last result when nothing changed.
    /// </summary>
    internal void Layout(float width, float height, float canvasScale)
    {
        var measurer = Context.Canvas.Measurer;
        var fitting = MinFontSize > 0f && MinFontSize < FontSize && width > 0f;
        if (ReferenceEquals(_laidText, _value) && _laidSize == FontSize && _laidMin == MinFontSize && _laidPixels == PixelSizeFor(FontSize, canvasScale)
            && _laidBold == Bold && _laidWrap == Wrap && ((!Wrap && !fitting) || _laidWidth == width) && (!fitting || _laidHeight == height)
            && ReferenceEquals(_laidMeasurer, measurer)) return;
        _laidText = _value;
        _laidSize = FontSize;
        _laidMin = MinFontSize;
        _laidPixels = PixelSizeFor(FontSize, canvasScale);
        _laidBold = Bold;
        _laidWrap = Wrap;
        _laidWidth = width;
        _laidHeight = height;
        _laidMeasurer = measurer;
        LayOutAt(FontSize, width, canvasScale, measurer);
        if (!fitting || Fits(width, height)) return;
        // The largest size that fits, by halving the interval; the floor is kept even when it still does not fit.
        float small = MinFontSize, large = FontSize;
        LayOutAt(small, width, canvasScale, measurer);
        if (Fits(width, height))
        {
            for (var i = 0; i < 8; i++)
            {
                var mid = 0.5f * (small + large);
                LayOutAt(mid, width, canvasScale, measurer);
                if (Fits(width, height)) small = mid;
                else large = mid;
            }
            if (_drawnSize != small) LayOutAt(small, width, canvasScale, measurer);
        }
    }

    /// <summary>Whether the last layout lies inside the rectangle: glyph boxes, not the spacing under the last line.</summary>
    private bool Fits(float width, float height)
    {
        const float slack = 0.01f;
        for (var i = 0; i < _lines.Count; i++)
            if (_lines[i].Width > width + slack) return false;
        var extent = _drawnSize * (LineSpacing * (_lines.Count - 1) + 1f);
        return height <= 0f || extent <= height + slack;
    }

    private void LayOutAt(float size, float width, float canvasScale, ITextMeasurer measurer)
    {
        _drawnSize = size;
        _lines.Clear();
        var pixels = PixelSizeFor(size, canvasScale);
        var unitsPerPixel = size / pixels;
        var text = _value.AsSpan();
        var start = 0;
        while (start <= text.Length)
        {
            var nl = text[start..].IndexOf('\n');
            var end = nl < 0 ? text.Length : start + nl;
            if (Wrap && width > 0) WrapParagraph(text, start, end, width, pixels, unitsPerPixel, measurer);
            else AddLine(text, start, end - start, pixels, unitsPerPixel, measurer);
            if (nl < 0) break;
            start = end + 1;
        }
    }

    private void WrapParagraph(ReadOnlySpan<char> text, int start, int end, float width, int pixels, float unitsPerPixel, ITextMeasurer measurer)
    {
        var lineStart = start;
        var lastFit = -1; // end of the longest run of whole words that fits
        var i = start;
        while (i <= end)
        {
            var atBreak = i == end || text[i] == ' ';
            if (atBreak)
            {
                var w = measurer.MeasureLine(text[lineStart..i].TrimEnd(' '), Bold, pixels) * unitsPerPixel;
                if (w <= width || lastFit < 0)
                {
                    lastFit = i;
                }
                else
                {
                    AddLine(text, lineStart, lastFit - lineStart, pixels, unitsPerPixel, measurer);
                    lineStart = lastFit;
                    while (lineStart < end && text[lineStart] == ' ') lineStart++;
                    lastFit = -1;
                    i = lineStart;
                    continue;
                }
            }
            i++;
        }
        AddLine(text, lineStart, end - lineStart, pixels, unitsPerPixel, measurer);
    }

    private void AddLine(ReadOnlySpan<char> text, int start, int length, int pixels, float unitsPerPixel, ITextMeasurer measurer)
    {
        var line = text.Slice(start, length).TrimEnd(' ');
        _lines.Add((start, line.Length, measurer.MeasureLine(line, Bold, pixels) * unitsPerPixel));
    }

    internal override void Draw(ICanvasDrawer drawer, in UiRect rect, in Matrix3x2 toPixels, float canvasScale)
    {
        if (_value.Length == 0) return;
        var color = DrawColor;
        if (color.A <= 0f) return;
        Layout(rect.Width, rect.Height, canvasScale);
        var pixels = PixelSizeFor(_drawnSize, canvasScale);
        if (Shadow) DrawLines(drawer, rect, toPixels, pixels, ShadowOffset, EffectColor(ShadowColor));
        if (Outline)
        {
            var oc = EffectColor(OutlineColor);
            var d = OutlineDistance;
            DrawLines(drawer, rect, toPixels, pixels, new Vec2(d.X, d.Y), oc);
            DrawLines(drawer, rect, toPixels, pixels, new Vec2(d.X, -d.Y), oc);
            DrawLines(drawer, rect, toPixels, pixels, new Vec2(-d.X, d.Y), oc);
            DrawLines(drawer, rect, toPixels, pixels, new Vec2(-d.X, -d.Y), oc);
        }
        DrawLines(drawer, rect, toPixels, pixels, Vec2.Zero, color);
    }

    private void DrawLines(ICanvasDrawer drawer, in UiRect rect, in Matrix3x2 toPixels, int pixels, Vec2 offset, Color color)
    {
        var size = _drawnSize;
        var lineHeight = size * LineSpacing;
        var blockHeight = lineHeight * _lines.Count;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + blockHeight * 0.5f,
            _ => rect.Y + blockHeight,
        };
        // Glyph boxes are font-size tall; centring them in the taller line box keeps a single line centred.
        var glyphTop = top - (lineHeight - size) * 0.5f + offset.Y;
        var span = _value.AsSpan();
        for (var i = 0; i < _lines.Count; i++)
        {
            var (start, length, width) = _lines[i];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            if (length > 0) drawer.DrawLine(span.Slice(start, length), Bold, size, pixels, x + offset.X, glyphTop - i * lineHeight, toPixels, color);
        }
    }
}
