/*
 * Plays one daily run in each of two games that share a seed but hold different saves, and
 * requires equal end figures from their recordings. GameHarness is handed Prepare as a callback,
 * which writes the save through the context. The advanced game then goes back to the menu and
 * plays a free run, whose recording must start from the save's own level and upgrades.
 */
using Engine.Context;
using Marlova.Game;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>The daily run compares runs, not saves: everybody plays it from the same standard start.</summary>
public sealed class DailyRulesTests
{
    [Fact]
    public void ADailyRunPlaysTheSameForAnAdvancedSaveAsForANewOneAndLeavesTheSaveItsOwn()
    {
        using var advanced = new GameHarness(ctx => Prepare(ctx, level: 7, upgrade: 5), "-seed", "5");
        using var fresh = new GameHarness(ctx => Prepare(ctx, level: 0, upgrade: 0), "-seed", "5");
        // Copied out as plain pairs before any run, so the later comparison is with values the run
        // cannot have changed.
        var advancedMissions = advanced.Game.Save.Missions.Active.Select(m => (m.Kind, m.Target)).ToArray();

        var ends = new List<RunFigures>();
        foreach (var h in new[] { advanced, fresh })
        {
            h.Game.StartDailyRun();
            // Both games die after the same 720 steps, so a difference in the end figures can only
            // come from the start.
            h.Step(60 * 12);
            h.Game.Die();
            Assert.True(h.StepUntil(() => h.Game.IsGameOver));
            var start = h.Game.Recorder.Last!.Start;
            Assert.True(start.StartsFromDailyRules(), "the daily run started at mission level " + start.MissionLevel);
            Assert.True(Replay.Play(h.Game.Recorder.Last!).Match);
            ends.Add(h.Game.Recorder.Last!.End);
        }
        Assert.Equal(ends[1], ends[0]);
        // Two runs that scored nothing would also be equal, so the score must show that something
        // was played.
        Assert.True(ends[0].Score > 0);

        // The player's own missions and upgrades are as they were, and a free run plays by them again.
        var save = advanced.Game.Save;
        Assert.Equal(7, save.Missions.Level);
        Assert.Equal(advancedMissions, save.Missions.Active.Select(m => (m.Kind, m.Target)).ToArray());
        Assert.Equal(5, save.Upgrades[0]);
        Assert.True(advanced.Game.Ui.Press(ButtonId.Menu));
        advanced.Game.Tour.CloseOverlays();
        Assert.True(advanced.StepUntil(() => advanced.Game.CurrentState == GameController.State.Menu, 60 * 10));
        advanced.Game.StartRun();
        advanced.Step(30);
        advanced.Game.Die();
        Assert.True(advanced.StepUntil(() => advanced.Game.IsGameOver));
        Assert.Equal(7, advanced.Game.Recorder.Last!.Start.MissionLevel);
        Assert.Equal(5, advanced.Game.Recorder.Last!.Start.Upgrades[0]);
    }

    private static void Prepare(EngineContext ctx, int level, int upgrade)
    {
        var s = SaveData.Load(ctx.Prefs);
        s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
        s.TutorialDone = true;
        s.Missions.Level = level;
        s.Missions.Deal();
        // Each upgrade gets the same level, which lets the test read Upgrades[0] alone.
        Array.Fill(s.Upgrades, upgrade);
        s.Save();
    }
}
