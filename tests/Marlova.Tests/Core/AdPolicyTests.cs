/*
 * Pins down when a full-screen ad may be shown, when the rewarded ad offers are open, and how the
 * game picks French or English. The ad tests drive one AdPolicy by hand, calling its On methods in
 * the order a run would and asking its questions between them. Times are plain seconds passed in
 * by the test, so no clock is involved and limits such as 90 s can be hit exactly. The language
 * tests feed command-line arguments and system language names to pure functions.
 */
using Engine.Services;
using Marlova.Core;
using Marlova.Game.Settings;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class AdPolicyTests
{
    /// <summary>A policy at a game over where every interstitial rule is met.</summary>
    private static AdPolicy ReadyForInterstitial()
    {
        // The ad at 0 s sets the count to 0 and starts the 90 s wait; five game overs then bring
        // the count back to the needed 5. Without that ad there would be no wait to test.
        var p = new AdPolicy();
        p.OnInterstitial(0f);
        for (var i = 0; i < 5; i++) p.OnGameOver();
        return p;
    }

    /// <summary>
    /// A new policy starts with the count already at 5 and no earlier ad to wait for, so only the
    /// free games hold it back, even at 0 s: 10 is still free, 11 is not.
    /// </summary>
    [Fact]
    public void ANewPolicyWantsAnInterstitialAtOnceOnceTheFreeGamesArePlayed()
    {
        var p = new AdPolicy();
        Assert.Equal(5, p.GameOversSinceAd);
        Assert.True(p.WantsInterstitial(11, 0f));
        Assert.False(p.WantsInterstitial(10, 0f));
    }

    /// <summary>
    /// Each case starts from a fresh ready policy and breaks one rule, so a refusal can only come
    /// from that rule.
    /// </summary>
    [Fact]
    public void EveryRuleMustHold()
    {
        Assert.True(ReadyForInterstitial().WantsInterstitial(11, 90f));

        Assert.False(ReadyForInterstitial().WantsInterstitial(10, 90f)); // free games
        Assert.False(ReadyForInterstitial().WantsInterstitial(11, 89.9f)); // too soon after the last ad

        var noAds = ReadyForInterstitial();
        noAds.NoAds = true;
        Assert.False(noAds.WantsInterstitial(11, 1000f));

        var rewarded = ReadyForInterstitial();
        rewarded.OnDoubleCoins(1f);
        Assert.False(rewarded.WantsInterstitial(11, 1000f)); // rewarded at this game over
        // One more game over is enough here, so the rewarded ad has not reset the count of game
        // overs; only the sparing ends.
        rewarded.OnGameOver();
        Assert.True(rewarded.WantsInterstitial(11, 1000f)); // the next game over is not spared

        var continued = ReadyForInterstitial();
        continued.OnAdContinue(500f);
        continued.OnGameOver();
        Assert.False(continued.WantsInterstitial(11, 589f)); // a rewarded ad also counts for the 90 s
        Assert.True(continued.WantsInterstitial(11, 590f));
    }

    [Fact]
    public void InterstitialsNeedFiveGameOversBetweenThem()
    {
        var p = new AdPolicy();
        p.OnInterstitial(0f);
        Assert.Equal(0, p.GameOversSinceAd);
        for (var i = 1; i <= 4; i++)
        {
            // 50 games and 10,000 s are far past the other limits, so the count alone refuses for
            // the first four game overs.
            p.OnGameOver();
            Assert.False(p.WantsInterstitial(50, 10_000f));
        }
        p.OnGameOver();
        Assert.True(p.WantsInterstitial(50, 10_000f));
    }

    [Fact]
    public void TheGameOverCountComesFromTheSave()
    {
        var p = new AdPolicy { GameOversSinceAd = 2 };
        p.OnGameOver();
        Assert.Equal(3, p.GameOversSinceAd);
        // Without an earlier ad there is no wait at 0 s, so it is the count of 3, short of 5, that
        // refuses.
        Assert.False(p.WantsInterstitial(50, 0f));
    }

    [Fact]
    public void OneAdContinuePerRun()
    {
        var p = new AdPolicy();
        p.BeginRun();
        Assert.True(p.CanAdContinue());
        p.OnGameOver();
        p.OnAdContinue(3f);
        Assert.False(p.CanAdContinue());
        // A game over does not give the ad continue back; only BeginRun does.
        p.OnGameOver(); // a second crash in the same run
        Assert.False(p.CanAdContinue());
        p.BeginRun();
        Assert.True(p.CanAdContinue());
    }

    [Fact]
    public void CoinsDoubleOncePerGameOverAndOnlyWhenThereAreCoins()
    {
        var p = new AdPolicy();
        p.OnGameOver();
        Assert.False(p.CanDoubleCoins(0));
        Assert.True(p.CanDoubleCoins(12));
        p.OnDoubleCoins(4f);
        Assert.False(p.CanDoubleCoins(12));
        p.OnGameOver();
        Assert.True(p.CanDoubleCoins(12));
    }
}

