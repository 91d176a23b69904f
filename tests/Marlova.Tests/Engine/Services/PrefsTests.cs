using Engine;

namespace Marlova.Tests.Engine;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    // The store's messages carry the game's prefix, as in the game.
    public PrefsTests() => GameContext.Enter();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ValuesSurviveAFlushAndAReload()
    {
        Prefs.SetString("name", "Zoé \"quoted\"\n");
        Prefs.SetInt("count", -42);
        Prefs.SetInt("big", int.MaxValue);
        Assert.True(Prefs.Flush());

        Prefs.Reload();
        Assert.Equal("Zoé \"quoted\"\n", Prefs.GetString("name"));
        Assert.Equal(-42, Prefs.GetInt("count"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("big"));
        Assert.True(Prefs.HasKey("count"));
    }

    [Fact]
    public void UnflushedChangesAreNotOnDisk()
    {
        Prefs.SetInt("a", 1);
        Prefs.Reload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(7, Prefs.GetInt("a", 7));
    }

    [Fact]
    public void TypesAreKeptApartAndKeysCanBeDeleted()
    {
        Prefs.SetString("s", "5");
        Prefs.SetInt("i", 5);
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal("none", Prefs.GetString("i", "none"));
        Assert.Equal("", Prefs.GetString("missing"));

        Prefs.SetInt("s", 9); // a key takes the type of its last value
        Assert.Equal(9, Prefs.GetInt("s"));

        Prefs.DeleteKey("s");
        Assert.False(Prefs.HasKey("s"));
        Assert.True(Prefs.HasKey("i"));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("i"));
        Prefs.Flush();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("i"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AProcessKilledWhileWritingKeepsThePreviousStore(bool duringWrite)
    {
        var crash = duringWrite ? Prefs.Crash.DuringWrite : Prefs.Crash.BeforeRename;
        Prefs.SetString("k", "old");
        Assert.True(Prefs.Flush());

        Prefs.SetString("k", "new");
        Prefs.SimulatedCrash = crash;
        Assert.False(Prefs.Flush());
        Assert.True(File.Exists(_folder.PrefsFile + ".tmp"));

        Prefs.Reload(); // the next launch
        Assert.Equal("old", Prefs.GetString("k"));
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));

        // And the store works normally afterwards.
        Prefs.SetString("k", "newer");
        Assert.True(Prefs.Flush());
        Prefs.Reload();
        Assert.Equal("newer", Prefs.GetString("k"));
    }

    [Theory]
    [InlineData("{\"k\":\"v\"")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void AnUnreadableStoreIsSetAsideAndStartsEmpty(string content)
    {
        File.WriteAllText(_folder.PrefsFile, content);
        using var log = new LogCapture();
        Prefs.Reload();

        Assert.False(Prefs.HasKey("k"));
        Assert.True(log.Has("[Marlova] preferences unreadable", LogType.Error));
        var aside = Directory.GetFiles(_folder.Path, Prefs.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // A new store is written beside what was set aside.
        Prefs.SetInt("n", 3);
        Assert.True(Prefs.Flush());
        Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("n"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void EntriesOfOtherKindsAreSkippedAndTheRestKept()
    {
        File.WriteAllText(_folder.PrefsFile, "{\"a\":1,\"b\":1.5,\"c\":true,\"d\":\"x\",\"e\":99999999999}");
        using var log = new LogCapture();
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal("x", Prefs.GetString("d"));
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
        Assert.False(Prefs.HasKey("e"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndKeepsTheValuesInMemory()
    {
        Prefs.SetString("k", "v");
        Directory.Delete(_folder.Path, recursive: true);
        using var log = new LogCapture();
        Assert.False(Prefs.Flush());
        Assert.True(log.Has("[Marlova] cannot write preferences", LogType.Error));
        Assert.Equal("v", Prefs.GetString("k"));
        Directory.CreateDirectory(_folder.Path);
        Assert.True(Prefs.Flush());
    }

    [Fact]
    public void AStoreThatCannotBeReadIsSetAsideSoThatNoFlushOverwritesIt()
    {
        File.WriteAllText(_folder.PrefsFile, "{\"k\":\"precious\"}");
        using var log = new LogCapture();
        // Another process holding the file exclusively makes the read fail.
        using (new FileStream(_folder.PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Prefs.Reload();

        Assert.False(Prefs.HasKey("k"));
        Assert.True(log.Has("[Marlova] cannot read preferences", LogType.Error));
        Prefs.SetString("k", "new");
        Assert.True(Prefs.Flush());
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, Prefs.FileName + ".unreadable-*"));
        Assert.Equal("{\"k\":\"precious\"}", File.ReadAllText(aside));
    }
}
