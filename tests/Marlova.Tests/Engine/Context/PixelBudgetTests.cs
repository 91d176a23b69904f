using Engine.Context;

namespace Marlova.Tests.Engine.Context;

public sealed class PixelBudgetTests
{
    public static TheoryData<int, float, int, int, float> Cases => new()
    {
        // Budget, render scale, target size; the scene's pixels as a share of the budget × scale².
        { 0, 1f, 2560, 1440, float.NaN }, // no budget: the rung's own scale
        { 506 * 901, 1f, 506, 901, float.NaN }, // the default window: within the budget
        { 506 * 901, 0.8f, 400, 700, float.NaN }, // a smaller window keeps its own scale
        { 506 * 901, 1f, 1920, 1080, 1f },
        { 506 * 901, 1f, 2560, 1440, 1f },
        { 506 * 901, 0.8f, 2560, 1440, 1f }, // a lower rung stays lower in a large window
        { 506 * 901, 0.55f, 990, 1760, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALargeTargetDrawsItsSceneWithinThePixelBudget(int budget, float renderScale, int w, int h, float share)
    {
        var r = new RenderOptions { RenderScale = renderScale, PixelBudget = budget };
        var scale = r.SceneScale(w, h);
        if (float.IsNaN(share))
        {
            Assert.Equal(renderScale, scale);
            return;
        }
        var pixels = w * scale * (h * scale);
        Assert.InRange(pixels / (budget * renderScale * renderScale), 0.99f * share, 1.01f * share);
        // The scene keeps the window's shape.
        Assert.Equal((float)w / h, w * scale / (h * scale), 3);
    }
}
