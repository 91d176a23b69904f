using System.Numerics;

namespace Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label in the desktop's sans-serif font: size in canvas units, colour, alignment in its rectangle, bold, optional
/// word wrapping, drop shadow (see <see cref="Graphic.Shadow"/>) and outline. Text that does not fit runs past the rectangle. By default it catches no touches.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<(int Start, int Length, float Width)> _lines = new(4);
    private string? _laidText;
    private float _laidSize, _laidWidth;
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

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>The outline draws the text four more times at (±x, ±y) of the distance, under the text.</summary>
    public bool Outline;
    public Color OutlineColor = new(0, 0, 0, 0.5f);
    public Vec2 OutlineDistance = new(1, -1);

    /// <summary>The lines of the last layout (start, length, width in canvas units).</summary>
    public IReadOnlyList<(int Start, int Length, float Width)> Lines => _lines;

    /// <summary>Lays the text out for the current screen and rectangle.</summary>
    public void UpdateLayout()
    {
        var canvas = CanvasLayout.FindCanvas(Owner);
        var scale = canvas?.ScaleFactor ?? 1f;
        var width = Rect.TryGetCanvasLayout(out var r, out _) ? r.Width : 0f;
        Layout(width, scale);
    }

    /// <summary>The width of the widest line without wrapping, in canvas units, at the current screen's scale.</summary>
    public float PreferredWidth
    {
        get
        {
            var canvas = CanvasLayout.FindCanvas(Owner);
            var scale = canvas?.ScaleFactor ?? 1f;
            var pixels = PixelSizeFor(scale);
            var measurer = CanvasSystem.Measurer;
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

    internal int PixelSizeFor(float canvasScale) => Math.Max(1, (int)MathF.Round(FontSize * canvasScale));

    /// <summary>Breaks the text into lines for this width (canvas units) and scale; reuses the last result when nothing changed.</summary>
    internal void Layout(float width, float canvasScale)
    {
        var pixels = PixelSizeFor(canvasScale);
        var measurer = CanvasSystem.Measurer;
        if (ReferenceEquals(_laidText, _value) && _laidSize == FontSize && _laidPixels == pixels && _laidBold == Bold
            && _laidWrap == Wrap && (!Wrap || _laidWidth == width) && ReferenceEquals(_laidMeasurer, measurer)) return;
        _laidText = _value;
        _laidSize = FontSize;
        _laidPixels = pixels;
        _laidBold = Bold;
        _laidWrap = Wrap;
        _laidWidth = width;
        _laidMeasurer = measurer;
        _lines.Clear();
        var unitsPerPixel = FontSize / pixels;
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
        Layout(rect.Width, canvasScale);
        var pixels = PixelSizeFor(canvasScale);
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
        var lineHeight = FontSize * LineSpacing;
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
        var glyphTop = top - (lineHeight - FontSize) * 0.5f + offset.Y;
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
            if (length > 0) drawer.DrawLine(span.Slice(start, length), Bold, FontSize, pixels, x + offset.X, glyphTop - i * lineHeight, toPixels, color);
        }
    }
}
