/*
 * Exercises PrefStore against a real file in a temporary folder: values are set in memory, Flush
 * writes them and Reload replaces memory with what the file holds, which stands in for a new
 * launch. Several tests damage, lock or remove the file between these calls and check what is
 * kept, what is set aside and what is logged. xUnit builds a new instance for each test case, so
 * each one starts with its own folder and store.
 */
using Engine.Context;
using Engine.Core;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Engine.Services;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the data folder is already redirected
    /// when GameContext.Enter supplies the store under test.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    private readonly PrefStore _prefs;

    // The store's messages carry the game's prefix, as in the game.
    public PrefsTests() => _prefs = GameContext.Enter().Prefs;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ValuesSurviveAFlushAndAReload()
    {
        _prefs.SetString("name", "Zoé \"quoted\"\n");
        _prefs.SetInt("count", -42);
        _prefs.SetInt("big", int.MaxValue);
        Assert.True(_prefs.Flush());

        _prefs.Reload();
        Assert.Equal("Zoé \"quoted\"\n", _prefs.GetString("name"));
        Assert.Equal(-42, _prefs.GetInt("count"));
        Assert.Equal(int.MaxValue, _prefs.GetInt("big"));
        Assert.True(_prefs.HasKey("count"));
    }

    [Fact]
    public void UnflushedChangesAreNotOnDisk()
    {
        _prefs.SetInt("a", 1);
        // Reload without a Flush discards the value held only in memory, so the lookup below falls
        // back to its default, 7.
        _prefs.Reload();
        Assert.False(_prefs.HasKey("a"));
        Assert.Equal(7, _prefs.GetInt("a", 7));
    }

    [Fact]
    public void TypesAreKeptApartAndKeysCanBeDeleted()
    {
        _prefs.SetString("s", "5");
        _prefs.SetInt("i", 5);
        // Reading a key as the other type gives the caller's default: the string "5" is not
        // converted to a number.
        Assert.Equal(-1, _prefs.GetInt("s", -1));
        Assert.Equal("none", _prefs.GetString("i", "none"));
        Assert.Equal("", _prefs.GetString("missing"));

        _prefs.SetInt("s", 9); // a key takes the type of its last value
        Assert.Equal(9, _prefs.GetInt("s"));

        _prefs.DeleteKey("s");
        Assert.False(_prefs.HasKey("s"));
        Assert.True(_prefs.HasKey("i"));
        _prefs.DeleteAll();
        Assert.False(_prefs.HasKey("i"));
        _prefs.Flush();
        _prefs.Reload();
        Assert.False(_prefs.HasKey("i"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AProcessKilledWhileWritingKeepsThePreviousStore(bool duringWrite)
    {
        var crash = duringWrite ? PrefStore.Crash.DuringWrite : PrefStore.Crash.BeforeRename;
        _prefs.SetString("k", "old");
        Assert.True(_prefs.Flush());

        _prefs.SetString("k", "new");
        _prefs.SimulatedCrash = crash;
        // At either crash point Flush reports failure and leaves the temporary file behind, while
        // the real file still holds "old".
        Assert.False(_prefs.Flush());
        Assert.True(File.Exists(_folder.PrefsFile + ".tmp"));

        _prefs.Reload(); // the next launch
        Assert.Equal("old", _prefs.GetString("k"));
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));

        // And the store works normally afterwards.
        _prefs.SetString("k", "newer");
        // The test does not reset SimulatedCrash, so the setting must have been used up by now for
        // this Flush to succeed.
        Assert.True(_prefs.Flush());
        _prefs.Reload();
        Assert.Equal("newer", _prefs.GetString("k"));
    }

    /// <summary>
    /// The cases are an object cut short, valid JSON whose root is not an object, and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"v\"")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void AnUnreadableStoreIsSetAsideAndStartsEmpty(string content)
    {
        File.WriteAllText(_folder.PrefsFile, content);
        // The capture collects only what is logged while it is subscribed, so it must exist before
        // Reload.
        using var log = new LogCapture();
        _prefs.Reload();

        Assert.False(_prefs.HasKey("k"));
        Assert.True(log.Has("[Marlova] preferences unreadable", LogType.Error));
        var aside = Directory.GetFiles(_folder.Path, PrefStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // A new store is written beside what was set aside.
        _prefs.SetInt("n", 3);
        Assert.True(_prefs.Flush());
        _prefs.Reload();
        Assert.Equal(3, _prefs.GetInt("n"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void EntriesOfOtherKindsAreSkippedAndTheRestKept()
    {
        // Only a and d are usable: b has a fraction, c is a boolean and e exceeds int.MaxValue.
        // The file as a whole still parses, so it must not be set aside.
        File.WriteAllText(_folder.PrefsFile, "{\"a\":1,\"b\":1.5,\"c\":true,\"d\":\"x\",\"e\":99999999999}");
        using var log = new LogCapture();
        _prefs.Reload();
        Assert.Equal(1, _prefs.GetInt("a"));
        Assert.Equal("x", _prefs.GetString("d"));
        Assert.False(_prefs.HasKey("b"));
        Assert.False(_prefs.HasKey("c"));
        Assert.False(_prefs.HasKey("e"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndKeepsTheValuesInMemory()
    {
        _prefs.SetString("k", "v");
        // Without its folder the file cannot be created, which forces the failure. Once the folder
        // is back, the second Flush succeeds from the values still in memory.
        Directory.Delete(_folder.Path, recursive: true);
        using var log = new LogCapture();
        Assert.False(_prefs.Flush());
        Assert.True(log.Has("[Marlova] cannot write preferences", LogType.Error));
        Assert.Equal("v", _prefs.GetString("k"));
        Directory.CreateDirectory(_folder.Path);
        Assert.True(_prefs.Flush());
    }

    [Fact]
    public void AStoreThatCannotBeReadIsSetAsideSoThatNoFlushOverwritesIt()
    {
        File.WriteAllText(_folder.PrefsFile, "{\"k\":\"precious\"}");
        using var log = new LogCapture();
        // Another process holding the file exclusively makes the read fail.
        using (new FileStream(_folder.PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            _prefs.Reload();

        Assert.False(_prefs.HasKey("k"));
        Assert.True(log.Has("[Marlova] cannot read preferences", LogType.Error));
        // The exclusive handle was closed right after Reload, so this Flush can write. The old
        // file has to be moved out of the way first, or its value would be lost.
        _prefs.SetString("k", "new");
        Assert.True(_prefs.Flush());
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PrefStore.FileName + ".unreadable-*"));
        Assert.Equal("{\"k\":\"precious\"}", File.ReadAllText(aside));
    }
}
