/*
 * Checks the texts, visibility and button events of the menu, pause, countdown and game over
 * screens. Each test makes its own UiFixture, hands values to a Set or Show method of GameUI, then
 * reads labels back by searching a screen's tree or through GameUI's text properties. The expected
 * strings are written out in full, so a change of wording or number format must be made here too.
 * The button tests press through GameUI.Press, except the last one, which sends a mouse click
 * through the input.
 */
using Marlova.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class MainScreensTests
{
    /// <summary>
    /// Searches one screen for a label with this text and gives null when there is none, so
    /// Assert.NotNull on the result means the text is present on that screen.
    /// </summary>
    private static string? Shown(UiFixture f, string screen, string value) => HudTests.FindText(f.Root(screen), value)?.Value;

    [Fact]
    public void MenuShowsRecordBalancesAndMissionBadge()
    {
        using var f = new UiFixture();
        var save = new SaveData { BestScore = 1234567, BestFloor = 4, Coins = 1500, Gems = 7 };
        // Only the first mission has reached its target (10 of 10), hence the badge 1/3 below.
        save.Missions = UiFixture.Missions(0, (MissionKind.Jumps, 10, 10), (MissionKind.Rolls, 1, 10), (MissionKind.Pads, 0, 3));
        f.Ui.SetMenu(save);
        // The record has thousands separators, while the coin balance below is shown without them.
        Assert.Equal("RECORD  1,234,567", Shown(f, "Menu", "RECORD  1,234,567"));
        Assert.NotNull(Shown(f, "Menu", "Best floor  4"));
        Assert.NotNull(Shown(f, "Menu", "1500"));
        Assert.NotNull(Shown(f, "Menu", "7"));
        Assert.NotNull(Shown(f, "Menu", "1/3"));
        // With a single mission left the badge still counts out of three: 0/3.
        save.Missions = UiFixture.Missions(0, (MissionKind.Jumps, 0, 10));
        f.Ui.SetMenu(save);
        Assert.NotNull(Shown(f, "Menu", "0/3"));
    }

    [Fact]
    public void UpdateBannerAndLabButtonKeepTheirLastState()
    {
        using var f = new UiFixture();
        var banner = f.Ui.FindButton(ButtonId.Update)!;
        // The banner stays hidden until ShowUpdate gives it a version.
        Assert.False(banner.Owner.ActiveSelf);
        f.Ui.ShowUpdate("1.2.0");
        Assert.True(banner.Owner.ActiveSelf);
        Assert.Equal("New version ready: INSTALL", UiKit.ButtonLabel(banner).Value);
        // The lab button is hidden before leaving the menu and coming back; Show must not bring it
        // back, nor hide the banner.
        f.Ui.ShowLabButton(false);
        f.Ui.Show(GameUI.View.Hud);
        f.Ui.Show(GameUI.View.Menu);
        Assert.False(f.Ui.FindButton(ButtonId.Lab)!.Owner.ActiveSelf);
        Assert.True(banner.Owner.ActiveSelf);
    }

    [Fact]
    public void PauseListsMissionsWithOkForFinishedOnes()
    {
        using var f = new UiFixture();
        // 12 of 10 is past its target and counts as finished, so it gets the [OK] mark in place of
        // its count, while 1 of 4 keeps its numbers.
        var m = UiFixture.Missions(0, (MissionKind.Jumps, 12, 10), (MissionKind.Pads, 1, 4));
        f.Ui.SetPause(m);
        var expected = "[OK]  " + m.Active[0].TextIn(f.Ui.Texts) + "\n1/4  " + m.Active[1].TextIn(f.Ui.Texts);
        Assert.NotNull(Shown(f, "Pause", expected));
    }

    /// <summary>
    /// The text is the remaining time rounded up, and the scale is 0.8 plus half the fraction of
    /// the second. For 2.5 that gives "3" and 0.8 + 0.5 × 0.5 = 1.05; exactly 3 has no fraction, so
    /// it shows "3" at 0.8.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "3", 1.05f)]
    [InlineData(0.01f, "1", 0.805f)]
    [InlineData(3f, "3", 0.8f)]
    [InlineData(1.999f, "2", 1.2995f)]
    public void CountdownShowsTheSecondAndShrinksWithinIt(float remaining, string text, float scale)
    {
        using var f = new UiFixture();
        f.Ui.SetCountdown(remaining);
        Assert.Equal(text, f.Ui.CountdownText);
        Assert.Equal(scale, f.Ui.CountdownScale, 3);
    }

    /// <summary>
    /// The rows cover the singular and plural of the cost and, in the last one, a cost above the
    /// balance of 3, which the label still states. Owning the ad removal takes the ad marks off
    /// both other offers.
    /// </summary>
    [Theory]
    [InlineData(1, false, "CONTINUE\n1 gem (you have 3)", "CONTINUE\nFREE (AD)", "DOUBLE THE COINS (+42)  —  AD")]
    [InlineData(2, false, "CONTINUE\n2 gems (you have 3)", "CONTINUE\nFREE (AD)", "DOUBLE THE COINS (+42)  —  AD")]
    [InlineData(4, true, "CONTINUE\n4 gems (you have 3)", "CONTINUE\nFREE", "DOUBLE THE COINS (+42)")]
    public void GameOverOffersNameTheCostAndLoseTheirAdMarksWithoutAds(int cost, bool noAds, string gem, string ad, string dbl)
    {
        using var f = new UiFixture();
        // The null missions stand for a game over without a mission line; the two true values
        // offer the ad continue and the coin doubling.
        f.Ui.SetGameOver(12345, false, 20000, 2, 42, cost, 3, null, true, true, noAds);
        Assert.Equal(gem, UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.Continue)!).Value);
        Assert.Equal(ad, UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.ContinueAd)!).Value);
        Assert.Equal(dbl, UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.Double)!).Value);
    }

    [Fact]
    public void GameOverCardShowsScoreRecordAndDetails()
    {
        using var f = new UiFixture();
        // Two of three missions are finished, and level 3 gives a multiplier of x4, one more than
        // the level.
        var m = UiFixture.Missions(3, (MissionKind.Jumps, 10, 10), (MissionKind.Rolls, 10, 10), (MissionKind.Pads, 0, 3));
        f.Ui.SetGameOver(12345, true, 12345, 2, 42, 1, 3, m, false, false, false);
        Assert.Equal("12,345", f.Ui.OverScoreText);
        Assert.Equal("NEW RECORD!", f.Ui.OverBestText);
        Assert.Equal("Floor reached: 2\nCoins collected: 42\nMissions: 2/3   •   multiplier x4", f.Ui.OverDetailsText);
        // The two false flags hide the ad continue and the doubling, but leave the continue paid
        // with gems.
        Assert.False(f.Ui.FindButton(ButtonId.ContinueAd)!.Owner.ActiveSelf);
        Assert.False(f.Ui.FindButton(ButtonId.Double)!.Owner.ActiveSelf);
        Assert.True(f.Ui.FindButton(ButtonId.Continue)!.Owner.ActiveSelf);

        // The second call on the same interface must undo the first: the ad offer comes back, the
        // record line changes to the best score, and the details lose their mission line.
        f.Ui.SetGameOver(500, false, 1234567, 0, 0, 1, 0, null, true, true, false);
        Assert.Equal("Best: 1,234,567", f.Ui.OverBestText);
        Assert.Equal("Floor reached: 0\nCoins collected: 0", f.Ui.OverDetailsText);
        Assert.True(f.Ui.FindButton(ButtonId.ContinueAd)!.Owner.ActiveSelf);
    }

    [Fact]
    public void FrenchTextsOfTheGameOver()
    {
        using var f = new UiFixture(english: false);
        f.Ui.Show(GameUI.View.GameOver);
        f.Ui.SetGameOver(1, false, 2, 1, 5, 1, 0, null, true, true, false);
        // A balance of 0 is still written out in the offer.
        Assert.Equal("CONTINUER\n1 gemme (tu en as 0)", UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.Continue)!).Value);
        Assert.Equal("DOUBLER LES PIÈCES (+5)  —  PUB", UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.Double)!).Value);
        Assert.Equal("REJOUER", UiKit.ButtonLabel(f.Ui.FindButton(ButtonId.Restart)!).Value);
        Assert.Equal("Record : 2", f.Ui.OverBestText);
    }

    [Theory]
    [InlineData(ButtonId.Play, "PlayPressed")]
    [InlineData(ButtonId.Pause, "PausePressed")]
    [InlineData(ButtonId.Shop, "ShopPressed")]
    [InlineData(ButtonId.Missions, "MissionsPressed")]
    [InlineData(ButtonId.Leaderboard, "LeaderboardPressed")]
    [InlineData(ButtonId.Settings, "SettingsPressed")]
    [InlineData(ButtonId.Lab, "LabPressed")]
    [InlineData(ButtonId.Update, "UpdatePressed")]
    [InlineData(ButtonId.Gems, "GemsPressed")]
    [InlineData(ButtonId.Resume, "ResumePressed")]
    [InlineData(ButtonId.Restart, "RestartPressed")]
    [InlineData(ButtonId.Menu, "MenuPressed")]
    [InlineData(ButtonId.Continue, "ContinuePressed")]
    [InlineData(ButtonId.ContinueAd, "ContinueAdPressed")]
    [InlineData(ButtonId.Double, "DoubleCoinsPressed")]
    [InlineData(ButtonId.NoAds, "NoAdsPressed")]
    [InlineData(ButtonId.Back, "BackPressed")]
    [InlineData(ButtonId.ResetTutorial, "ResetTutorialPressed")]
    [InlineData(ButtonId.Share, "SharePressed")]
    public void EveryButtonRaisesClickedBeforeItsOwnEvent(ButtonId button, string evt)
    {
        using var f = new UiFixture();
        var order = new List<string>();
        f.Ui.Clicked += () => order.Add("Clicked");
        // The event is looked up by name, so a renamed one gives null and fails on the next line.
        // Its type must accept a plain Action.
        var e = typeof(GameUI).GetEvent(evt)!;
        e.AddEventHandler(f.Ui, new Action(() => order.Add(evt)));
        Assert.True(f.Ui.Press(button));
        Assert.Equal(["Clicked", evt], order);
    }

    /// <summary>
    /// These buttons open or close an overlay without leaving it to a listener of their own. Four
    /// presses (gift, invite, its close, gems back) must give four clicks.
    /// </summary>
    [Fact]
    public void ButtonsThatOnlyActOnTheInterfaceStillClick()
    {
        using var f = new UiFixture();
        var clicks = 0;
        f.Ui.Clicked += () => clicks++;
        f.Ui.ShowGift(1, 50, 0);
        f.Ui.Press(ButtonId.Gift);
        Assert.False(f.Ui.GiftVisible);
        f.Ui.Show(GameUI.View.Settings);
        f.Ui.Press(ButtonId.Invite);
        Assert.True(f.Ui.InviteVisible);
        f.Ui.Press(ButtonId.InviteClose);
        Assert.False(f.Ui.InviteVisible);
        f.Ui.ShowGems(2);
        f.Ui.Press(ButtonId.GemsBack);
        Assert.False(f.Ui.GemsVisible);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void MouseClickOnAButtonRaisesItsEventOnce()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Menu);
        var plays = 0;
        f.Ui.PlayPressed += () => plays++;
        // This goes through the pointer input, unlike Press, so it also covers the button being
        // found under the mouse.
        Assert.True(f.ClickAt(ButtonId.Play));
        Assert.Equal(1, plays);
        // A click beside the buttons does nothing.
        f.Host.Input.Click(new Vec2(20, 960));
        // Two frames let the click be handled before the count is checked again; otherwise the
        // test could pass because the click was still waiting.
        f.Step();
        f.Step();
        Assert.Equal(1, plays);
    }
}
