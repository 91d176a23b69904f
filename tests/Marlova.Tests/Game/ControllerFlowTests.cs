/*
 * Plays the whole game through a headless harness and checks how its states follow one another:
 * menu, run, pause, countdown, crash, game over, shop and overlays. Tests act as a player would,
 * through UI buttons, tapped keys and pad buttons, or call the controller directly, then step
 * frames and read the state back. A tap takes effect only in a later frame, so a step follows
 * before the result is checked. Fixed seeds make runs repeatable, and RunFixture.BareRun gives a
 * run that no obstacle ends. Timings are counted in frames, at 60 per second unless a test passes
 * its own frame length.
 */
using Engine.Context;
using Engine.Input;
using Marlova.Core;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.Game;

public sealed class ControllerFlowTests
{
    [Fact]
    public void StartUpLandsInTheMenuWithoutErrors()
    {
        using var h = new GameHarness("-seed", "7", "-lang", "en");
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal(GameUI.View.Menu, h.Game.Ui.CurrentView);
        Assert.True(GameSettings.Of(h.Context).English);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void PlayButtonStartsARunThatScoresWithDistance()
    {
        using var h = new GameHarness("-seed", "7");
        h.Game.Ui.Press(ButtonId.Play);
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);
        // The game is counted when the run starts, not when it ends.
        Assert.Equal(1, h.Game.Save.GamesPlayed);
        h.Step(60);
        Assert.True(h.Game.Motor.Z > 5f);
        // Floor 0 at mission level 0 scores one point per unit, plus whatever coins gave.
        Assert.True(h.Game.Score >= h.Game.Motor.Z - 0.01f);
    }

    [Fact]
    public void CrashGoesThroughSlowMotionToGameOverAndBanksTheCoins()
    {
        using var h = new GameHarness("-seed", "11");
        h.Game.StartRun();
        // Nobody steers: sooner or later the runner hits something.
        Assert.True(h.StepUntil(() => h.Game.IsDying, 60 * 90));
        // The crash slows game time to 0.35, so its own 1.1 s timer has to run on unscaled time;
        // on scaled time it would take over 3 s.
        Assert.Equal(0.35f, h.Context.Time.TimeScale, 3);
        // Both amounts are read while the runner is still dying, because the coins are paid into
        // the save only at game over.
        var coins = h.Game.CoinsRun;
        var before = h.Game.Save.Coins;
        // 1.1 s of unscaled time: 66 frames at 60 per second.
        h.Step(65);
        Assert.True(h.Game.IsDying);
        h.Step(2);
        Assert.True(h.Game.IsGameOver);
        Assert.Equal(1f, h.Context.Time.TimeScale);
        Assert.Equal(before + coins, h.Game.Save.Coins);
        // The save keeps whole points, with the fraction cut off.
        Assert.Equal((int)h.Game.Score, h.Game.Save.BestScore);
        Assert.Equal(GameUI.View.GameOver, h.Game.Ui.CurrentView);
    }

