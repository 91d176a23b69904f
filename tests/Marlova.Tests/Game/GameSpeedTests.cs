using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>
/// A run at a slower game speed as a player plays it: the same rules over more real time, marked on the HUD and the
/// game over, kept (best, recording) but never sent to the world boards, and replayed to the same end at its speed.
/// </summary>
[Collection("Engine")]
public sealed class GameSpeedTests
{
    /// <summary>The game with the online board and a save at that speed; its site refuses every connection, so that what is sent waits.</summary>
    private static GameHarness AtSpeed(int percent) =>
        new(c => c.Prefs.SetString(SaveData.Key, new SaveData { GameSpeed = percent, TutorialDone = true }.ToJson()),
            g => g.OnlineBoard = true, "-seed", "7", "-lang", "en");

    [Theory]
    [InlineData(100)]
    [InlineData(90)]
    [InlineData(80)]
    public void ASlowedRunTakesLongerIsMarkedAndStaysOffTheBoards(int percent)
    {
        using var site = new SiteOverride("http://127.0.0.1:9/");
        using var h = AtSpeed(percent);
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Ui.Press(ButtonId.Play);
        // Short of the first crash of a run without a swipe.
        const int frames = 150;
        var from = h.Game.RunSteps;
        h.Step(frames);
        // Steps of the run per displayed frame of 1/60 s, each step 1/60 s of the run: the run's pace in real time.
        Assert.Equal(frames * percent / 100f, h.Game.RunSteps - from, 1.5);
        Assert.Equal(percent != 100, h.Game.Ui.ReplayBadgeVisible);
        if (percent != 100) Assert.Equal("SPEED " + percent + " %", h.Game.Ui.HudBadgeText);

        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 240), "the run ended");
        var slowedText = "Speed " + percent + " %: kept off the world boards";
        Assert.Equal(percent != 100, h.Game.Ui.OverDetailsText.Contains(slowedText));
        // The best is the player's own, at any speed; its recording knows its speed.
        var score = h.Game.Recorder.Last!.End.Score;
        Assert.Equal(score, h.Game.Save.BestScore);
        var kept = RecordingFile.TryRead(File.ReadAllBytes(RecordingStore.BestPath), out var error);
        Assert.True(kept != null, error);
        Assert.Equal(percent, kept.Start.SpeedPercent);
        // A run at full speed waits to be sent; a slowed one never goes.
        Assert.Equal(percent == 100 ? 1 : 0, ((OnlineLeaderboard)h.Game.Board).Waiting);
    }

    [Fact]
    public void ASlowedBestRunReplaysToTheSameEndAtItsOwnSpeed()
    {
        using var site = new SiteOverride("http://127.0.0.1:9/");
        using var h = AtSpeed(80);
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Ui.Press(ButtonId.Play);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 240), "the run ended");
        var end = h.Game.Recorder.Last!.End;
        var playSteps = h.Game.RunSteps;

        h.Game.Ui.Press(ButtonId.OverWatchBest);
        Assert.True(h.Game.Replaying);
        Assert.Equal("REPLAY 80 %", h.Game.Ui.HudBadgeText);
        var frames = 0;
        while (h.Game.Replaying && frames < 60 * 240)
        {
            h.Step();
            frames++;
        }
        var outcome = h.Game.Playback.Last!;
        Assert.True(outcome.Match, outcome.Summary);
        Assert.Equal((end.Score, end.Z), (outcome.Figures!.Score, outcome.Figures.Z));
        // As slowly as it was played: a frame of 1/60 s plays 0.8 of a step.
        Assert.InRange(frames, playSteps / 0.8 - 3, playSteps / 0.8 + 3);
        Assert.False(h.Game.Ui.ReplayBadgeVisible);
    }

    [Fact]
    public void ARecordingKnowsItsSpeedAndAFullSpeedOneKeepsItsFormat()
    {
        var r = new Recording { Start = new RunStart { Seed = 5, SpeedPercent = 80 }, Frames = [] };
        var slowed = RecordingFile.Write(r);
        Assert.Equal(RecordingFile.SlowedFormat, slowed[4]);
        Assert.Equal(80, RecordingFile.TryRead(slowed, out _)!.Start.SpeedPercent);
        r.Start.SpeedPercent = 100;
        var full = RecordingFile.Write(r);
        Assert.Equal(RecordingFile.Format, full[4]);
        Assert.Equal(slowed.Length - 1, full.Length);
        Assert.Equal(100, RecordingFile.TryRead(full, out _)!.Start.SpeedPercent);
        // A speed the game never plays at is a forged file.
        slowed[15] = 55; // after the magic, the format, the build, the seed, the lanes and the flags
        var crc = Crc32.Of(slowed.AsSpan(0, slowed.Length - 4));
        BitConverter.TryWriteBytes(slowed.AsSpan(slowed.Length - 4), crc);
        Assert.Null(RecordingFile.TryRead(slowed, out var error));
        Assert.Contains("speed of 55 %", error);
    }
}
