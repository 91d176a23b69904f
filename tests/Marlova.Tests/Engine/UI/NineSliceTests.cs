using Engine.UI;

namespace Marlova.Tests.Engine.UI;

public sealed class NineSliceTests
{
    private static Sprite Rounded() => new Sprite("rounded", 64, 64).WithBorder(24);

    [Theory]
    // A 24-pixel border at half density shows as 48 units; the middle stretches.
    [InlineData(300f, 100f, 0.5f, new[] { 0f, 48f, 252f, 300f }, new[] { 0f, 48f, 52f, 100f })]
    [InlineData(300f, 100f, 1f, new[] { 0f, 24f, 276f, 300f }, new[] { 0f, 24f, 76f, 100f })]
    // Too small for two borders: they shrink in proportion and meet in the middle.
    [InlineData(60f, 40f, 0.5f, new[] { 0f, 30f, 30f, 60f }, new[] { 0f, 20f, 20f, 40f })]
    public void CornersKeepTheirSizeAndEdgesStretch(float w, float h, float multiplier, float[] xs, float[] ys)
    {
        Span<float> x = stackalloc float[4], y = stackalloc float[4], u = stackalloc float[4], v = stackalloc float[4];
        NineSlice.Compute(new UiRect(-w / 2, -h / 2, w, h), Rounded(), multiplier, x, y, u, v);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(xs[i] - w / 2, x[i], 3);
            Assert.Equal(ys[i] - h / 2, y[i], 3);
        }
        Assert.Equal([0f, 0.375f, 0.625f, 1f], u.ToArray());
        Assert.Equal([0f, 0.375f, 0.625f, 1f], v.ToArray());
    }

    [Fact]
    public void UnevenBordersMapToTheirOwnTextureEdges()
    {
        var sprite = new Sprite("uneven", 100, 50) { PixelsPerUnit = 200 }.WithBorder(10, 5, 30, 20);
        Span<float> x = stackalloc float[4], y = stackalloc float[4], u = stackalloc float[4], v = stackalloc float[4];
        NineSlice.Compute(new UiRect(0, 0, 200, 100), sprite, 1f, x, y, u, v);
        Assert.Equal([0f, 5f, 185f, 200f], x.ToArray()); // 200 pixels per unit: half a canvas unit per pixel
        Assert.Equal([0f, 2.5f, 90f, 100f], y.ToArray());
        Assert.Equal([0f, 0.1f, 0.7f, 1f], u.ToArray());
        Assert.Equal([0f, 0.1f, 0.6f, 1f], v.ToArray());
    }
}
