using Marlova.Replays;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Game;

public sealed class ScoreOutboxTests
{
    [Fact]
    public void WeeksOfRunsOfflineKeepTheBestAndTheFolderStaysBounded()
    {
        using var data = new TempDataFolder();
        var box = new ScoreOutbox(data.Path);
        var bytes = new byte[] { 1, 2, 3 };
        // Free runs on many days, each a little worse than the day's best: none replaces another.
        for (var i = 0; i < ScoreOutbox.MaxWaiting + 30; i++) box.Add(10_000 - i * 7 % 5_000, 20_000 + i, bytes);
        Assert.Equal(ScoreOutbox.MaxWaiting, box.Items.Count);
        var kept = box.Items.Select(x => x.Score).ToList();
        Assert.Contains(10_000, kept);
        var folder = Path.Combine(data.Path, ScoreOutbox.Folder);
        Assert.Equal(ScoreOutbox.MaxWaiting, Directory.GetFiles(folder).Length);
        // What was dropped is what scored least.
        var all = Enumerable.Range(0, ScoreOutbox.MaxWaiting + 30).Select(i => 10_000 - i * 7 % 5_000).Order().ToList();
        Assert.Equal(all.Skip(30).ToList(), kept.Order().ToList());
        Assert.Equal(ScoreOutbox.MaxWaiting, new ScoreOutbox(data.Path).Items.Count);
    }
}
