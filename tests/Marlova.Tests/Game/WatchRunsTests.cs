using System.Diagnostics;
using Engine.Input;
using Marlova.Core;
using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>
/// The world's runs in the real game against a stand-in site: watched from the ranking's two boards and back, the
/// runs that cannot be watched, and the daily ghost as the player chooses it in the settings.
/// </summary>
[Collection("Engine")]
public sealed class WatchRunsTests
{
    private static GameHarness OnlineGame(Action<global::Engine.Context.EngineContext>? prepare = null) =>
        new(prepare, g => g.OnlineBoard = true, "-lang", "en");

    private static string Line(int rank, string name, int score, string run = "") =>
        "{\"rank\":" + rank + ",\"name\":\"" + name + "\",\"score\":" + score + ",\"you\":false" + (run.Length > 0 ? ",\"run\":" + run : "") + "}";

    private static string All(params string[] lines) => "{\"board\":\"all\",\"date\":null,\"entries\":[" + string.Join(",", lines) + "],\"you\":null}";

    private static string Daily(params string[] lines) =>
        "{\"board\":\"daily\",\"date\":\"" + BoardReply.DayText(DailyRun.Today) + "\",\"entries\":[" + string.Join(",", lines) + "],\"you\":null}";

    /// <summary>Steps the game in real time (the site answers on its own clock) until the condition holds.</summary>
    private static void StepReal(GameHarness h, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            h.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "gave up waiting after " + seconds + " s");
    }

    private static void Key(GameHarness h, Key key)
    {
        h.Host.Input.Tap(key);
        h.Step(2);
    }

    private static void ClickAt(GameHarness h, ButtonId button)
    {
        var p = h.Game.Ui.ButtonCentre(button);
        Assert.Same(h.Game.Ui.FindButton(button), h.Context.Canvas.ButtonAt(p));
        h.Host.Input.Click(p);
        h.Step(2);
    }

    private static global::Engine.UI.Button? Focused(GameHarness h) => h.Context.Canvas.Focus.Focused;

    /// <summary>A run of the player's own, without a swipe (or with one to the left early on), played to its end: its recording's bytes.</summary>
    private static byte[] PlayOwnRun(GameHarness h, ButtonId start, string kept, bool swipeLeft = false)
    {
        h.Game.Ui.Press(start);
        if (swipeLeft)
        {
            h.Step(5);
            h.Host.Input.Tap(global::Engine.Input.Key.Left);
        }
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 180), "the run ended");
        var bytes = File.ReadAllBytes(kept);
        h.Game.Ui.Press(ButtonId.Menu);
        return bytes;
    }

    [Fact]
    public void ALineIsWatchedWithItsPlayerOnTheBadgeAndTheRankingComesBackWithThatLineFocused()
    {
        using var site = new RunSite();
        using var h = OnlineGame();
        var run = PlayOwnRun(h, ButtonId.Play, RecordingStore.BestPath);
        var saved = h.Game.Save.ToJson();
        site.Runs[901] = (200, run);
        site.AllBoard = All(Line(1, "Kalomi", 250000, "901"), Line(2, "Ravel", 120000));

        h.Game.Ui.Press(ButtonId.Leaderboard);
        StepReal(h, () => h.Game.Ui.BoardNames.Contains("Kalomi"));
        Assert.Equal(["Kalomi", "Ravel"], h.Game.Ui.BoardNames);
        Assert.True(h.Game.Ui.FindButton(ButtonIds.WatchRun(0))!.Owner.ActiveInHierarchy);
        // A line without a kept run has nothing to watch.
        Assert.False(h.Game.Ui.FindButton(ButtonIds.WatchRun(1))!.Owner.ActiveInHierarchy);

        // By the keyboard: from the tabs down to the line's WATCH, and Enter (once the game over's settle is long over).
        h.Step(40);
        Key(h, global::Engine.Input.Key.Down);
        Assert.Same(h.Game.Ui.FindButton(ButtonIds.WatchRun(0)), Focused(h));
        Key(h, global::Engine.Input.Key.Enter);
        Assert.False(h.Game.Replaying);
        Assert.Equal("Loading Kalomi's run…", h.Game.Ui.BoardStatusText);
        StepReal(h, () => h.Game.Replaying);
        Assert.True(h.Game.Ui.ReplayBadgeVisible);
        Assert.Equal("#1   Kalomi   •   250,000", h.Game.Ui.ReplayCaptionText);
        Assert.Equal(1, site.RunRequests);

        h.Step(60);
        Key(h, global::Engine.Input.Key.Escape);
        Assert.False(h.Game.Replaying);
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
        Assert.False(h.Game.Ui.ReplayBadgeVisible);
        Assert.False(h.Game.Ui.BoardDailyShown);
        Assert.Equal(["Kalomi", "Ravel"], h.Game.Ui.BoardNames);
        Assert.Equal("", h.Game.Ui.BoardStatusText);
        h.Step(5);
        Assert.Same(h.Game.Ui.FindButton(ButtonIds.WatchRun(0)), Focused(h));

        // Again by the mouse, from the cache, played to its end: the same ranking again, the same line focused.
        ClickAt(h, ButtonIds.WatchRun(0));
        StepReal(h, () => h.Game.Replaying);
        Assert.Equal(1, site.RunRequests);
        Assert.True(h.StepUntil(() => !h.Game.Replaying, 60 * 200));
        Assert.True(h.Game.Playback.Last!.Match);
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
        h.Step(5);
        Assert.Same(h.Game.Ui.FindButton(ButtonIds.WatchRun(0)), Focused(h));
        // Nothing of a watched run is the player's.
        Assert.Equal(saved, h.Game.Save.ToJson());
    }

    [Fact]
    public void TheTodayTabListsTheDailyBoardAndItsRunsAreWatchedFromIt()
    {
        using var site = new RunSite();
        using var h = OnlineGame();
        var run = PlayOwnRun(h, ButtonId.Daily, RecordingStore.DailyPath);
        site.Runs[77] = (200, run);
        site.AllBoard = All(Line(1, "Kalomi", 250000, "901"));
        site.DailyBoard = Daily(Line(1, "Tizu", 9000, "77"), Line(2, "Noka", 8000));

        h.Game.Ui.Press(ButtonId.Leaderboard);
        StepReal(h, () => h.Game.Ui.BoardNames.Contains("Kalomi"));
        h.Game.Ui.Press(ButtonId.BoardToday);
        Assert.True(h.Game.Ui.BoardDailyShown);
        StepReal(h, () => h.Game.Ui.BoardNames.Contains("Tizu"));
        Assert.Equal(["Tizu", "Noka"], h.Game.Ui.BoardNames);
        Assert.Equal("Daily run: best scores in the world", h.Game.Ui.BoardSubtitleText);
        Assert.Contains(site.BoardLines, l => l.StartsWith("GET /leaderboard?board=daily&date=" + BoardReply.DayText(DailyRun.Today), StringComparison.Ordinal));

        h.Game.Ui.Press(ButtonIds.WatchRun(0));
        StepReal(h, () => h.Game.Replaying);
        Assert.Equal("#1   Tizu   •   9,000", h.Game.Ui.ReplayCaptionText);
        h.Step(30);
        Key(h, global::Engine.Input.Key.Escape);
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
        Assert.True(h.Game.Ui.BoardDailyShown);
        Assert.Equal(["Tizu", "Noka"], h.Game.Ui.BoardNames);
        h.Step(5);
        Assert.Same(h.Game.Ui.FindButton(ButtonIds.WatchRun(0)), Focused(h));

        // Back to the all-time tab: its own board again.
        h.Game.Ui.Press(ButtonId.BoardAllTime);
        StepReal(h, () => h.Game.Ui.BoardNames.Contains("Kalomi"));
        Assert.False(h.Game.Ui.BoardDailyShown);
    }

    public static TheoryData<string, RunOutcome> Refused => new()
    {
        { "another build", RunOutcome.OtherBuild },
        { "no such run", RunOutcome.NotFound },
        { "no recording", RunOutcome.Damaged },
        { "the site failing", RunOutcome.Offline },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARunThatCannotBeWatchedIsSaidWithTheServicesMessageAndNotPlayed(string why, RunOutcome outcome)
    {
        using var site = new RunSite();
        site.AllBoard = All(Line(1, "Kalomi", 250000, "901"));
        if (why == "another build") site.Runs[901] = (200, RunSite.Recording(build: Online.Build + 1));
        else if (why == "no recording") site.Runs[901] = (200, "<html>maintenance</html>"u8.ToArray());
        else if (why == "the site failing") site.Runs[901] = (503, "{}"u8.ToArray());
        using var h = OnlineGame();
        h.Game.Ui.Press(ButtonId.Leaderboard);
        StepReal(h, () => h.Game.Ui.BoardNames.Contains("Kalomi"));

        h.Game.Ui.Press(ButtonIds.WatchRun(0));
        StepReal(h, () => h.Game.Boards.Fetching == 0);
        Assert.Equal(RunDownload.MessageOf(outcome, h.Game.Ui.Texts), h.Game.Ui.BoardStatusText);
        h.Step(30);
        Assert.False(h.Game.Replaying);
        Assert.False(h.Game.Ui.ReplayBadgeVisible);
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
        Assert.Equal(["Kalomi"], h.Game.Ui.BoardNames);
    }

    // The day's two runs the ghost can be: the player's own (no swipe) and the world's (a swipe to the left first).
    // Each in a game of its own: the day's kept attempt is only replaced by a better one.
    private static readonly Lazy<(byte[] Own, byte[] World)> s_dailyRuns = new(() =>
    {
        byte[] Daily(bool swipeLeft)
        {
            using var h = new GameHarness("-lang", "en");
            return PlayOwnRun(h, ButtonId.Daily, RecordingStore.DailyPath, swipeLeft);
        }
        return (Daily(false), Daily(true));
    });

    [Theory]
    [InlineData(GhostChoice.OwnBest, 0, "MY BEST")]
    [InlineData(GhostChoice.WorldBest, 1, "WORLD'S BEST")]
    [InlineData(GhostChoice.Off, 2, "NONE")]
    public void TheDailyGhostIsTheOneChosenAndTheWorldsJoinsARunThatDidNotWaitForIt(GhostChoice choice, int presses, string shown)
    {
        var (own, world) = s_dailyRuns.Value;
        using var site = new RunSite();
        site.DailyBoard = Daily(Line(1, "Tizu", 9000, "77"));
        site.Runs[77] = (200, world);
        site.RunDelayMs = 1500;
        using var h = OnlineGame(_ => File.WriteAllBytes(RecordingStore.DailyPath, own));

        // Chosen on the settings screen, and kept.
        h.Game.Ui.Press(ButtonId.Settings);
        for (var i = 0; i < presses; i++) h.Game.Ui.Press(ButtonId.ChoiceGhost);
        Assert.Equal(shown, h.Game.Ui.ChoiceText("ghost"));
        Assert.Equal(choice, SaveData.Load(h.Context.Prefs).DailyGhost);
        h.Game.Ui.Press(ButtonId.Back);

        h.Game.Ui.Press(ButtonId.Daily);
        // The run starts at once, whatever the ghost.
        Assert.True(h.Game.IsPlaying);
        Assert.Equal(choice == GhostChoice.OwnBest, h.Game.Ghost.Motor != null);
        h.Step(20);
        var steps = h.Game.RunSteps;
        Assert.True(steps > 0);
        h.Game.Pause();
        if (choice == GhostChoice.WorldBest)
        {
            Assert.Null(h.Game.Ghost.Motor);
            StepReal(h, () => h.Game.Ghost.Motor != null);
            // It joined where the world's runner was after as many steps: level with the player, on its own lane.
            Assert.Equal(steps, h.Game.RunSteps);
            Assert.Equal(h.Game.Motor.Z, h.Game.Ghost.Motor!.Z);
            Assert.True(h.Game.Ghost.Motor.X < h.Game.Motor.X);
            Assert.True(h.Game.Ghost.View!.Owner.ActiveSelf);
            h.Game.Resume();
            Assert.True(h.StepUntil(() => h.Game.IsPlaying, 60 * 5));
            h.Step(30);
            Assert.Equal(h.Game.Motor.Z, h.Game.Ghost.Motor!.Z);
            return;
        }
        // The world's run is never asked for, however long it would take: the own ghost runs the player's line, none is none.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2.5)
        {
            h.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(0, site.RunRequests);
        if (choice == GhostChoice.Off) Assert.Null(h.Game.Ghost.Motor);
        else Assert.Equal((h.Game.Motor.X, h.Game.Motor.Z), (h.Game.Ghost.Motor!.X, h.Game.Ghost.Motor.Z));
    }
}
