using Engine.Context;
using Engine.Core;
using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>
/// The data folder holds only what the game wrote, but anything may have been put there since: a link is never
/// followed, and a file larger than any the game makes is set aside unread.
/// </summary>
[Collection("Engine")]
public sealed class DataFolderTrustTests : IDisposable
{
    private readonly string _elsewhere = Path.Combine(Path.GetTempPath(), "marlova-elsewhere-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { File.Delete(_elsewhere); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("a link to a save elsewhere", "it is a link, not a file of the game's own")]
    [InlineData("a file larger than any the game writes", "it is larger than ")]
    [InlineData("a pipe, which would wait for a writer for ever", "it is not a regular file")]
    public void APreferenceFileThatIsNotTheGamesOwnIsSetAsideUnread(string how, string reason)
    {
        var rich = "{\"" + SaveData.Key + "\":\"" + new SaveData { Coins = 99999 }.ToJson().Replace("\"", "\\\"") + "\"}";
        File.WriteAllText(_elsewhere, rich);
        using var h = new GameHarness(_ =>
        {
            var prefs = Path.Combine(AppPaths.DataFolder, PrefStore.FileName);
            if (how == "a link to a save elsewhere") File.CreateSymbolicLink(prefs, _elsewhere);
            else if (how.StartsWith("a pipe", StringComparison.Ordinal)) System.Diagnostics.Process.Start("mkfifo", prefs).WaitForExit();
            else
            {
                File.WriteAllText(prefs, rich);
                using var big = new FileStream(prefs, FileMode.Open);
                big.SetLength(256L * 1024 * 1024); // sparse: takes no room on disk
            }
        });
        Assert.NotEqual(99999, h.Game.Save.Coins); // a fresh save (with the day's gift), not the one elsewhere
        Assert.Contains(h.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("[Marlova] cannot read preferences ", StringComparison.Ordinal)
                                     && l.Message.Contains(reason, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFileSystemEntries(h.DataDir, PrefStore.FileName + ".unreadable-*"));
        Assert.Equal(how == "a link to a save elsewhere", new FileInfo(aside).LinkTarget != null);
        // The save the game writes now is a file of its own; what the link pointed to is untouched.
        h.Game.Save.Save();
        Assert.Null(new FileInfo(Path.Combine(h.DataDir, PrefStore.FileName)).LinkTarget);
        Assert.Equal(rich, File.ReadAllText(_elsewhere));
    }

    [Fact]
    public void ABestRunThatIsALinkIsNotPlayed()
    {
        using (var first = new GameHarness())
        {
            first.Game.Ui.Press(ButtonId.Play);
            Assert.True(first.StepUntil(() => first.Game.IsGameOver, 60 * 180));
            File.Copy(RecordingStore.BestPath, _elsewhere);
        }
        using var h = new GameHarness(_ => File.CreateSymbolicLink(RecordingStore.BestPath, _elsewhere), "-lang", "en");
        h.Game.WatchBestRun();
        Assert.False(h.Game.Replaying);
        Assert.Equal("Cannot play the best run: it is a link, not a file of the game's own", h.Game.Ui.NoticeText);
    }

    [Fact]
    public void APreviousLogThatIsALinkIsNotSent()
    {
        File.WriteAllText(_elsewhere, "root:secret");
        var link = _elsewhere + ".log";
        File.CreateSymbolicLink(link, _elsewhere);
        try
        {
            Assert.Equal("(log unreadable: it is a link, not a file of the game's own)", ExitReports.ReadTail(link, 400));
        }
        finally
        {
            File.Delete(link);
        }
    }
}
