/*
 * Plays short bare runs in a game harness, quits through the engine context and compares the
 * coins, best score and games played in the save with what the run earned. The setup callback
 * writes a starting save whose last gift day is today. The tests then lay coins in the centre
 * lane, step the game past them and read the result through SavedOnDisk.
 */
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

/// <summary>Closing the window keeps what the run earned, exactly once, in the save on disk.</summary>
public sealed class QuitBankingTests
{
    private static SaveData SavedOnDisk(GameHarness h)
    {
        // Reloading first keeps a value that was only set in memory from passing as saved.
        h.Context.Prefs.Reload();
        return SaveData.Load(h.Context.Prefs);
    }

    [Theory]
    [InlineData(GameController.State.Playing)]
    [InlineData(GameController.State.Paused)]
    [InlineData(GameController.State.Countdown)]
    public void QuittingMidRunBanksCoinsAndRecords(GameController.State at)
    {
        using var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            // A non-zero start shows that the run's coins are added to the old ones: 100 + 6 =
            // 106.
            s.Coins = 100;
            s.BestScore = 3;
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
            s.Save();
        }, "-seed", "2");
        RunFixture.BareRun(h);
        for (var i = 0; i < 6; i++) RunFixture.AddPickup(h.Game.World, PickupKind.Coin, LaneLayout.Three.Center, 8f + i);
        h.Step(120);
        Assert.Equal(6, h.Game.CoinsRun);
        if (at != GameController.State.Playing) h.Game.Pause();
        // Countdown is reached by pausing and then resuming, so that row takes both branches,
        // Paused takes one and Playing neither.
        if (at == GameController.State.Countdown) h.Game.Resume();
        Assert.Equal(at, h.Game.CurrentState);
        var score = (int)MathF.Floor(h.Game.Score);
        Assert.True(score > 3);

        h.Context.Quit();
        var saved = SavedOnDisk(h);
        Assert.Equal(106, saved.Coins);
        Assert.Equal(score, saved.BestScore);
        // A second quit (the host's own at its end) finds nothing left to bank.
        h.Context.Quit();
        Assert.Equal(106, SavedOnDisk(h).Coins);
    }

    [Fact]
    public void QuittingAtTheGameOverCountsNothingTwice()
    {
        using var h = new GameHarness(ctx =>
        {
            var s = SaveData.Load(ctx.Prefs);
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
            s.Save();
        }, "-seed", "2");
        RunFixture.BareRun(h);
        for (var i = 0; i < 4; i++) RunFixture.AddPickup(h.Game.World, PickupKind.Coin, LaneLayout.Three.Center, 8f + i);
        // The wall at 40 stands beyond the coins at 8 to 11, so four are collected before the
        // crash.
        RunFixture.AddObstacle(h.Game.World, ObstacleKind.Wall, LaneLayout.Three.Center, 40f, 2f);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 20));
        var banked = SavedOnDisk(h);
        Assert.Equal(4, banked.Coins);

        h.Context.Quit();
        var saved = SavedOnDisk(h);
        Assert.Equal(4, saved.Coins);
        Assert.Equal(banked.BestScore, saved.BestScore);
        Assert.Equal(1, saved.GamesPlayed);
    }
}
