using Engine.Input;
using Marlova.Core;
using Marlova.Game;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>The best run and the daily run as a player meets them: menu buttons, game over, back key, the save.</summary>
[Collection("Engine")]
public sealed class ReplayFlowTests
{
    // A run without a single swipe ends soon against something in the middle lane.
    private static void PlayUntilGameOver(GameHarness h)
    {
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 180), "the run ended");
    }

    [Fact]
    public void ANewRecordKeepsItsRunAndTheGameOverPlaysItBackThenReturns()
    {
        using var h = new GameHarness();
        Assert.False(h.Game.Ui.WatchBestVisible);
        h.Game.Ui.Press(ButtonId.Play);
        PlayUntilGameOver(h);
        Assert.True(File.Exists(RecordingStore.BestPath));
        Assert.True(h.Game.Ui.GameOverWatchBestVisible);
        var best = h.Game.Save.BestScore;
        var coins = h.Game.Save.Coins;
        var saved = h.Game.Save.ToJson();

        h.Game.Ui.Press(ButtonId.OverWatchBest);
        Assert.True(h.Game.Replaying);
        Assert.True(h.Game.Ui.ReplayBadgeVisible);
        h.Step(120);
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.False(h.Game.Replaying);
        Assert.True(h.Game.IsGameOver);
        Assert.False(h.Game.Ui.ReplayBadgeVisible);
        // The run on the card was played on another track: it cannot be continued any more.
        var gems = h.Game.Save.Gems;
        h.Game.Economy.Continue();
        Assert.True(h.Game.IsGameOver);
        Assert.Equal(gems, h.Game.Save.Gems);
        Assert.Equal(saved, h.Game.Save.ToJson());

        h.Game.Ui.Press(ButtonId.Menu);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.True(h.Game.Ui.WatchBestVisible);
        // Played to its end from the menu, the best run matches and gives the menu back, the save untouched.
        h.Game.Ui.Press(ButtonId.WatchBest);
        Assert.True(h.Game.Replaying);
        Assert.True(h.StepUntil(() => !h.Game.Replaying, 60 * 200));
        Assert.True(h.Game.Playback.Last!.Match);
        Assert.Equal(best, h.Game.Playback.Last.Figures!.Score);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal(best, h.Game.Save.BestScore);
        Assert.Equal(coins, h.Game.Save.Coins);
    }

    [Fact]
    public void TheDailyRunPlaysTheDaysTrackAndKeepsItsOwnBest()
    {
        using var h = new GameHarness();
        var today = DailyRun.Today;
        h.Game.Ui.Press(ButtonId.Daily);
        Assert.True(h.Game.IsPlaying);
        Assert.True(h.Game.Daily);
        Assert.Equal(DailyRun.SeedOf(today), h.Game.RunSeed);
        var coinsBefore = h.Game.Save.Coins;
        PlayUntilGameOver(h);
        var score = (int)MathF.Floor(h.Game.Score);
        Assert.Equal(score, h.Game.Save.DailyBest(today));
        Assert.Equal(0, h.Game.Save.DailyBest(today + 1));
        Assert.True(File.Exists(RecordingStore.DailyPath));
        Assert.Equal(today, RecordingFile.TryRead(File.ReadAllBytes(RecordingStore.DailyPath), out _)!.Start.Day);
        // Coins count as in any run.
        Assert.Equal(coinsBefore + h.Game.RunCoinsShown, h.Game.Save.Coins);

        // Again restarts the day's track; the menu goes back to fresh tracks.
        h.Game.Ui.Press(ButtonId.Restart);
        Assert.True(h.Game.Daily);
        Assert.Equal(DailyRun.SeedOf(today), h.Game.RunSeed);
        h.Game.Pause();
        h.Game.Ui.Press(ButtonId.Menu);
        Assert.False(h.Game.Daily);

        h.Game.Ui.Press(ButtonId.Leaderboard);
        Assert.Contains(Thousands.Group(score, GameSettings.Of(h.Context).English), h.Game.Ui.BoardBestsText);
    }

    [Theory]
    [InlineData(20261225, 20261226)]
    [InlineData(20261231, 20270101)]
    public void EachDayHasItsOwnTrack(int day, int next)
    {
        Assert.Equal(DailyRun.SeedOf(day), DailyRun.SeedOf(day));
        Assert.NotEqual(DailyRun.SeedOf(day), DailyRun.SeedOf(next));
        Assert.Equal(day, DailyRun.DayOf(new DateTime(day / 10000, day / 100 % 100, day % 100, 23, 59, 59, DateTimeKind.Utc)));
    }

    [Fact]
    public void TheDaysBestRunsBesideThePlayerAsAGhost()
    {
        using var h = new GameHarness();
        h.Game.Ui.Press(ButtonId.Daily);
        Assert.Null(h.Game.Ghost.Motor);
        PlayUntilGameOver(h);
        var firstZ = h.Game.Motor.Z;

        // The same run again without a swipe: the ghost of the first keeps exactly level with the runner.
        h.Game.Ui.Press(ButtonId.Restart);
        Assert.NotNull(h.Game.Ghost.Motor);
        Assert.True(h.Game.Ghost.View!.Owner.ActiveSelf);
        for (var i = 0; i < 120 && h.Game.IsPlaying; i++)
        {
            h.Step();
            Assert.Equal(h.Game.Motor.Z, h.Game.Ghost.Motor!.Z);
        }
        Assert.True(h.Game.Ghost.View.IsGhost);
        var renderers = new List<global::Engine.Rendering.MeshRenderer>();
        Gather(h.Game.Ghost.View.Owner, renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers.Where(r => r.Owner.ActiveInHierarchy), r => Assert.False(r.CastShadows));
        Assert.All(renderers, r => Assert.True(r.Material!.Transparent));
        // No collision: the ghost runs on a world of its own, so the runner meets the very same run as before.
        PlayUntilGameOver(h);
        Assert.Equal(firstZ, h.Game.Motor.Z);

        // A free run has no ghost.
        h.Game.Ui.Press(ButtonId.Menu);
        h.Game.Ui.Press(ButtonId.Play);
        Assert.Null(h.Game.Ghost.Motor);
        Assert.False(h.Game.Ghost.View.Owner.ActiveSelf);
    }

    private static void Gather(global::Engine.Scene.SceneObject node, List<global::Engine.Rendering.MeshRenderer> into)
    {
        if (node.GetComponent<global::Engine.Rendering.MeshRenderer>() is { } r) into.Add(r);
        foreach (var c in node.Children) Gather(c, into);
    }
}
