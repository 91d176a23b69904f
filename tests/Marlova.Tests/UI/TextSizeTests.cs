using Engine.Core;
using Engine.UI;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>What the text size does to a screen a player reads: larger where the window has room, never cut.</summary>
[Collection("Engine")]
public sealed class TextSizeTests
{
    private static float ButtonHeight(int width, int height, float scale, GameUI.View view, ButtonId id)
    {
        using var f = new UiFixture(true, width, height);
        f.Ui.Layout.TextScale = scale;
        f.Ui.Show(view);
        f.Step();
        return f.Ui.FindButton(id)!.Rect().ScreenRect.Height;
    }

    // A sheet grows as far as the window has room (a pause that fills a 1080-pixel height cannot), and may then set
    // itself in two columns to grow further; the HUD's corners grow all the way in landscape; portrait keeps its layout.
    [Theory]
    [InlineData(2520, 1080, GameUI.View.Pause, ButtonId.Resume, 1.4f, 1.5f)]
    [InlineData(3440, 1440, GameUI.View.GameOver, ButtonId.Restart, 1.2f, 1.7f)]
    [InlineData(1920, 1080, GameUI.View.Pause, ButtonId.Resume, 1f, 1f)]
    [InlineData(1920, 1080, GameUI.View.Hud, ButtonId.Pause, 1.5f, 1.5f)]
    [InlineData(1280, 720, GameUI.View.Hud, ButtonId.Pause, 1.5f, 1.5f)]
    [InlineData(1080, 1920, GameUI.View.Pause, ButtonId.Resume, 1f, 1f)]
    [InlineData(1080, 1920, GameUI.View.Hud, ButtonId.Pause, 1f, 1f)]
    public void AScreenGrowsWithTheTextSizeAsFarAsTheWindowAllows(int width, int height, GameUI.View view, ButtonId id, float least, float most)
    {
        var normal = ButtonHeight(width, height, 1f, view, id);
        var large = ButtonHeight(width, height, 1.5f, view, id);
        Assert.InRange(large / normal, least - 0.01f, most + 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1080, 1920, 1f)]
    public void AToastGrowsWithTheTextSizeInLandscape(int width, int height, float growth)
    {
        float Height(float scale)
        {
            using var f = new UiFixture(true, width, height);
            f.Ui.Layout.TextScale = scale;
            f.Ui.Show(GameUI.View.Hud);
            f.Ui.Toast("+1", Color.White, 0.5f);
            f.Step();
            var toast = f.Root("Toasts").Children.Select(c => c.GetComponent<Text>()).First(t => t != null && t.Value == "+1")!;
            return toast.Rect.ScreenRect.Height;
        }
        Assert.Equal(growth, Height(1.5f) / Height(1f), 2);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1.5f)]
    [InlineData(float.NaN, 1f)]
    public void AnOutOfRangeSizeIsBroughtBack(float asked, float kept)
    {
        using var f = new UiFixture(true, 1920, 1080);
        f.Ui.Layout.TextScale = asked;
        Assert.Equal(kept, f.Ui.Layout.TextScale);
    }
}