public sealed class TextsTests
{
    [Fact]
    public void TGivesTheChosenLanguage()
    {
        var t = new Texts { English = true };
        Assert.Equal("PLAY", t.T("JOUER", "PLAY"));
        t.English = false;
        Assert.Equal("JOUER", t.T("JOUER", "PLAY"));
    }

    /// <summary>
    /// The argument after -lang wins over the system, and anything but "fr" there means English.
    /// System names are matched without regard to case, as "French" or as the code "fr" alone or
    /// before a separator, which is why "fur" is English. Unknown, empty and null names give
    /// English.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-lang", "fr" }, "English", false)]
    [InlineData(new[] { "-lang", "en" }, "French", true)]
    [InlineData(new[] { "-lang", "de" }, "fr_FR.UTF-8", true)]
    [InlineData(new[] { "-lang", "FR" }, "fr", true)] // only exactly "fr"
    [InlineData(new[] { "-seed", "4", "-lang", "fr", "-classic" }, "en_US", false)]
    [InlineData(new[] { "-lang" }, "fr_CA", false)] // no argument after it: the system decides
    [InlineData(new[] { "-lang" }, "en_GB", true)]
    [InlineData(new string[0], "French", false)]
    [InlineData(new string[0], "fr", false)]
    [InlineData(new string[0], "fr-BE", false)]
    [InlineData(new string[0], "fr_FR.UTF-8", false)]
    [InlineData(new string[0], "FR_fr", false)]
    [InlineData(new string[0], "English", true)]
    [InlineData(new string[0], "de_DE", true)]
    [InlineData(new string[0], "fur", true)]
    [InlineData(new string[0], "", true)]
    [InlineData(new string[0], null, true)]
    public void LanguageComesFromTheCommandLineThenTheSystem(string[] args, string? system, bool english) =>
        Assert.Equal(english, Texts.PickEnglish(args, system));

    /// <summary>
    /// One more than int.MaxValue would wrap to a negative number, which is below 5, and the
    /// interstitials would stop for a very long time.
    /// </summary>
    [Fact]
    public void GameOversAtTheIntegerLimitStayThereAndStillWantAnInterstitial()
    {
        var policy = new AdPolicy { GameOversSinceAd = int.MaxValue };
        policy.OnGameOver();
        Assert.Equal(int.MaxValue, policy.GameOversSinceAd);
        Assert.True(policy.WantsInterstitial(11, 1000f));
    }

    /// <summary>
    /// LANGUAGE is read before LC_ALL, and LC_ALL before LANG; a null variable passes the choice
    /// on. "C" in LC_ALL is a set value, so it gives English although LANG is French.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", null, "en_US.UTF-8", false)]
    [InlineData("fr_FR:en", "en_US.UTF-8", "en_US.UTF-8", false)]
    [InlineData("en_GB", null, "fr_FR.UTF-8", true)]
    [InlineData(null, null, "fr_FR.UTF-8", false)]
    [InlineData(null, "C", "fr_FR.UTF-8", true)]
    public void TheSystemLanguageReadsLanguageFirst(string? language, string? lcAll, string? lang, bool english)
    {
        // Stands in for the process environment, so the rows do not depend on the machine that
        // runs them.
        string? Env(string name) => name switch { "LANGUAGE" => language, "LC_ALL" => lcAll, "LANG" => lang, _ => null };
        Assert.Equal(english, SettingsHandlers.PickEnglish(null, Device.LanguageFromEnvironment(Env)));
    }
}
