/*
 * Plays whole runs of the game in a harness while its writes fail or stop halfway, then compares
 * what the game shows with what lies on disk. One test breaks the data folder before the run, lets
 * the game retry and mends it. The other stops at a chosen point of the game over, copies the
 * folder and starts a second game on the copy, which must bring save and recording into agreement.
 */
using Marlova.UI;
using System.Text.Json;
using Engine.Context;
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Saves;

namespace Marlova.Tests.Game;

/// <summary>
/// Saves that cannot reach the disk, and a process killed between the writes of a game over: the player is told,
/// keeps what was earned, and the recording kept as the best run is always the one the save names.
/// </summary>
[Collection("Engine")]
public sealed class SaveFailureTests
{
    /// <summary>
    /// After pressing Play no further input is given, so the run ends by itself. The limit is 10800
    /// steps, three minutes at 60 steps a second, and keeps a run that never ends from hanging the
    /// test.
    /// </summary>
    private static void PlayUntilGameOver(GameHarness h)
    {
        h.Game.Ui.Press(ButtonId.Play);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 180), "the run ended");
    }

    /// <summary>The save as it stands in the preference file on disk.</summary>
    private static SaveData OnDisk(string folder)
    {
        // Reads the file directly and not through the game's store, which would also return values
        // that never reached the disk.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, PrefStore.FileName)));
        return SaveData.FromJson(doc.RootElement.GetProperty(SaveData.Key).GetString());
    }

    private static int Count(GameHarness h, string start)
    {
        // Counting walks the list, and that throws if an entry is added meanwhile, hence the lock.
        lock (h.Logs) return h.Logs.Count(l => l.Message.StartsWith(start, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the preference file is a folder")]
    [InlineData("the data folder is a file")]
    public void ASaveThatCannotBeWrittenIsShownUntilItGoesThroughAndNothingEarnedIsLost(string fault)
    {
        string? dir = null;
        using var h = new GameHarness(_ =>
        {
            dir = AppPaths.DataFolder;
            Break(dir, fault);
        }, "-lang", "en");
        PlayUntilGameOver(h);
        h.Step();
        Assert.StartsWith("Progress cannot be saved: ", h.Game.Ui.SaveWarningText);
        // Tried again every few seconds, said once.
        h.Step((int)(3 * GameController.SaveRetrySeconds * 60));
        Assert.Equal(1, Count(h, "[Marlova] cannot write preferences"));
        Assert.StartsWith("Progress cannot be saved: ", h.Game.Ui.SaveWarningText);
        // Captured while writing still fails, so the later comparison shows that the retry saved
        // these very values.
        var earned = (h.Game.Save.Coins, h.Game.Save.BestScore);
        Assert.True(earned.BestScore > 0);

        Mend(dir!, fault);
        // Waits one retry interval plus 30 steps, half a second, of slack.
        Assert.True(h.StepUntil(() => h.Game.Ui.SaveWarningText.Length == 0, (int)(GameController.SaveRetrySeconds * 60) + 30));
        var disk = OnDisk(dir!);
        Assert.Equal(earned, (disk.Coins, disk.BestScore));
        Assert.Equal(1, disk.GamesPlayed);
        Assert.Equal(1, Count(h, "[Marlova] preferences written again"));
        // The best run's recording waited with the save and is kept now.
        Assert.Equal(earned.BestScore, RecordingFile.TryRead(File.ReadAllBytes(Path.Combine(dir!, "best-run" + RecordingFile.Extension)), out _)!.End.Score);
    }

    /// <summary>
    /// A folder with the preference file's name cannot be replaced by a file, while a file in place
    /// of the data folder makes every path below it unusable, recordings included.
    /// </summary>
    private static void Break(string dir, string fault)
    {
        if (fault == "the preference file is a folder")
        {
            Directory.CreateDirectory(Path.Combine(dir, PrefStore.FileName));
            return;
        }
        Directory.Delete(dir, true);
        File.WriteAllText(dir, "not a folder");
    }

    /// <summary>
    /// The plain Delete throws on a folder that is not empty. In the second case the data folder
    /// comes back empty, so the game has to write everything anew.
    /// </summary>
    private static void Mend(string dir, string fault)
    {
        if (fault == "the preference file is a folder")
        {
            Directory.Delete(Path.Combine(dir, PrefStore.FileName));
            return;
        }
        File.Delete(dir);
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Only marker bytes, not a playable recording: the tests just compare them to see which file
    /// was kept.
    /// </summary>
    private static readonly byte[] OldBest = "the recording of the best score 1"u8.ToArray();

    // A save whose best is 1, with its recording kept beside it.
    private static void OldSave(EngineContext context)
    {
        context.Prefs.SetString(SaveData.Key, new SaveData { BestScore = 1 }.ToJson());
        context.Prefs.Flush();
        File.WriteAllBytes(RecordingStore.BestPath, OldBest);
    }

    /// <summary>The game started again on a copy of another's data folder as it is now, as after a kill.</summary>
    private static GameHarness Restart(GameHarness from, Action<string> change)
    {
        // The copy lies between the two games, so the state can be altered before the second one
        // starts and the first game's folder stays as it was.
        var copy = Path.Combine(Path.GetTempPath(), "marlova-kill-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(from.DataDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(from.DataDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        change(copy);
        try
        {
            return new GameHarness(_ =>
            {
                foreach (var f in Directory.GetFiles(copy, "*", SearchOption.AllDirectories))
                {
                    var to = Path.Combine(AppPaths.DataFolder, Path.GetRelativePath(copy, f));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    // Copy without overwrite throws if the target exists, so this has to run
                    // before the new game has written files of the same names.
                    File.Copy(f, to);
                }
            });
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    [Theory]
    [InlineData("before the save is on disk")]
    [InlineData("after the save, before the recording takes the kept one's place")]
    public void AKillAtAnyPointOfTheGameOverKeepsTheRecordingTheSaveNames(string when)
    {
        using var first = new GameHarness(OldSave);
        first.Game.Ui.Press(ButtonId.Play);
        // Stops at Dying, before the game over writes anything, so the simulated crash is armed in
        // time to hit that save.
        Assert.True(first.StepUntil(() => first.Game.CurrentState == GameController.State.Dying, 60 * 180));
        if (when == "before the save is on disk") first.Context.Prefs.SimulatedCrash = PrefStore.Crash.BeforeRename;
        Assert.True(first.StepUntil(() => first.Game.IsGameOver, 600));
        var best = RecordingFile.Write(first.Game.Recorder.Last!);
        Assert.True(first.Game.Recorder.Last!.End.Score > 1);

        using var next = Restart(first, dir =>
        {
            if (when == "before the save is on disk") return;
            // The rename of the recording had not happened yet.
            var kept = Path.Combine(dir, "best-run" + RecordingFile.Extension);
            // Rebuilds the state between the two steps: the new recording goes back to its pending
            // name and the old bytes return to the kept one.
            File.Move(kept, RecordingStore.PendingOf(kept));
            File.WriteAllBytes(kept, OldBest);
        });
        var expected = when == "before the save is on disk" ? OldBest : best;
        Assert.Equal(when == "before the save is on disk" ? 1 : first.Game.Recorder.Last!.End.Score, next.Game.Save.BestScore);
        Assert.Equal(expected, File.ReadAllBytes(RecordingStore.BestPath));
        // The new game must settle a pending recording at its start. Here the save already names
        // the new score, so the pending file has to become the kept one.
        Assert.False(File.Exists(RecordingStore.PendingOf(RecordingStore.BestPath)));
    }
}
