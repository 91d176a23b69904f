/*
 * Plays short runs of the whole game through GameHarness and checks what becomes of coins, gems,
 * ads and purchases at a game over, in the shop and at start-up. A test seeds the save before the
 * game reads it, mostly through Start, which also begins a bare run; CrashOnAWall then brings
 * about the game over where continues, doubled coins and interstitials are decided. Balances are
 * read from h.Game.Save, and some tests load them again from the prefs to see that they were
 * stored. Order matters: WatchAd has to close an ad, and ClosePurchase has to answer a purchase,
 * before the effect can be checked.
 */
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.Game;

public sealed class EconomyFlowTests
{
    /// <summary>Runs until the motor crashes on a wall put ahead, then waits for the game over.</summary>
    private static Obstacle CrashOnAWall(GameHarness h)
    {
        // Far enough to be beyond the grace period of a continue.
        var z = h.Game.Motor.Z;
        // The wall stands in the centre lane because nothing here steers the runner. The position
        // is taken from the motor at the call, so a second crash later in the same run works too.
        var wall = RunFixture.AddObstacle(h.Game.World, ObstacleKind.Wall, LaneLayout.Three.Center, z + 60f, 2f);
        // The limit is counted in frames, 20 seconds at 60 a second; a run that never ends fails
        // here rather than looping forever.
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 20));
        return wall;
    }

    /// <summary>
    /// Builds the game on a prepared save and starts a bare run. The save must be written inside
    /// the harness callback, since start-up already acts on it.
    /// </summary>
    private static GameHarness Start(Action<SaveData>? seed = null, params string[] args)
    {
        var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            // With today as the last gift day no daily gift is due, so start-up adds no coins or
            // gems to the balances a test compares. The test's own seed runs afterwards and can
            // override this.
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
            seed?.Invoke(s);
            s.Save();
        }, args);
        RunFixture.BareRun(h);
        return h;
    }

    /// <summary>
    /// Sits through an ad as a player must: it has to be up, it becomes closable within six seconds
    /// of frames, and closing it is what callers rely on for the reward.
    /// </summary>
    private static void WatchAd(GameHarness h)
    {
        Assert.True(h.Game.Ui.AdVisible);
        Assert.True(h.StepUntil(() => h.Game.Ui.AdClosable, 60 * 6));
        h.Game.Ui.CloseAd();
    }

    /// <summary>
    /// With 10 gems the three continues leave 9, 7 and 3. The balance is read again after each
    /// crash, so each comparison covers one price only.
    /// </summary>
    [Fact]
    public void ContinuesCostOneTwoFourGemsAndStartAgainAtOneInTheNextRun()
    {
        using var h = Start(s => s.Gems = 10);
        foreach (var cost in new[] { 1, 2, 4 })
        {
            var wall = CrashOnAWall(h);
            var gems = h.Game.Save.Gems;
            h.Game.Ui.Press(ButtonId.Continue);
            Assert.Equal(gems - cost, h.Game.Save.Gems);
            Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
            // The wall that was hit is gone, from the screen too while the countdown runs; the run goes on where it stopped.
            h.Step();
            // The section is looked up by the wall's own position, as the runner has stopped near
            // it. A floor chunk with the section's current version shows that the view has caught
            // up with the removal.
            var section = RunFixture.SectionAt(h.Game.World, wall.Z0);
            Assert.True(wall.Destroyed);
            Assert.True(h.Game.View.TryGetFloorChunk(section.Index, 0, out var floor));
            Assert.Equal(section.Version, floor.Version);
            Assert.True(h.StepUntil(() => h.Game.IsPlaying, 200));
        }
        // The world is reset between the two ResetRun calls, and the gems are set once the new run
        // is going. From 5 gems a price of 1 leaves 4; a price still at 4 would leave 1, and one
        // doubled to 8 could not be paid.
        h.Game.ResetRun(true);
        h.Game.World.Reset(1, true);
        h.Game.ResetRun(false);
        h.Game.StartRun();
        h.Game.Save.Gems = 5;
        CrashOnAWall(h);
        h.Game.Economy.Continue();
        Assert.Equal(4, h.Game.Save.Gems);
    }

    /// <summary>
    /// Being short of gems must not end or resume anything: the sheet opens over the game over, and
    /// closing it leads back there, with the other choices still open.
    /// </summary>
    [Fact]
    public void AContinueWithoutEnoughGemsOpensTheGemSheetAndTheBackKeyClosesIt()
    {
        using var h = Start(s => s.Gems = 0);
        CrashOnAWall(h);
        h.Game.Economy.Continue();
        Assert.True(h.Game.Ui.GemsVisible);
        Assert.True(h.Game.IsGameOver);
        // A tap is only read by the next frame, hence the step before the result is checked.
        h.Host.Input.Tap(global::Engine.Input.Key.Escape);
        h.Step();
        Assert.False(h.Game.Ui.GemsVisible);
        Assert.True(h.Game.IsGameOver);
    }

    /// <summary>
    /// Escape is pressed right after the ad opens, before WatchAd has waited for it to become
    /// closable, so the ad must stay and the run must not resume. After the second crash of the
    /// same run the ad offer does nothing.
    /// </summary>
    [Fact]
    public void TheAdContinueWorksOncePerRunAndTheBackKeyWaitsForTheAd()
    {
        using var h = Start();
        CrashOnAWall(h);
        h.Game.Economy.ContinueWithAd();
        h.Host.Input.Tap(global::Engine.Input.Key.Escape);
        h.Step();
        Assert.True(h.Game.Ui.AdVisible);
        Assert.True(h.Game.IsGameOver);
        WatchAd(h);
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 200));
        CrashOnAWall(h);
        h.Game.Economy.ContinueWithAd();
        Assert.False(h.Game.Ui.AdVisible);
        Assert.True(h.Game.IsGameOver);
    }

    [Fact]
    public void DoublingAddsTheRunsCoinsOnceAndSuppressesTheInterstitial()
    {
        using var h = Start(s => { s.GamesPlayed = 20; s.GameOversSinceAd = 10; });
        // The coins lie at 10 to 14, in the runner's lane and ahead of the wall, so all five are
        // collected before the crash.
        for (var i = 0; i < 5; i++) RunFixture.AddPickup(h.Game.World, PickupKind.Coin, LaneLayout.Three.Center, 10f + i);
        CrashOnAWall(h);
        // Read after the crash, when the run's five coins are already in the balance; doubling
        // therefore adds 5 more, while the shown run total goes from 5 to 10.
        var coins = h.Game.Save.Coins;
        Assert.Equal(5, h.Game.RunCoinsShown);
        h.Game.Economy.DoubleCoinsWithAd();
        WatchAd(h);
        Assert.Equal(coins + 5, h.Game.Save.Coins);
        Assert.Equal(10, h.Game.RunCoinsShown);
        h.Game.Economy.DoubleCoinsWithAd();
        Assert.False(h.Game.Ui.AdVisible);
        // The reward was taken at this game over: leaving it shows no interstitial.
        h.Game.Ui.Press(ButtonId.Menu);
        Assert.False(h.Game.Ui.AdVisible);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
    }

    /// <summary>
    /// Follows the sum over two game overs. 20 coins doubled make 40; 5 more after the continue
    /// show as 45, and the second doubling adds just those 5, giving 50. Doubling the whole total
    /// again would pay the first 20 coins twice.
    /// </summary>
    [Fact]
    public void DoublingAgainAfterAContinuePaysOnlyTheCoinsPickedSince()
    {
        using var h = Start(s => s.Gems = 5);
        var start = h.Game.Save.Coins;
        for (var i = 0; i < 20; i++) RunFixture.AddPickup(h.Game.World, PickupKind.Coin, LaneLayout.Three.Center, 10f + i);
        CrashOnAWall(h);
        h.Game.Economy.DoubleCoinsWithAd();
        WatchAd(h);
        Assert.Equal(start + 40, h.Game.Save.Coins);
        Assert.Equal(40, h.Game.RunCoinsShown);

        h.Game.Economy.Continue();
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 200));
        // The runner has moved on since the start, so the new coins are placed relative to where
        // the run resumed.
        var z = h.Game.Motor.Z;
        for (var i = 0; i < 5; i++) RunFixture.AddPickup(h.Game.World, PickupKind.Coin, LaneLayout.Three.Center, z + 10f + i);
        CrashOnAWall(h);
        Assert.Equal(45, h.Game.RunCoinsShown);
        h.Game.Economy.DoubleCoinsWithAd();
        WatchAd(h);
        Assert.Equal(start + 50, h.Game.Save.Coins);
        Assert.Equal(50, h.Game.RunCoinsShown);
    }

    /// <summary>
    /// Ten games are seeded and 91 seconds are played first, so the number of game overs is the one
    /// condition still open. It grows from 0 by one a round and reaches five in the last.
    /// </summary>
    [Fact]
    public void TheInterstitialComesAtTheFifthGameOverAfterTenGamesAnd90Seconds()
    {
        using var h = Start(s => { s.GamesPlayed = 10; s.GameOversSinceAd = 0; });
        h.Step(60 * 91);
        var shown = 0;
        for (var round = 1; round <= 5; round++)
        {
            CrashOnAWall(h);
            h.Game.Ui.Press(ButtonId.Restart);
            if (h.Game.Ui.AdVisible)
            {
                shown = round;
                WatchAd(h);
            }
            h.Game.World.Reset(round, true);
            h.Game.ResetRun(false);
            // Pressing Restart may already have led into a running game; StartRun is called only
            // when it has not.
            if (!h.Game.IsPlaying) h.Game.StartRun();
        }
        Assert.Equal(5, shown);
        Assert.Equal(0, h.Game.Save.GameOversSinceAd);
    }

    /// <summary>
    /// Games, game overs and playing time are all well past the interstitial's limits, so its
    /// absence at the menu is down to the option. A rewarded continue goes straight to the
    /// countdown without an ad.
    /// </summary>
    [Fact]
    public void TheAdFreeOptionGrantsRewardsAtOnceAndIsUndoneInTheSimulatedStore()
    {
        using var h = Start(s => { s.GamesPlayed = 50; s.GameOversSinceAd = 50; });
        h.Game.Economy.BuyNoAds();
        h.Game.Ui.ClosePurchase(true);
        Assert.True(h.Game.Save.NoAds);
        Assert.True(h.Game.Economy.AdPolicy.NoAds);
        h.Step(60 * 91);
        CrashOnAWall(h);
        h.Game.Economy.ContinueWithAd();
        Assert.False(h.Game.Ui.AdVisible);
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 200));
        CrashOnAWall(h);
        h.Game.Ui.Press(ButtonId.Menu);
        Assert.False(h.Game.Ui.AdVisible);
        // Buying again while the option is owned takes it back at once, with no purchase to
        // confirm.
        h.Game.Economy.BuyNoAds();
        Assert.False(h.Game.Save.NoAds);
    }

    /// <summary>
    /// Gems are granted only for a known product that is confirmed: a declined pack and an unknown
    /// name both add 0. The stored save is compared as well, so a bought pack would survive a
    /// restart.
    /// </summary>
    [Theory]
    [InlineData("marlova_gems_5", true, 5)]
    [InlineData("marlova_gems_40", true, 40)]
    [InlineData("marlova_gems_15", false, 0)]
    [InlineData("unknown", true, 0)]
    public void GemPacksGrantTheirGemsWhenBought(string product, bool confirm, int added)
    {
        using var h = Start();
        var gems = h.Game.Save.Gems;
        h.Game.Ui.PressPack(product);
        h.Game.Ui.ClosePurchase(confirm);
        Assert.Equal(gems + added, h.Game.Save.Gems);
        Assert.Equal(gems + added, SaveData.Load(h.Context.Prefs).Gems);
    }

    /// <summary>The shop up, as a player has it when buying.</summary>
    private static GameHarness InTheShop(Action<SaveData> seed)
    {
        // The step after ShowShop lets the shop run a frame before anything is pressed.
        var h = Start(seed);
        h.Game.Tour.ShowShop();
        h.Step();
        return h;
    }

    /// <summary>A purchase as a player makes it: a press, a moment to read the question, a second press.</summary>
    private static void Buy(GameHarness h, Action press)
    {
        // The first press only raises the question and the second one pays, so a single press
        // would buy nothing. The last step lets the result settle before it is checked.
        press();
        h.Step(30);
        press();
        h.Step();
    }

    [Fact]
    public void UpgradesClimbToLevelFiveAndNeedTheCoins()
    {
        // 250 + 600 + 1200 + 2500 + 5000: exactly the five levels.
        using var h = InTheShop(s => s.Coins = 9550);
        // The sixth round comes at level five with no coins left and must change nothing.
        for (var i = 0; i < 6; i++) Buy(h, () => h.Game.Ui.PressUpgrade(Upgrade.Magnet));
        Assert.Equal(5, h.Game.Save.Level(Upgrade.Magnet));
        Assert.Equal(0, h.Game.Save.Coins);
        Buy(h, () => h.Game.Ui.PressUpgrade(Upgrade.Shield));
        Assert.Equal(0, h.Game.Save.Level(Upgrade.Shield));
        Assert.Equal(5, SaveData.Load(h.Context.Prefs).Level(Upgrade.Magnet));
    }

    /// <summary>
    /// 1499 is one coin short of two outfits: the first leaves 749, so the second, at 750, is
    /// refused and outfit 2 stays on.
    /// </summary>
    [Fact]
    public void SkinsCost750OnceAndSelectingAnOwnedOneIsFree()
    {
        using var h = InTheShop(s => s.Coins = 1499);
        Buy(h, () => h.Game.Ui.PressSkin(2));
        Assert.Equal(749, h.Game.Save.Coins);
        Assert.Equal(2, h.Game.Save.Skin);
        Buy(h, () => h.Game.Ui.PressSkin(3));
        Assert.Equal(749, h.Game.Save.Coins);
        Assert.Equal(2, h.Game.Save.Skin);
        // Owned outfits are worn at the first press: nothing is spent, nothing is asked.
        h.Game.Ui.PressSkin(0);
        Assert.Equal(0, h.Game.Save.Skin);
        h.Game.Ui.PressSkin(2);
        Assert.Equal(749, h.Game.Save.Coins);
        Assert.Equal(2, SaveData.Load(h.Context.Prefs).Skin);
    }

    /// <summary>
    /// Yesterday as the last day continues the streak, from 6 to 7, and day 7 pays 500 coins and
    /// one gem on top of the starting gems. The harness is built directly, because Start would go
    /// on into a run.
    /// </summary>
    [Fact]
    public void TheDailyGiftIsClaimedAtStartUp()
    {
        using var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now) - 1;
            s.Daily.Streak = 6;
            s.Save();
        });
        Assert.Equal(7, h.Game.Save.Daily.Streak);
        Assert.True(h.Game.Ui.GiftVisible);
        Assert.Equal(500, h.Game.Save.Coins);
        Assert.Equal(Revives.StartingGems + 1, h.Game.Save.Gems);
    }

    /// <summary>
    /// One more added to int.MaxValue would wrap to a negative number, so each gain has to stop at
    /// the limit. The gift is due only in its own case, which keeps the three gains apart.
    /// </summary>
    [Theory]
    [InlineData("daily gift")]
    [InlineData("gem pack")]
    [InlineData("run started")]
    public void BalancesAndCountersAtTheIntegerLimitStayThere(string gain)
    {
        using var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            s.Coins = s.Gems = s.GamesPlayed = int.MaxValue;
            // Day 7 of a streak pays 500 coins and a gem at start-up.
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now) - (gain == "daily gift" ? 1 : 0);
            s.Daily.Streak = 6;
            s.Save();
        });
        if (gain == "gem pack")
        {
            h.Game.Ui.PressPack("marlova_gems_40");
            h.Game.Ui.ClosePurchase(true);
        }
        if (gain == "run started")
        {
            RunFixture.BareRun(h);
            CrashOnAWall(h);
        }
        var saved = SaveData.Load(h.Context.Prefs);
        // Both the live save and the one loaded back are checked, as a wrapped value could sit in
        // either.
        foreach (var balance in new[] { h.Game.Save.Coins, h.Game.Save.Gems, h.Game.Save.GamesPlayed, saved.Coins, saved.Gems, saved.GamesPlayed })
            Assert.Equal(int.MaxValue, balance);
    }

    /// <summary>
    /// The 81 entries are the player's own and 80 others. Load must call back before it returns,
    /// since no frame is stepped in between. Comparing scores alone leaves the order of equal
    /// scores open.
    /// </summary>
    [Fact]
    public void TheLeaderboardIsSortedWithThePlayersOwnEntry()
    {
        using var h = Start(s => s.BestScore = 20000);
        List<LeaderboardEntry>? board = null;
        h.Game.Board.Load(l => board = l);
        Assert.NotNull(board);
        Assert.Equal(81, board!.Count);
        Assert.Single(board, e => e.You);
        Assert.Equal(board.OrderByDescending(e => e.Score).Select(e => e.Score), board.Select(e => e.Score));
        h.Game.ShowLeaderboard();
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
    }
}
