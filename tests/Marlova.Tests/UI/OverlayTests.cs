/*
 * Checks the panels that open over the screens: leaderboard, gift, gems, simulated ad, purchase
 * sheet and invitation. Each test opens one through a fresh UiFixture, then reads the scene
 * objects under its root or clicks its buttons. Ads and purchases answer through a bool callback,
 * which the tests collect in a list so that both the value and the number of calls can be checked.
 * Board and Row serve the leaderboard tests, one making the entries and the other reading back
 * what a row shows.
 */
using Engine.Core;
using Engine.UI;
using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests never overlap with
/// others in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class OverlayTests
{
    /// <summary>
    /// Makes a board already sorted from best to worst, 1,000 points apart. The index youAt counts
    /// from 0, so Board(81, 36) puts "You" at rank 37 with 64,000 points; -1 matches no index and
    /// leaves the player out.
    /// </summary>
    private static List<LeaderboardEntry> Board(int count, int youAt)
    {
        var list = new List<LeaderboardEntry>();
        for (var i = 0; i < count; i++)
            list.Add(new LeaderboardEntry { Name = i == youAt ? "You" : "P" + i, Score = 100000 - i * 1000, You = i == youAt });
        return list;
    }

    /// <summary>
    /// Reads one row by its index from 0. The order of the children matters: rank, name and score
    /// must be the first three, and each child must carry a Text or the read fails.
    /// </summary>
    private static (bool Shown, string Rank, string Name, string Score, Color Colour) Row(UiFixture f, int a)
    {
        var row = f.Root("Leaderboard").Find("Row" + a)!;
        var texts = row.Children.Select(c => c.GetComponent<Text>()!).ToArray();
        return (row.ActiveSelf, texts[0].Value, texts[1].Value, texts[2].Value, row.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ShortBoardHidesTheRowsItCannotFill()
    {
        using var f = new UiFixture();
        f.Ui.SetBoard(Board(5, -1), true);
        // There are eleven rows, 0 to 10. Five entries fill rows 0 to 4, and the rest must be
        // hidden, the extra row for the player included.
        for (var a = 0; a <= 10; a++) Assert.Equal(a < 5, Row(f, a).Shown);
        Assert.Equal(("#1", "P0", "100,000"), (Row(f, 0).Rank, Row(f, 0).Name, Row(f, 0).Score));
        Assert.StartsWith("Simulation: example players.", HudTests.FindText(f.Root("Leaderboard"), "Simulation: example players. The real world ranking\nwill come with Google Play Games at release.")!.Value);
    }

    [Fact]
    public void PlayerBelowTheTopTenGetsAGoldEleventhRow()
    {
        using var f = new UiFixture();
        f.Ui.SetBoard(Board(81, 36), false);
        // The player is at index 36, outside the first ten, so none of these rows may be gold.
        for (var a = 0; a < 10; a++) Assert.Equal(f.Ui.Colors.Card, Row(f, a).Colour);
        var own = Row(f, 10);
        Assert.True(own.Shown);
        Assert.Equal("#37", own.Rank);
        Assert.Equal("You", own.Name);
        Assert.Equal(f.Ui.Colors.Gold, own.Colour);
        Assert.NotNull(HudTests.FindText(f.Root("Leaderboard"), "Best scores in the world"));
    }

    [Fact]
    public void PlayerInTheTopTenIsGoldInPlaceAndHasNoExtraRow()
    {
        using var f = new UiFixture();
        // Index 9 is the last place inside the top ten, the edge at which the extra row must not
        // yet appear.
        f.Ui.SetBoard(Board(81, 9), true);
        Assert.False(Row(f, 10).Shown);
        Assert.Equal(f.Ui.Colors.Gold, Row(f, 9).Colour);
        Assert.Equal(f.Ui.Colors.Card, Row(f, 8).Colour);
        // Refilled with another list, a row keeps no trace of the earlier colours.
        f.Ui.SetBoard(Board(81, 0), true);
        Assert.Equal(f.Ui.Colors.Card, Row(f, 9).Colour);
    }

    [Theory]
    [InlineData(1, 0, "Day 1 in a row", "")]
    [InlineData(6, 0, "Day 6 in a row", "")]
    [InlineData(7, 1, "Day 7 in a row: max bonus!", "+ 1 gem!")]
    [InlineData(12, 1, "Day 12 in a row: max bonus!", "+ 1 gem!")]
    public void GiftNamesTheStreakAndTheGem(int streak, int gems, string day, string gemText)
    {
        using var f = new UiFixture();
        f.Ui.ShowGift(streak, 120, gems);
        Assert.True(f.Ui.GiftVisible);
        var gift = f.Root("Gift");
        Assert.NotNull(HudTests.FindText(gift, day));
        Assert.NotNull(HudTests.FindText(gift, "+120"));
        Assert.NotNull(HudTests.FindText(gift, gemText));
    }

    /// <summary>
    /// Zero takes the singular as well as one; the plural starts at two.
    /// </summary>
    [Theory]
    [InlineData(0, "You have 0 gem")]
    [InlineData(1, "You have 1 gem")]
    [InlineData(2, "You have 2 gems")]
    [InlineData(40, "You have 40 gems")]
    public void GemBalanceUsesTheSingularBelowTwo(int balance, string text)
    {
        using var f = new UiFixture();
        f.Ui.ShowGems(balance);
        Assert.True(f.Ui.GemsVisible);
        Assert.NotNull(HudTests.FindText(f.Root("Gems"), text));
    }

    [Theory]
    [InlineData(true, "€4.99")]
    [InlineData(false, "4,99 €")]
    public void GemPacksRaiseTheirProductIdsAndShowPricesAsTheLanguageWritesThem(bool english, string price)
    {
        using var f = new UiFixture(english);
        var got = new List<string>();
        f.Ui.PackPressed += got.Add;
        // The packs are pressed in list order, so the ids raised must match the list in both
        // content and order.
        foreach (var p in Products.GemPacks(f.Ui.Texts)) f.Ui.PressPack(p.Id);
        Assert.Equal(Products.GemPacks(f.Ui.Texts).Select(p => p.Id), got);
        Assert.NotNull(HudTests.FindText(f.Root("Gems"), english ? "15 gems" : "15 gemmes"));
        Assert.NotNull(HudTests.FindText(f.Root("Gems"), price));
    }

    [Fact]
    public void RewardedAdCountsDownFiveToOneThenOnlyItsCloseButtonReportsTrue()
    {
        using var f = new UiFixture();
        f.Host.Context.Time.TimeScale = 0f; // paused games still count down
        var results = new List<bool>();
        f.Ui.ShowAd(AdKind.Rewarded, 5f, results.Add);
        Assert.True(f.Ui.AdVisible);
        Assert.NotNull(HudTests.FindText(f.Root("Ad"), "Rewarded ad"));
        var seen = new List<string>();
        // 120 turns of 0.05 s make 6 s, one more than the ad lasts, so an ad that never becomes
        // closable ends the loop and fails below.
        for (var i = 0; i < 120 && !f.Ui.AdClosable; i++)
        {
            f.Run(0.05f);
            // A number stays up for many turns, so it is noted only when it differs from the last
            // one noted; empty text is skipped.
            if (f.Ui.AdCountText.Length > 0 && (seen.Count == 0 || seen[^1] != f.Ui.AdCountText)) seen.Add(f.Ui.AdCountText);
            // Running out the time must not report anything by itself; the result comes only with
            // the click on the close button.
            Assert.Empty(results);
        }
        Assert.Equal(["5", "4", "3", "2", "1"], seen);
        Assert.True(f.Ui.AdClosable);
        Assert.Equal("", f.Ui.AdCountText);
        Assert.True(f.ClickAt(ButtonId.AdClose));
        Assert.Equal([true], results);
        Assert.False(f.Ui.AdVisible);
        f.Host.Context.Time.TimeScale = 1f;
    }

    [Fact]
    public void AdCloseButtonIsHiddenDuringTheCountdown()
    {
        using var f = new UiFixture();
        var results = new List<bool>();
        f.Ui.ShowAd(AdKind.Interstitial, 3f, results.Add);
        Assert.NotNull(HudTests.FindText(f.Root("Ad"), "Interstitial ad"));
        Assert.False(f.Ui.AdClosable);
        // It does not matter here whether the click finds a button, only that it brings no result
        // while the countdown runs.
        Assert.False(f.ClickAt(ButtonId.AdClose) && results.Count > 0);
        Assert.Empty(results);
    }

    [Theory]
    [InlineData(ButtonId.Buy, true)]
    [InlineData(ButtonId.Cancel, false)]
    public void PurchaseSheetReportsItsButton(ButtonId button, bool bought)
    {
        using var f = new UiFixture();
        var results = new List<bool>();
        f.Ui.ShowPurchase("No ads", "9,99 €", "No more ads.", results.Add);
        // AdVisible covers the purchase sheet too, not just ads.
        Assert.True(f.Ui.AdVisible);
        Assert.NotNull(HudTests.FindText(f.Root("Purchase"), "No more ads.\n\nSimulation: on a phone, Google Play will show its\npayment sheet here. Nothing is charged."));
        Assert.True(f.ClickAt(button));
        Assert.Equal([bought], results);
        Assert.False(f.Ui.AdVisible);
    }

    [Fact]
    public void ReopeningReplacesTheHeldCallbackAndClosingCallsItOnce()
    {
        using var f = new UiFixture();
        var first = new List<bool>();
        var second = new List<bool>();
        f.Ui.ShowPurchase("a", "1", "x", first.Add);
        // The sheet holds one callback at a time, so opening it again drops the first without
        // calling it. The first close then uses up the second callback, and the repeated close
        // finds none to call.
        f.Ui.ShowPurchase("b", "2", "y", second.Add);
        f.Ui.ClosePurchase(true);
        f.Ui.ClosePurchase(true);
        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void DebugCloseOverlaysFinishesTheAdCancelsThePurchaseAndHidesGems()
    {
        using var f = new UiFixture();
        var ad = new List<bool>();
        var buy = new List<bool>();
        f.Ui.ShowAd(AdKind.Rewarded, 5f, ad.Add);
        f.Ui.ShowPurchase("t", "p", "d", buy.Add);
        f.Ui.ShowGems(3);
        f.Ui.CloseOverlays();
        // The two end differently: a rewarded ad counts as watched, while an open purchase counts
        // as refused.
        Assert.Equal([true], ad);
        Assert.Equal([false], buy);
        Assert.False(f.Ui.AdVisible);
        Assert.False(f.Ui.GemsVisible);
    }

    [Fact]
    public void InvitationShowsTheSiteAsAQrCodeAndWithoutItsScheme()
    {
        using var f = new UiFixture();
        f.Ui.ShowInvite();
        var card = f.Root("Invite");
        var qr = card.Find("Qr")!.GetComponent<Image>()!;
        Assert.NotNull(qr.Sprite);
        // The picture is eight pixels wider than the code has modules, so 25 modules would give
        // 33. That leaves room for the quiet margin of four modules that a QR code needs on each
        // side.
        Assert.Equal(QrCode.Encode(Site.Address).GetLength(0) + 8, qr.Sprite!.Width);
        // The picture takes no part in hit tests, so it cannot catch a click.
        Assert.False(qr.RaycastTarget);
        Assert.NotNull(HudTests.FindText(card, GameUI.WithoutScheme(Site.Address)));
        var shared = 0;
        f.Ui.SharePressed += () => shared++;
        Assert.True(f.ClickAt(ButtonId.Share));
        Assert.Equal(1, shared);
    }
}
