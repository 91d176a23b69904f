/*
 * Checks which screens and overlays each view shows, how they stack and where they lie in the
 * window. Tests switch views with Show on a fresh UiFixture, then look at the children of the
 * SafeArea object, which holds the screens and overlays. The last two tests also change the safe
 * area or the window size and work out the expected positions from the numbers they set.
 */
using Engine.UI;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class ScreenTests
{
    /// <summary>
    /// The full list is checked against each view, so a screen left on by mistake is caught only if
    /// its name stands here.
    /// </summary>
    private static readonly string[] Screens = ["Menu", "HUD", "Pause", "GameOver", "Shop", "Settings", "Countdown", "Missions", "Leaderboard", "AnimLab"];

    /// <summary>
    /// Pause and Countdown lie over the HUD, which stays active beneath them; the other views show
    /// a single screen.
    /// </summary>
    public static TheoryData<GameUI.View, string[]> Visible => new()
    {
        { GameUI.View.Menu, ["Menu"] },
        { GameUI.View.Hud, ["HUD"] },
        { GameUI.View.Pause, ["HUD", "Pause"] },
        { GameUI.View.Countdown, ["HUD", "Countdown"] },
        { GameUI.View.GameOver, ["GameOver"] },
        { GameUI.View.Shop, ["Shop"] },
        { GameUI.View.Settings, ["Settings"] },
        { GameUI.View.Missions, ["Missions"] },
        { GameUI.View.Leaderboard, ["Leaderboard"] },
        { GameUI.View.AnimLab, ["AnimLab"] },
    };

    [Theory]
    [MemberData(nameof(Visible))]
    public void ShowActivatesExactlyTheScreensOfTheView(GameUI.View view, string[] visible)
    {
        using var f = new UiFixture();
        f.Ui.Show(view);
        foreach (var name in Screens)
            Assert.True(f.Root(name).ActiveSelf == visible.Contains(name), name);
        Assert.Equal(view, f.Ui.CurrentView);
    }

    [Fact]
    public void EveryScreenStartsHidden()
    {
        using var f = new UiFixture();
        foreach (var c in f.Host.Context.Scene.Find("SafeArea")!.Children) Assert.Equal(c.Name == "Toasts", c.ActiveSelf); // toasts show on every screen
    }

    [Fact]
    public void GiftSurvivesOnlyTheMenuAndAdAndPurchaseSurviveEveryView()
    {
        using var f = new UiFixture();
        f.Ui.ShowGift(2, 60, 0);
        f.Ui.Show(GameUI.View.Menu);
        Assert.True(f.Ui.GiftVisible);
        f.Ui.Show(GameUI.View.Shop);
        Assert.False(f.Ui.GiftVisible);

        f.Ui.ShowGems(3);
        f.Ui.ShowInvite();
        f.Ui.ShowAd(AdKind.Rewarded, 5, _ => { });
        f.Ui.ShowPurchase("t", "p", "d", _ => { });
        // Four overlays are open at this point. Changing the view closes gems and invitation, but
        // the ad and the purchase stay, as each still has a callback waiting for its answer.
        f.Ui.Show(GameUI.View.Hud);
        Assert.False(f.Ui.GemsVisible);
        Assert.False(f.Ui.InviteVisible);
        Assert.True(f.Root("Ad").ActiveSelf);
        Assert.True(f.Root("Purchase").ActiveSelf);
        Assert.True(f.Ui.AdVisible);
    }

    [Fact]
    public void OpenedOverlaysComeToTheFront()
    {
        using var f = new UiFixture();
        f.Ui.ShowAd(AdKind.Interstitial, 3, _ => { });
        f.Ui.ShowGems(1);
        var safe = f.Host.Context.Scene.Find("SafeArea")!;
        // Children further down the list are in front. An overlay moves there when opened, yet
        // stays behind Toasts, so messages remain readable above it.
        Assert.Equal(["Gems", "Toasts"], safe.Children.TakeLast(2).Select(c => c.Name));
        f.Ui.ShowGift(1, 50, 0);
        Assert.Equal(["Gift", "Toasts"], safe.Children.TakeLast(2).Select(c => c.Name));
    }

    [Fact]
    public void NotchedSafeAreaMovesTheScreensOnTheNextFrameWhileDimsStillCoverTheDisplay()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Pause);
        var resume = f.Ui.ButtonCentre(ButtonId.Resume);
        f.Ui.SafeAreaSource = () => (0, 0, 1080, 1800); // a 120-pixel cut-out at the top
        f.Step();
        var moved = f.Ui.ButtonCentre(ButtonId.Resume);
        Assert.Equal(resume.X, moved.X, 1);
        // Y grows upwards. Cutting 120 pixels off the top lowers the middle of the area from 960
        // to 900, so a centred button moves down by 60.
        Assert.Equal(resume.Y - 60, moved.Y, 1);
        var dim = f.Root("Pause").Find("Dim")!.GetComponent<Image>()!.Rect.ScreenRect;
        Assert.True(dim.Y <= 0 && dim.YMax >= 1920 && dim.X <= 0 && dim.XMax >= 1080, dim.ToString());
    }

    [Fact]
    public void CanvasScalesByTheMeanOfWidthAndHeightAndBlocksSwipesOnButtonsOnly()
    {
        using var f = new UiFixture(true, 540, 960);
        // The window is half of 1080 x 1920 both ways, so the mean of 0.5 and 0.5 is 0.5.
        Assert.Equal(0.5f, f.Ui.Canvas.ScaleFactor, 3);
        f.Ui.Show(GameUI.View.Hud);
        var reader = new InputReader(f.Host.Context);
        Assert.True(reader.OverUi(f.Ui.ButtonCentre(ButtonId.Pause)));
        // This is the middle of the window, where the HUD has nothing that catches a touch, so a
        // swipe can start there.
        Assert.False(reader.OverUi(new Vec2(270, 480)));
        f.Ui.Show(GameUI.View.Pause);
        Assert.True(reader.OverUi(new Vec2(270, 480))); // the dim catches every touch
    }
}
