/*
 * Checks the canvas's draw calls through Recorder, a drawer that stores each quad and text line in
 * pixel coordinates. Host creates a headless host and gives its canvas the recorder; a test then
 * builds elements with Ui, calls DrawOverlays and reads Calls and LineSizes. Begin clears both
 * lists, so they hold the latest pass alone, in drawing order. The expected numbers depend on the
 * canvas scale, which is 1 at 1080 × 1920 and 0.5 at 540 × 960.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

/// <summary>What the canvas asks a drawer to draw, checked with a drawer that only writes it down.</summary>
public sealed class DrawingTests
{
    private sealed class Recorder : ICanvasDrawer
    {
        public readonly List<(string Kind, UiRect Rect, Color Color, string Text)> Calls = [];
        public readonly List<(float Size, int Pixels)> LineSizes = [];
        private readonly ApproximateTextMeasurer _measure = new();

        public void Begin(int width, int height)
        {
            Calls.Clear();
            LineSizes.Clear();
        }
        public void End() { }

        public void DrawQuad(Sprite? sprite, in Matrix3x2 toPixels, in UiRect rect, in UiRect uv, Color color) =>
            Calls.Add(("quad", Pixels(toPixels, rect), color, ""));

        /// <summary>
        /// Stores the line's top-left corner with zero width and height, so tests compare positions
        /// and not text extents.
        /// </summary>
        public void DrawLine(ReadOnlySpan<char> line, bool bold, float fontSize, int pixelSize, float x, float top, in Matrix3x2 toPixels, Color color)
        {
            var corner = Vector2.Transform(new Vec2(x, top), toPixels);
            Calls.Add(("line", new UiRect(corner.X, corner.Y, 0, 0), color, line.ToString()));
            LineSizes.Add((fontSize, pixelSize));
        }

        public float MeasureLine(ReadOnlySpan<char> line, bool bold, int pixelSize) => _measure.MeasureLine(line, bold, pixelSize);

        /// <summary>
        /// Taking the minimum and maximum after the transform keeps the rectangle ordered even if
        /// the matrix mirrors an axis.
        /// </summary>
        private static UiRect Pixels(in Matrix3x2 m, in UiRect r)
        {
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    private readonly Recorder _recorder = new();

    // Each test's host has its own canvases; the recorder draws them once the host exists.
    private HeadlessHost Host(int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(width: width, height: height);
        host.Context.Canvas.SetDrawer(_recorder);
        return host;
    }

    [Fact]
    public void ALabelDrawsItsShadowAndOutlineUnderTheTextAtTheAlignedPlace()
    {
        using var host = Host();
        var canvas = Ui.NewCanvas(host.Context);
        var text = Ui.Place(canvas, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 100)).Owner.AddComponent<Text>();
        text.Value = "ab";
        text.FontSize = 50;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Shadow = true;
        text.ShadowColor = new Color(0, 0, 0.1f, 0.35f);
        text.ShadowOffset = new Vec2(0, -4);
        text.Outline = true;
        text.OutlineColor = new Color(0.78f, 0.36f, 0.24f);
        text.OutlineDistance = new Vec2(6, -6);
        host.Context.DrawOverlays(1080, 1920);

        // Six lines are one shadow, four outline copies and the text itself, drawn last so it lies
        // on top. The text starts at 540 - 60 / 2 = 510, and its top is 960 + 50 / 2 = 985 because
        // y grows upward; the shadow's offset of -4 puts it at 981.
        var lines = _recorder.Calls.Where(c => c.Kind == "line").ToList();
        Assert.Equal(6, lines.Count);
        // "ab" is 60 units wide; the 50-unit glyph box sits centred on the element's centre (540, 960).
        var main = lines[^1];
        Assert.Equal(new UiRect(510, 985, 0, 0), main.Rect);
        Assert.Equal(new UiRect(510, 981, 0, 0), lines[0].Rect);
        Assert.Equal(0.35f * 0.5f, lines[0].Color.A, 4); // effects fade with the text
        // A set is compared, so the order of the four outline copies among themselves is free.
        var outline = lines.Skip(1).Take(4).Select(l => (l.Rect.X - 510, l.Rect.Y - 985)).ToHashSet();
        Assert.Equal([(6f, -6f), (6f, 6f), (-6f, -6f), (-6f, 6f)], outline);
    }

    [Fact]
    public void AShrunkLabelDrawsAtItsFittedSizeAndRasterisesAtIt()
    {
        using var host = Host(540, 960); // canvas scale 0.5
        var canvas = Ui.NewCanvas(host.Context);
        var text = Ui.Place(canvas, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(275, 100)).Owner.AddComponent<Text>();
        text.Value = "abcdefghij"; // 550 units wide at size 100: fits at 50
        text.FontSize = 100;
        text.MinFontSize = 40;
        host.Context.DrawOverlays(540, 960);
        var (size, pixels) = _recorder.LineSizes.Single();
        Assert.Equal(50f, size, 0.3f);
        // The fitted size is 100 × 275 / 550 = 50 units, above the minimum of 40, and the canvas
        // scale of 0.5 turns it into 25 pixels.
        Assert.Equal(25, pixels);
        Assert.True(text.Lines[0].Width <= 275f);
    }

    [Fact]
    public void ImagesDrawPlainSlicedOrNotAtAllAndChildrenAboveParents()
    {
        using var host = Host();
        var canvas = Ui.NewCanvas(host.Context);
        var panel = Ui.Panel(Ui.Place(canvas, "panel", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 100)), true);
        panel.Sprite = new Sprite("rounded", 64, 64).WithBorder(24);
        panel.Type = ImageType.Sliced;
        panel.PixelsPerUnitMultiplier = 0.5f;
        var child = Ui.Panel(Ui.Stretch(panel.Owner, "inner", 10), false);
        child.Color = Color.Black;
        var hidden = Ui.Panel(Ui.Stretch(canvas, "clear", 0), false);
        hidden.Color = Color.Clear;
        host.Context.DrawOverlays(1080, 1920);

        var quads = _recorder.Calls.Where(c => c.Kind == "quad").ToList();
        Assert.Equal(10, quads.Count); // nine cells, then the child, and nothing for the clear panel
        // The 300 × 100 panel is centred on (540, 960), so it starts at (390, 910). Its border of
        // 24 divided by the multiplier 0.5 makes 48-pixel corners, which leave a middle cell of
        // 204 × 4, so all nine cells have some area. The child's inset of 10 gives (400, 920) and
        // 280 × 80.
        Assert.Equal(new UiRect(390, 910, 48, 48), quads[0].Rect);
        Assert.Equal(new UiRect(400, 920, 280, 80), quads[^1].Rect);
        Assert.Equal(Color.Black, quads[^1].Color);
    }

    [Fact]
    public void AButtonsTintColoursItsImageOnly()
    {
        using var host = Host();
        var canvas = Ui.NewCanvas(host.Context);
        var button = Ui.Button(canvas, "b", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 100), () => { });
        var label = Ui.Stretch(button.Owner, "Label", 0).Owner.AddComponent<Text>();
        label.Value = "GO";
        button.Interactable = false;
        button.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        // The host is stepped after the button is disabled and before drawing, so the pass records
        // the state that follows an update. The label is a child of the button, yet its colour
        // must stay white.
        host.Step();
        host.Context.DrawOverlays(1080, 1920);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), _recorder.Calls.Single(c => c.Kind == "quad").Color);
        Assert.Equal(Color.White, _recorder.Calls.Single(c => c.Kind == "line").Color);
    }
}