    [Fact]
    public void PauseAndCountdownRunOnUnscaledTime()
    {
        using var h = new GameHarness("-seed", "3");
        h.Game.StartRun();
        h.Step(10);
        h.Game.Ui.Press(ButtonId.Pause);
        Assert.Equal(GameController.State.Paused, h.Game.CurrentState);
        Assert.Equal(0f, h.Context.Time.TimeScale);
        var z = h.Game.Motor.Z;
        h.Step(30);
        // Exact equality is right here: at a time scale of 0 the runner must not move at all.
        Assert.Equal(z, h.Game.Motor.Z);
        h.Game.Ui.Press(ButtonId.Resume);
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        // Pausing during the countdown goes back to the pause screen; resuming starts a fresh 3 s.
        h.Step(60);
        h.Game.Pause();
        Assert.Equal(GameController.State.Paused, h.Game.CurrentState);
        h.Game.Resume();
        // 179 frames are 2.98 s. Had the 60 frames of the first countdown been kept, this one
        // would have ended after 120.
        h.Step(179);
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        h.Step(2);
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);
        Assert.Equal(1f, h.Context.Time.TimeScale);
    }

    [Theory]
    [InlineData(GameController.State.Playing, GameController.State.Paused)]
    [InlineData(GameController.State.Paused, GameController.State.Countdown)]
    [InlineData(GameController.State.Countdown, GameController.State.Paused)]
    [InlineData(GameController.State.Shop, GameController.State.Menu)]
    [InlineData(GameController.State.Leaderboard, GameController.State.Menu)]
    public void BackKeyActsPerState(GameController.State from, GameController.State expected)
    {
        using var h = new GameHarness("-seed", "5");
        // Brings the game into the starting state by the shortest way; a paused or counting-down
        // game needs a run beneath it first.
        switch (from)
        {
            case GameController.State.Playing: h.Game.StartRun(); break;
            case GameController.State.Paused: h.Game.StartRun(); h.Game.Pause(); break;
            case GameController.State.Countdown: h.Game.StartRun(); h.Game.Pause(); h.Game.Resume(); break;
            case GameController.State.Shop: h.Game.Tour.ShowShop(); break;
            case GameController.State.Leaderboard: h.Game.ShowLeaderboard(); break;
        }
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.Equal(expected, h.Game.CurrentState);
    }

    [Fact]
    public void BackKeyAtGameOverBanksAndSkipsTheInterstitial()
    {
        using var h = new GameHarness("-seed", "11");
        h.Game.StartRun();
        // Two minutes of game frames leave room for the unsteered runner to crash and for the slow
        // motion after it.
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 120));
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.False(h.Game.Ui.AdVisible);
    }

    /// <summary>The daily run says so in the run and on its game over; a free run after it does not.</summary>
    [Fact]
    public void TheDailyRunIsLabelledInTheRunAndOnItsGameOver()
    {
        using var h = new GameHarness(GiftTaken, "-seed", "5");
        h.Game.StartDailyRun();
        Assert.True(h.Game.Ui.DailyLabelVisible);
        // Ends the run directly; the wait that follows covers the slow motion before the game over
        // screen.
        h.Game.Die();
        Assert.True(h.StepUntil(() => h.Game.IsGameOver));
        Assert.True(h.Game.Ui.DailyLabelVisible);
        Assert.True(h.Game.Ui.Press(ButtonId.Menu));
        // Closes overlays that might hold up the way back to the menu, which then has ten seconds
        // to appear.
        h.Game.Tour.CloseOverlays();
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Menu, 60 * 10));
        h.Game.StartRun();
        // Read straight after the start, without a step, so the label must be cleared by StartRun
        // itself.
        Assert.False(h.Game.Ui.DailyLabelVisible);
    }

    /// <summary>The advertisement ignores the back key while it counts down, and Escape is its CLOSE once that shows.</summary>
    [Fact]
    public void BackKeyClosesTheAdvertisementOnlyOnceItCanBeClosed()
    {
        using var h = new GameHarness("-seed", "11");
        // Collects each answer of the callback. The single true expected at the end shows that the
        // early Escape reported nothing and that closing reported once, as watched.
        var watched = new List<bool>();
        h.Game.Economy.Ads.Show(AdKind.Rewarded, ok => watched.Add(ok));
        Assert.True(h.Game.Ui.AdVisible);
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.True(h.Game.Ui.AdVisible);
        // Waits for the closing button, for at most 40 s of frames.
        Assert.True(h.StepUntil(() => h.Game.Ui.AdClosable, 60 * 40));
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.False(h.Game.Ui.AdVisible);
        Assert.Equal([true], watched);
    }

    /// <summary>Losing the window's focus pauses a person's run; an autoplay or a showroom keeps going.</summary>
    [Theory]
    [InlineData(new string[0], GameController.State.Paused)]
    [InlineData(new[] { "-autoplay" }, GameController.State.Playing)]
    [InlineData(new[] { "-showroom" }, GameController.State.Playing)]
    public void FocusLossPausesOnlyAPersonsRun(string[] args, GameController.State expected)
    {
        using var h = new GameHarness(["-seed", "5", .. args]);
        // On bare track nothing can end the run, so any change of state comes from the loss of
        // focus.
        RunFixture.BareRun(h);
        h.Step(5);
        h.Context.Pause(true);
        h.Step(5);
        Assert.Equal(expected, h.Game.CurrentState);
    }

    /// <summary>At four frames per second the countdown still lasts 3 s of wall time and the crash 1.1 s.</summary>
    [Fact]
    public void CountdownAndCrashKeepToTheWallClockUnderSlowFrames()
    {
        using var h = new GameHarness("-seed", "5");
        RunFixture.BareRun(h);
        h.Game.Pause();
        h.Game.Resume();
        // Eleven frames of 0.25 s make 2.75 s, short of the 3 s countdown; two more make 3.25 s. A
        // timer fed with frame times capped below 0.25 s would lag behind and fail here.
        h.Host.Run(11, 0.25f);
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        h.Host.Run(2, 0.25f);
        Assert.True(h.Game.IsPlaying);

        RunFixture.AddObstacle(h.Game.World, ObstacleKind.Wall, LaneLayout.Three.Center, h.Game.Motor.Z + 20f, 2f);
        Assert.True(h.StepUntil(() => h.Game.IsDying, 60 * 10));
        // Four slow frames reach 1.0 s of the 1.1 s crash, and two more reach 1.5 s.
        h.Host.Run(4, 0.25f);
        Assert.True(h.Game.IsDying);
        h.Host.Run(2, 0.25f);
        Assert.True(h.Game.IsGameOver);
    }

    [Fact]
    public void QuitAfterCountsWallTimeUnderSlowFrames()
    {
        using var h = new GameHarness("-seed", "5", "-autoplay", "-quitafter", "2");
        var frames = 0;
        // The count includes the frame that asks to quit. Eight frames are 2.0 s and nine are 2.25
        // s, both within the range below, while ten would be too late; the limit of 100 keeps a
        // failure from looping forever.
        for (; frames < 100 && !h.Context.App.QuitRequested; frames++) h.Host.Step(0.25f);
        Assert.True(h.Context.App.QuitRequested);
        // Quits in the frame that passes 2 s of wall time.
        Assert.InRange(frames * 0.25f, 1.9f, 2.3f);
    }

    /// <summary>A save whose daily gift is already taken today, so that the menu opens bare.</summary>
    private static void GiftTaken(EngineContext ctx)
    {
        // Given to the harness as its preparation step. The change has to be saved to the prefs,
        // since the game loads its own SaveData from there.
        var s = SaveData.Load(ctx.Prefs);
        s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
        s.Save();
    }

    /// <summary>
    /// The back key on the title menu asks before quitting: the answer is given by keyboard or pad, staying is where
    /// the focus starts, and the back key again closes the question.
    /// </summary>
    [Theory]
    [InlineData("enter", false)]
    [InlineData("escape", false)]
    [InlineData("east", false)]
    [InlineData("left enter", true)]
    [InlineData("left south", true)]
    [InlineData("mashed enter", false)]
    public void BackKeyInTheBareMenuAsksBeforeQuitting(string answer, bool quits)
    {
        using var h = new GameHarness(GiftTaken);
        Assert.False(h.Game.Ui.GiftVisible);
        h.Host.Input.SetPadConnected(true);
        // The first Escape only opens the question; quitting takes a second, deliberate answer.
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.False(h.Context.App.QuitRequested);
        Assert.True(h.Game.Ui.QuitVisible);
        // Focus rests on STAY, so a bare Enter stays in the game, and Left has to come first to
        // reach the button that quits.
        Assert.Equal("STAY", UiKit.ButtonLabel(h.Context.Canvas.Focus.Focused!).Value);
        if (answer == "mashed enter")
        {
            // Enter pressed with the back key, before the question settles, answers nothing.
            h.Host.Input.Tap(Key.Enter);
            h.Step(2);
            Assert.True(h.Game.Ui.QuitVisible);
            // The question is still open, so the loop below closes it with the back key, and the
            // final checks hold for this case too.
            answer = "escape";
        }
        // Half a second lets the question settle; until then it takes no answer.
        h.Step(30);
        foreach (var word in answer.Split(' '))
        {
            switch (word)
            {
                case "enter": h.Host.Input.Tap(Key.Enter); break;
                case "escape": h.Host.Input.Tap(Key.Escape); break;
                case "left": h.Host.Input.Tap(Key.Left); break;
                case "east": h.Host.Input.TapPad(PadButton.East); break;
                case "south": h.Host.Input.TapPad(PadButton.South); break;
            }
            // Each word gets its own frames, so that Left has moved the focus before Enter or
            // South confirms.
            h.Step(2);
        }
        Assert.Equal(quits, h.Context.App.QuitRequested);
        if (!quits) Assert.False(h.Game.Ui.QuitVisible);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
    }

    /// <summary>The back key closes whatever overlay is up and stays in the game; the next one from the menu asks to quit.</summary>
    [Theory]
    [InlineData("gift")]
    [InlineData("gems")]
    [InlineData("invite")]
    [InlineData("leaderboard")]
    public void BackKeyClosesAnOverlayAndNeverQuits(string overlay)
    {
        // With a fresh save the gift opens by itself, which is the case under test; the other
        // overlays need it out of the way.
        using var h = overlay == "gift" ? new GameHarness() : new GameHarness(GiftTaken);
        // A delegate rather than a value, because the same question is asked before and after the
        // back key.
        Func<bool> open = overlay switch
        {
            "gift" => () => h.Game.Ui.GiftVisible,
            "gems" => () => h.Game.Ui.GemsVisible,
            "invite" => () => h.Game.Ui.InviteVisible,
            _ => () => h.Game.CurrentState == GameController.State.Leaderboard,
        };
        // The gift needs no case, being open from the start, and the invitation is reached through
        // the settings page.
        switch (overlay)
        {
            case "gems": h.Game.Tour.ShowGems(); break;
            case "invite": h.Game.Tour.ShowSettings(); Assert.True(h.Game.Ui.Press(ButtonId.Invite)); break;
            case "leaderboard": h.Game.ShowLeaderboard(); break;
        }
        Assert.True(open());
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.False(open());
        Assert.False(h.Context.App.QuitRequested);
        // An overlay may close onto another page, such as the settings under the invitation, so up
        // to three more presses lead back to the menu. The loop stops as soon as the menu is
        // reached, since one press more would open the quit question.
        for (var i = 0; i < 3 && h.Game.CurrentState != GameController.State.Menu && !h.Context.App.QuitRequested; i++)
        {
            h.Host.Input.Tap(Key.Escape);
            h.Step(2);
        }
        Assert.False(h.Context.App.QuitRequested);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.True(h.Game.Ui.QuitVisible);
        Assert.False(h.Context.App.QuitRequested);
    }

    [Fact]
    public void SeedMakesTwoRunsIdentical()
    {
        // Folds score and distance into one number, so a single exact comparison covers both after
        // ten seconds of play. Each call builds and disposes its own harness, leaving the seed as
        // what the two runs have in common.
        float Play()
        {
            using var h = new GameHarness("-seed", "42");
            h.Game.StartRun();
            h.Step(600);
            return h.Game.Score + h.Game.Motor.Z * 1000f;
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void BankRunProtectsAnAbandonedRun()
    {
        using var h = new GameHarness("-seed", "9");
        h.Game.StartRun();
        h.Step(120);
        // Taken before the reset, which sets the running score back to 0. Passing true banks the
        // run although the runner never crashed.
        var score = (int)h.Game.Score;
        h.Game.ResetRun(true);
        Assert.Equal(score, h.Game.Save.BestScore);
        Assert.Equal(0f, h.Game.Score);
    }

    [Fact]
    public void StartZDayTimeAndLowGraphicsTakeEffect()
    {
        using var h = new GameHarness("-startz", "500", "-daytime", "0.5", "-dayspeed", "2", "-lowgfx");
        Assert.Equal(500f, h.Game.Motor.Z, 1);
        // Half a day is 120 on the clock, so a full day is 240.
        Assert.Equal(120f, h.Game.DayClock, 1);
        Assert.False(h.Game.Save.HighGraphics);
        Assert.Equal(0.8f, h.Context.RenderSettings.RenderScale, 3);
        // The day clock runs only during a run, at twice the speed here (on bare track, so nothing ends the run).
        h.Step(60);
        Assert.Equal(120f, h.Game.DayClock, 1);
        RunFixture.BareRun(h);
        h.Step(60);
        // Sixty frames are one second, which at twice the speed moves the clock from 120 to 122.
        Assert.Equal(122f, h.Game.DayClock, 1);
    }

    /// <summary>
    /// Only the exact lower-case "fr" turns English off; another case or an unsupported language
    /// gives English.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-lang", "fr" }, false)]
    [InlineData(new[] { "-lang", "FR" }, true)]
    [InlineData(new[] { "-lang", "de" }, true)]
    public void LanguageSwitch(string[] args, bool english)
    {
        using var h = new GameHarness(args);
        Assert.Equal(english, GameSettings.Of(h.Context).English);
    }
}
