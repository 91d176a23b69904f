/*
 * Checks that anchors, offsets, pivots, rotation and scale give the expected screen rectangles.
 * Each test places elements on a fresh headless canvas and compares ScreenRect, in window pixels,
 * with values worked out by hand from canvas units. The Near helpers absorb float rounding.
 */
using Engine.Headless;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

public sealed class LayoutTests
{
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    private static void Near(UiRect expected, UiRect actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(400, 300)]
    [InlineData(1440, 2960)]
    public void AnchoredAndStretchedElementsFollowTheScaledCanvas(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var canvas = Ui.NewCanvas(host.Context);
        // The scale is the geometric mean of the width and height ratios to 1080 by 1920. A 540 by
        // 960 window gives 0.5, and 1920 by 1080 gives 1 because the two ratios cancel.
        var s = MathF.Sqrt(width / 1080f * (height / 1920f));
        Near(s, canvas.GetComponent<Canvas>()!.ScaleFactor);

        var corner = Ui.Place(canvas, "pause", new Vec2(1, 1), new Vec2(-36, -36), new Vec2(120, 120));
        // Place puts the pivot at the anchor, so the top right corner sits 36 units in from the
        // window's and the near edges are 36 + 120 = 156 units in.
        Near(new UiRect(width - 156 * s, height - 156 * s, 120 * s, 120 * s), corner.ScreenRect);

        var centre = Ui.Place(canvas, "toast", new Vec2(0.5f, 0.5f), new Vec2(0, 360), new Vec2(1000, 140));
        // The centre is raised 360 units and half the height is 70, which puts the bottom edge 290
        // above the middle.
        Near(new UiRect(width / 2f - 500 * s, height / 2f + 290 * s, 1000 * s, 140 * s), centre.ScreenRect);

        var fill = Ui.Stretch(canvas, "dim", -400);
        Near(new UiRect(-400 * s, -400 * s, width + 800 * s, height + 800 * s), fill.ScreenRect);

        // A stretched child of a stretched parent: the parent's rectangle is what it fills.
        var safe = Ui.Stretch(canvas, "safe", 0);
        // Moving the anchors keeps the zero offsets, so this element spans 10% to 90% of the
        // height. At 1080 by 1920 that starts at 192, and the child inset by 20 starts at 212 and
        // is 1496 tall.
        safe.SetAnchors(new Vec2(0, 0.1f), new Vec2(1, 0.9f));
        var inner = Ui.Stretch(safe.Owner, "screen", 20);
        Near(new UiRect(20 * s, 0.1f * height + 20 * s, width - 40 * s, 0.8f * height - 40 * s), inner.ScreenRect);
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var rt = Ui.Place(canvas, "bar", new Vec2(0, 0), new Vec2(40, 60), new Vec2(380, 70));
        Assert.Equal(new Vec2(40, 60), rt.OffsetMin);
        // The upper offset is the position plus the size: 40 + 380 and 60 + 70.
        Assert.Equal(new Vec2(420, 130), rt.OffsetMax);
        rt.Pivot = new Vec2(0, 0.5f);
        rt.AnchorMax = new Vec2(0.5f, 1);
        rt.OffsetMin = Vec2.Zero;
        rt.OffsetMax = Vec2.Zero;
        Near(new UiRect(0, 0, 540, 1920), rt.ScreenRect);
        // SizeDelta is the size beyond the anchors' span, so it is zero here although the
        // rectangle measures 540 by 1920.
        Assert.Equal(Vec2.Zero, rt.SizeDelta);
    }

    [Fact]
    public void RotationAndScaleTurnAboutThePivot()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var gem = Ui.Place(canvas, "gem", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(100, 100));
        gem.Rotation = 45;
        var half = 50 * MathF.Sqrt(2);
        // ScreenRect of a turned element is the upright box around it, as wide as the square's
        // diagonal, about 141.4.
        Near(new UiRect(540 - half, 960 - half, 2 * half, 2 * half), gem.ScreenRect);
        gem.Rotation = 0;
        // Rotation is back at 0, so scale acts alone: 100 × 1.72 = 172, or 86 to each side of the
        // central pivot.
        gem.Scale = new Vec2(1.72f, 1.72f);
        Near(new UiRect(540 - 86, 960 - 86, 172, 172), gem.ScreenRect);
    }
}
