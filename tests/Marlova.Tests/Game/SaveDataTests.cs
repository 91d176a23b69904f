/*
 * Checks how the save record prices and times upgrades, turns itself into JSON and back, repairs
 * damaged input and survives on disk. The first class works on records in memory only; the second
 * also drives a preference store in a temporary folder and watches the log. Most texts go through
 * FromJson or Load, which repair what they read, and the result is compared as the exact string
 * ToJson gives, so one stray change anywhere in the save fails the test. Disk tests call Save and
 * then Reload, so that the values they check come from the file and not from memory.
 */
using Engine.Context;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Game;

public class SaveDataRecordTests
{
    /// <summary>
    /// Level 4 still has a price, 5000, for the step to level 5; at level 5 nothing is left to buy
    /// and the answer is -1, which callers must not treat as a price.
    /// </summary>
    [Theory]
    [InlineData(0, 250)]
    [InlineData(1, 600)]
    [InlineData(4, 5000)]
    [InlineData(5, -1)]
    public void NextCostFollowsTheLevel(int level, int cost)
    {
        var save = new SaveData();
        save.Upgrades[(int)Upgrade.Shield] = level;
        Assert.Equal(cost, save.NextCost(Upgrade.Shield));
        // Magnet is still at level 0 in the same save, so it keeps the first price of 250: each
        // cost is looked up from the upgrade's own slot.
        Assert.Equal(250, save.NextCost(Upgrade.Magnet));
    }

    /// <summary>
    /// The gain depends on the upgrade: Magnet goes from 9 to 21.5 seconds over five levels, Shield
    /// from 15 to 27 over four. The expected values are whole or half seconds, which a float holds
    /// exactly, so they are compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(Upgrade.Magnet, 0, 9f)]
    [InlineData(Upgrade.Magnet, 5, 21.5f)]
    [InlineData(Upgrade.SuperJump, 3, 16.5f)]
    [InlineData(Upgrade.Shield, 1, 15f)]
    [InlineData(Upgrade.Shield, 5, 27f)]
    [InlineData(Upgrade.Multiplier, 4, 22f)]
    public void DurationGrowsWithTheUpgrade(Upgrade u, int level, float seconds)
    {
        var save = new SaveData();
        save.Upgrades[(int)u] = level;
        Assert.Equal(seconds, save.Duration(u));
        Assert.Equal(level, save.Level(u));
    }

    [Fact]
    public void OwnsSkinReadsTheBits()
    {
        // Bits 0, 2 and 5 are set, counted from the right, so those three skins are owned.
        var save = new SaveData { OwnedSkins = 0b100101 };
        Assert.True(save.OwnsSkin(0));
        Assert.False(save.OwnsSkin(1));
        Assert.True(save.OwnsSkin(2));
        Assert.True(save.OwnsSkin(5));
        // An index outside the outfits must read as not owned. C# uses only the low five bits of
        // an int's shift count, so a bare shift by 40 would look at bit 8 and one by -1 at bit 31.
        Assert.False(save.OwnsSkin(-1));
        Assert.False(save.OwnsSkin(40));
    }
}

/// <summary>
/// xUnit runs classes of one collection one after another and builds a new instance for each test
/// case, so each case starts with its own folder and an empty log capture.
/// </summary>
[Collection("Engine")]
public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// The exact text of a new save. Member order and spacing count, because it is compared as a
    /// string, so adding or moving a saved member means changing this text too. Defaults that are
    /// not zero matter here: 3 gems, skin 0 owned through bit 0, LastDay -1 and three missions
    /// already dealt at level 0.
    /// </summary>
    private const string FreshSave =
        "{\"BestScore\":0,\"BestFloor\":0,\"Coins\":0,\"Gems\":3,\"GamesPlayed\":0,\"Upgrades\":[0,0,0,0],\"Skin\":0,\"OwnedSkins\":1," +
        "\"Music\":true,\"Sfx\":true,\"Vibration\":true,\"NoAds\":false,\"GameOversSinceAd\":5,\"HighGraphics\":true," +
        "\"GraphicsChosen\":false,\"TutorialDone\":false,\"Missions\":{\"Level\":0,\"Active\":[" +
        "{\"Kind\":7,\"Target\":4,\"Progress\":0},{\"Kind\":1,\"Target\":50,\"Progress\":0},{\"Kind\":8,\"Target\":4,\"Progress\":0}" +
        "]},\"Daily\":{\"LastDay\":-1,\"Streak\":0}," +
        "\"MusicLevel\":100,\"SfxLevel\":100,\"FullScreen\":false,\"VSync\":true,\"FrameCap\":60,\"ColourVision\":0,\"CalmMotion\":false,\"Captions\":false,\"DailyGhost\":0," +
        "\"KeyBindings\":[\"Left A Q\",\"Right D\",\"Up Space W Z\",\"Down S\",\"Escape\",\"Escape\",\"Enter Space\"],\"PadBindings\":[\"DpadLeft StickLeft\",\"DpadRight StickRight\",\"South DpadUp StickUp\",\"DpadDown StickDown\",\"Start\",\"East\",\"South\"],\"TextScale\":100,\"FieldOfViewShift\":0,\"GameSpeed\":100,\"DailyRunDay\":0,\"DailyRunBest\":0}";

    private readonly TempDataFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AFreshSaveIsWrittenExactlyInTheSavedLayout()
    {
        Assert.Equal(FreshSave, SaveData.FromJson("").ToJson());
        Assert.Equal(FreshSave, SaveData.Load(_folder.Prefs).ToJson());
        // Starting without a save is normal and not damage, so nothing may be logged.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ASavedTextReadsAndWritesBackByteForByte()
    {
        // The three missions put in are ones level 0 can give, with that level's targets;
        // otherwise loading would replace them or correct their targets and the text would not
        // come back unchanged.
        var text = FreshSave.Replace("{\"Kind\":7,\"Target\":4,\"Progress\":0},{\"Kind\":1,\"Target\":50,\"Progress\":0},{\"Kind\":8,\"Target\":4,\"Progress\":0}",
            "{\"Kind\":5,\"Target\":25,\"Progress\":0},{\"Kind\":2,\"Target\":700,\"Progress\":0},{\"Kind\":9,\"Target\":3,\"Progress\":0}");
        // Replace returns its input unchanged when it finds nothing, and the test would then only
        // repeat the fresh save. This catches a mission text that no longer matches FreshSave.
        Assert.NotEqual(FreshSave, text);
        Assert.Equal(text, SaveData.FromJson(text).ToJson());

        // Holds only values that need no repair: OwnedSkins 9 is 0b1001, so the selected skin 3 is
        // owned, and the mission targets are those of level 7. A value out of range would be
        // corrected on reading and break the byte-for-byte match.
        const string played = "{\"BestScore\":48211,\"BestFloor\":6,\"Coins\":3120,\"Gems\":11,\"GamesPlayed\":57,\"Upgrades\":[5,2,0,3]," +
            "\"Skin\":3,\"OwnedSkins\":9,\"Music\":false,\"Sfx\":true,\"Vibration\":false,\"NoAds\":true,\"GameOversSinceAd\":2," +
            "\"HighGraphics\":false,\"GraphicsChosen\":true,\"TutorialDone\":true,\"Missions\":{\"Level\":7,\"Active\":[" +
            "{\"Kind\":4,\"Target\":33000,\"Progress\":21000},{\"Kind\":7,\"Target\":18,\"Progress\":18},{\"Kind\":1,\"Target\":155,\"Progress\":0}]}," +
            "\"Daily\":{\"LastDay\":739610,\"Streak\":12}," +
            "\"MusicLevel\":40,\"SfxLevel\":70,\"FullScreen\":true,\"VSync\":false,\"FrameCap\":120,\"ColourVision\":2,\"CalmMotion\":true,\"Captions\":true,\"DailyGhost\":1," +
            "\"KeyBindings\":[\"Left A Q\",\"Right D\",\"J\",\"Down S\",\"P\",\"Backspace\",\"Enter Space\"],\"PadBindings\":[\"DpadLeft StickLeft\",\"DpadRight StickRight\",\"North\",\"DpadDown StickDown\",\"Start\",\"East\",\"South\"],\"TextScale\":150,\"FieldOfViewShift\":8,\"GameSpeed\":80,\"DailyRunDay\":20261224,\"DailyRunBest\":9120}";
        Assert.Equal(played, SaveData.FromJson(played).ToJson());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void SaveStoresTheTextUnderItsKeyAndOnDisk()
    {
        var save = SaveData.Load(_folder.Prefs);
        save.Coins = 1234;
        // The first mission of a fresh save has target 4, so a progress of 2 is within it and is
        // not cut down on loading.
        save.Missions.Active[0].Progress = 2;
        save.Daily.LastDay = 739_000;
        save.Save();

        // Reload drops what the store holds in memory, so the checks below see what Save put in
        // the file.
        _folder.Prefs.Reload();
        Assert.Equal(save.ToJson(), _folder.Prefs.GetString(SaveData.Key));
        var again = SaveData.Load(_folder.Prefs);
        Assert.Equal(1234, again.Coins);
        Assert.Equal(2, again.Missions.Active[0].Progress);
        Assert.Equal(739_000, again.Daily.LastDay);
    }

    /// <summary>
    /// The array ends up with four levels from 0 to 5: missing ones are filled with 0, surplus ones
    /// dropped, and each value is clamped, so [-3,9,5,2] becomes [0,5,5,2].
    /// </summary>
    [Theory]
    [InlineData("{\"Upgrades\":[2,1]}", "[2,1,0,0]")]
    [InlineData("{\"Upgrades\":[1,2,3,4,5,5]}", "[1,2,3,4]")]
    [InlineData("{\"Upgrades\":null}", "[0,0,0,0]")]
    [InlineData("{\"Coins\":5}", "[0,0,0,0]")]
    [InlineData("{\"Upgrades\":[-3,9,5,2]}", "[0,5,5,2]")]
    public void UpgradesAreResizedToFour(string json, string upgrades)
    {
        Assert.Contains("\"Upgrades\":" + upgrades + ",", SaveData.FromJson(json).ToJson());
    }

    /// <summary>
    /// Skin 0 is added to whatever is owned, so 4 (0b100) becomes 5 (0b101). Bits beyond the six
    /// outfits are cleared, which turns -1, with all bits set, into 63. The selection is checked
    /// against the repaired bits and falls back to 0 when its bit is missing.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 5, 0)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0b1010, 3, 0b1011, 3)]
    [InlineData(0b0011, 3, 0b0011, 0)] // selected but not owned
    [InlineData(-1, 7, 0b111111, 0)] // beyond the outfits
    public void SkinsAreRepaired(int owned, int skin, int ownedAfter, int skinAfter)
    {
        var save = SaveData.FromJson($"{{\"OwnedSkins\":{owned},\"Skin\":{skin}}}");
        Assert.Equal(ownedAfter, save.OwnedSkins);
        Assert.Equal(skinAfter, save.Skin);
    }

    /// <summary>
    /// A member absent from the text keeps the new save's value and not the zero of its type: Sfx
    /// stays true and Gems 3, while the two members present are taken as stored. This lets a text
    /// without some members still load sensibly.
    /// </summary>
    [Fact]
    public void MissingMembersTakeTheValuesOfANewSave()
    {
        var save = SaveData.FromJson("{\"Coins\":77,\"Music\":false}");
        Assert.Equal(77, save.Coins);
        Assert.False(save.Music);
        Assert.Equal(3, save.Gems);
        Assert.True(save.Sfx);
        Assert.Equal(5, save.GameOversSinceAd);
        Assert.Equal(3, save.Missions.Active.Length);
        Assert.Equal(-1, save.Daily.LastDay);
    }

    /// <summary>
    /// A set of the wrong size is not topped up: both stored missions go, with their progress, and
    /// only the level survives.
    /// </summary>
    [Fact]
    public void TwoStoredMissionsAreReplacedByThreeDealtAtTheStoredLevel()
    {
        var save = SaveData.FromJson(
            "{\"Missions\":{\"Level\":4,\"Active\":[{\"Kind\":0,\"Target\":390,\"Progress\":12},{\"Kind\":5,\"Target\":65,\"Progress\":3}]}}");
        // The expected set comes from Deal itself at the same level, which works because Deal
        // gives the same missions each time for a given level.
        var dealt = new MissionState { Level = 4 };
        dealt.Deal();
        Assert.Equal(4, save.Missions.Level);
        Assert.Equal(Json.Write(dealt.Active), Json.Write(save.Missions.Active));
    }

    /// <summary>
    /// The targets 270, 45 and 3 are the ones level 2 gives, so the set passes as it stands. The
    /// second mission has progress equal to its target and must stay finished.
    /// </summary>
    [Fact]
    public void ThreeStoredMissionsAreKeptWithTheirProgress()
    {
        const string missions = "{\"Level\":2,\"Active\":[{\"Kind\":0,\"Target\":270,\"Progress\":12},{\"Kind\":5,\"Target\":45,\"Progress\":45},{\"Kind\":3,\"Target\":3,\"Progress\":1}]}";
        Assert.Contains("\"Missions\":" + missions + ",", SaveData.FromJson("{\"Missions\":" + missions + "}").ToJson());
    }

    /// <summary>
    /// Covers null records, a null or missing mission list, null entries, an undefined kind, a zero
    /// target, a level above the maximum and a negative streak.
    /// </summary>
    [Theory]
    [InlineData("{\"Missions\":null,\"Daily\":null}")]
    [InlineData("{\"Missions\":{\"Level\":3,\"Active\":null}}")]
    [InlineData("{\"Missions\":{\"Level\":3,\"Active\":[null,null,null]}}")]
    [InlineData("{\"Missions\":{\"Level\":3,\"Active\":[{\"Kind\":42,\"Target\":5},{\"Kind\":1,\"Target\":5},{\"Kind\":2,\"Target\":5}]}}")]
    [InlineData("{\"Missions\":{\"Level\":3,\"Active\":[{\"Kind\":0,\"Target\":0},{\"Kind\":1,\"Target\":5},{\"Kind\":2,\"Target\":5}]}}")]
    [InlineData("{\"Missions\":{\"Level\":300},\"Daily\":{\"LastDay\":12,\"Streak\":-4}}")]
    public void DamagedNestedRecordsAreRepairedIntoUsableOnes(string json)
    {
        var save = SaveData.FromJson(json);
        Assert.InRange(save.Missions.Level, 0, MissionState.MaxLevel);
        Assert.Equal(3, save.Missions.Active.Length);
        foreach (var m in save.Missions.Active)
        {
            Assert.True(Enum.IsDefined(m.Kind));
            // Targets are derived from kind and level, so a stored target can never make a mission
            // easier or impossible.
            Assert.Equal(MissionState.TargetFor(m.Kind, save.Missions.Level), m.Target);
            Assert.Equal(0, m.Progress);
        }
        Assert.NotNull(save.Daily);
        Assert.True(save.Daily.Streak >= 0);
        // These repairs are silent, unlike a field of the wrong type inside a readable save, which
        // is logged as an error.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// With targets 150, 25 and 2, the stored 900 is cut to 150, -2 is raised to 0 and 1 is left
    /// alone.
    /// </summary>
    [Fact]
    public void ProgressIsKeptWithinTheTarget()
    {
        var save = SaveData.FromJson(
            "{\"Missions\":{\"Level\":0,\"Active\":[{\"Kind\":0,\"Target\":150,\"Progress\":900},{\"Kind\":5,\"Target\":25,\"Progress\":-2},{\"Kind\":3,\"Target\":2,\"Progress\":1}]}}");
        Assert.Equal([150, 0, 1], save.Missions.Active.Select(m => m.Progress));
    }

    /// <summary>
    /// The root must be a JSON object. An array, a string that contains JSON, a truncated object
    /// and a bare null are all rejected as a whole, since no member can be picked out of them.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[{\"Coins\":5}]")]
    [InlineData("\"{\\\"Coins\\\":5}\"")]
    [InlineData("{\"BestScore\":1,")]
    [InlineData("null")]
    public void AnUnreadableSaveIsLoggedAndGivesAFreshOneWhileItsTextIsKept(string stored)
    {
        _folder.Prefs.SetString(SaveData.Key, stored);
        _folder.Prefs.Flush();

        var save = SaveData.Load(_folder.Prefs);
        Assert.Equal(FreshSave, save.ToJson());
        Assert.True(_log.Has("[Marlova] Save corrupted, starting fresh: ", LogType.Error));

        // The unreadable text is still on disk after the fresh save is written over it.
        save.Save();
        _folder.Prefs.Reload();
        Assert.Equal(stored, _folder.Prefs.GetString(SaveData.Key + "_unreadable"));
        Assert.Equal(FreshSave, _folder.Prefs.GetString(SaveData.Key));
    }

    /// <summary>
    /// The base that the cases below damage by text replacement. It must load without any repair,
    /// because the expected result is this same text with a single member changed.
    /// </summary>
    private const string Played = "{\"BestScore\":48211,\"BestFloor\":6,\"Coins\":3120,\"Gems\":11,\"GamesPlayed\":57,\"Upgrades\":[5,2,0,3]," +
        "\"Skin\":3,\"OwnedSkins\":9,\"Music\":false,\"Sfx\":true,\"Vibration\":false,\"NoAds\":true,\"GameOversSinceAd\":2," +
        "\"HighGraphics\":false,\"GraphicsChosen\":true,\"TutorialDone\":true,\"Missions\":{\"Level\":7,\"Active\":[" +
        "{\"Kind\":4,\"Target\":33000,\"Progress\":21000},{\"Kind\":7,\"Target\":18,\"Progress\":18},{\"Kind\":1,\"Target\":155,\"Progress\":0}]}," +
        "\"Daily\":{\"LastDay\":739610,\"Streak\":12}," +
        "\"MusicLevel\":40,\"SfxLevel\":70,\"FullScreen\":true,\"VSync\":false,\"FrameCap\":120,\"ColourVision\":2,\"CalmMotion\":true,\"Captions\":true,\"DailyGhost\":1," +
            "\"KeyBindings\":[\"Left A Q\",\"Right D\",\"J\",\"Down S\",\"P\",\"Backspace\",\"Enter Space\"],\"PadBindings\":[\"DpadLeft StickLeft\",\"DpadRight StickRight\",\"North\",\"DpadDown StickDown\",\"Start\",\"East\",\"South\"],\"TextScale\":150,\"FieldOfViewShift\":8,\"GameSpeed\":80,\"DailyRunDay\":20261224,\"DailyRunBest\":9120}";

    // A played save with one member damaged: what is stored, what it loads as, and the member the log names.
    [Theory]
    [InlineData("\"Coins\":3120", "\"Coins\":\"100\"", "\"Coins\":0", "Coins (\"100\")")]
    [InlineData("\"Coins\":3120", "\"Coins\":1.5e3", "\"Coins\":1500", "Coins (1.5e3)")]
    [InlineData("\"Coins\":3120", "\"Coins\":99999999999", "\"Coins\":2147483647", "Coins (99999999999)")]
    [InlineData("\"BestScore\":48211", "\"BestScore\":-1e300", "\"BestScore\":0", "BestScore (-1e300)")]
    [InlineData("\"Gems\":11", "\"Gems\":true", "\"Gems\":3", "Gems (true)")]
    [InlineData("\"Gems\":11", "\"Gems\":null", "\"Gems\":3", "Gems (null)")]
    [InlineData("\"Upgrades\":[5,2,0,3]", "\"Upgrades\":[5,\"2\",0,3]", "\"Upgrades\":[5,0,0,3]", "Upgrades[1] (\"2\")")]
    [InlineData("\"Upgrades\":[5,2,0,3]", "\"Upgrades\":{\"0\":5}", "\"Upgrades\":[0,0,0,0]", "Upgrades ({\"0\":5})")]
    [InlineData("\"Music\":false", "\"Music\":\"off\"", "\"Music\":true", "Music (\"off\")")]
    [InlineData("\"Music\":false", "\"Music\":0", "\"Music\":true", "Music (0)")]
    [InlineData("\"Progress\":21000", "\"Progress\":\"21000\"", "\"Progress\":0", "Missions.Active[0].Progress (\"21000\")")]
    [InlineData("\"LastDay\":739610", "\"LastDay\":7.3961e5", "\"LastDay\":739610", "Daily.LastDay (7.3961e5)")]
    [InlineData("\"Daily\":{\"LastDay\":739610,\"Streak\":12}", "\"Daily\":[739610,12]", "\"Daily\":{\"LastDay\":-1,\"Streak\":0}", "Daily ([739610,12])")]
    public void AnUnreadableFieldTakesItsDefaultAndTheRestOfTheSaveIsKept(string member, string stored, string loaded, string logged)
    {
        // Makes sure the member is really in the base text; without it a misspelt case would
        // replace nothing and test an undamaged save.
        Assert.Contains(member, Played);
        var text = Played.Replace(member, stored);
        _folder.Prefs.SetString(SaveData.Key, text);
        _folder.Prefs.Flush();

        var save = SaveData.Load(_folder.Prefs);
        // Comparing the whole text proves the other members are untouched. Numbers written in an
        // odd form are still used where possible: 1.5e3 gives 1500 and 99999999999 is capped at
        // 2147483647. A wrong type gives the default, and in an array only the bad element is
        // lost: [5,"2",0,3] becomes [5,0,0,3].
        Assert.Equal(Played.Replace(member, loaded), save.ToJson());
        // Single fails on no match as well as on two, so one damaged field gives exactly one
        // repair line.
        var line = Assert.Single(_log.Lines, l => l.Message.StartsWith("[Marlova] Save repaired", StringComparison.Ordinal));
        // The line ends with the path of the member and its raw stored text. That holds even where
        // the value survives intact, as with 7.3961e5, which loads as 739610.
        Assert.EndsWith(": " + logged, line.Message);
        Assert.Equal(LogType.Error, line.Type);
        Assert.False(_log.Has("[Marlova] Save corrupted", LogType.Error));

        save.Save();
        _folder.Prefs.Reload();
        // The complete stored text is set aside and not just the bad field, even though most of it
        // was loaded.
        Assert.Equal(text, _folder.Prefs.GetString(SaveData.Key + "_unreadable"));
    }

    // A played save with one value out of its range: what is stored and what it loads as.
    [Theory]
    [InlineData("\"Coins\":3120", "\"Coins\":-500", "\"Coins\":0")]
    [InlineData("\"Gems\":11", "\"Gems\":-3", "\"Gems\":0")]
    [InlineData("\"GamesPlayed\":57", "\"GamesPlayed\":-7", "\"GamesPlayed\":0")]
    [InlineData("\"BestScore\":48211", "\"BestScore\":-1", "\"BestScore\":0")]
    [InlineData("\"BestFloor\":6", "\"BestFloor\":-2147483648", "\"BestFloor\":0")]
    [InlineData("\"GameOversSinceAd\":2", "\"GameOversSinceAd\":-9", "\"GameOversSinceAd\":0")]
    [InlineData("\"OwnedSkins\":9", "\"OwnedSkins\":-2", "\"OwnedSkins\":63")]
    [InlineData("\"ColourVision\":2", "\"ColourVision\":9", "\"ColourVision\":0")]
    [InlineData("\"DailyGhost\":1", "\"DailyGhost\":-4", "\"DailyGhost\":0")]
    [InlineData("\"TextScale\":150", "\"TextScale\":900", "\"TextScale\":100")]
    [InlineData("\"TextScale\":150", "\"TextScale\":-125", "\"TextScale\":100")]
    [InlineData("\"FieldOfViewShift\":8", "\"FieldOfViewShift\":170", "\"FieldOfViewShift\":0")]
    [InlineData("\"FieldOfViewShift\":8", "\"FieldOfViewShift\":-4", "\"FieldOfViewShift\":0")]
    [InlineData("\"GameSpeed\":80", "\"GameSpeed\":1", "\"GameSpeed\":100")]
    [InlineData("\"GameSpeed\":80", "\"GameSpeed\":400", "\"GameSpeed\":100")]
    [InlineData("\"Target\":33000", "\"Target\":2147483647", "\"Target\":33000")]
    [InlineData("\"Target\":18,\"Progress\":18", "\"Target\":1,\"Progress\":1", "\"Target\":18,\"Progress\":1")]
    [InlineData("\"Daily\":{\"LastDay\":739610,\"Streak\":12}", "\"Daily\":{\"LastDay\":-50,\"Streak\":12}", "\"Daily\":{\"LastDay\":-1,\"Streak\":0}")]
    [InlineData("\"Daily\":{\"LastDay\":739610,\"Streak\":12}", "\"Daily\":{\"LastDay\":9,\"Streak\":2147483647}", "\"Daily\":{\"LastDay\":9,\"Streak\":10}")]
    [InlineData("\"Daily\":{\"LastDay\":739610,\"Streak\":12}", "\"Daily\":{\"LastDay\":9223372036854775807,\"Streak\":-1}", "\"Daily\":{\"LastDay\":9223372036854775807,\"Streak\":0}")]
    public void HostileValuesAreBroughtBackToTheirRange(string member, string stored, string loaded)
    {
        Assert.Contains(member, Played);
        // Some settings fall back to their default instead of the nearest bound: TextScale 900
        // gives 100. OwnedSkins -2 lacks only bit 0, so it becomes 63. A target is recomputed
        // while valid progress stays, so 1 of 1 becomes 1 of 18. A streak cannot be longer than
        // the days up to LastDay: day 9 allows 10, counting from day 0, and LastDay -1 allows 0.
        Assert.Equal(Played.Replace(member, loaded), SaveData.FromJson(Played.Replace(member, stored)).ToJson());
    }

    /// <summary>
    /// The first set holds kind 4 twice. In the second the kinds differ and the targets fit level
    /// 7, yet the combination is not one a deal gives, so its progress is dropped with it.
    /// </summary>
    [Theory]
    [InlineData("{\"Kind\":4,\"Target\":33000,\"Progress\":5},{\"Kind\":4,\"Target\":33000,\"Progress\":5},{\"Kind\":1,\"Target\":155,\"Progress\":0}")]
    [InlineData("{\"Kind\":0,\"Target\":570,\"Progress\":5},{\"Kind\":7,\"Target\":18,\"Progress\":18},{\"Kind\":1,\"Target\":155,\"Progress\":0}")]
    public void ASetNoDealCouldGiveIsDealtAgainAtItsLevel(string active)
    {
        var save = SaveData.FromJson("{\"Missions\":{\"Level\":7,\"Active\":[" + active + "]}}");
        var dealt = new MissionState { Level = 7 };
        dealt.Deal();
        Assert.Equal(Json.Write(dealt.Active), Json.Write(save.Missions.Active));
    }

    // What the preference file holds under the save key instead of a text.
    [Theory]
    [InlineData("4200")]
    [InlineData("99999999999")]
    [InlineData("1.5e3")]
    [InlineData("{\"Coins\":5000}")]
    public void ASaveKeyHoldingANumberIsUnreadableLoggedAndKeptAside(string value)
    {
        // Written straight to the file, because SetString can only store a text under the key. The
        // last case is an object rather than a number and is treated the same way.
        File.WriteAllText(_folder.PrefsFile, "{\"" + SaveData.Key + "\":" + value + "}");
        _folder.Prefs.Reload();
        var save = SaveData.Load(_folder.Prefs);
        Assert.Equal(FreshSave, save.ToJson());
        Assert.True(_log.Has("[Marlova] Save corrupted, starting fresh: the save key holds " + value + " instead of a text", LogType.Error));
        save.Save();
        _folder.Prefs.Reload();
        // The raw JSON value is kept as a text under the second key, so GetString can read it back
        // after the save key has been overwritten.
        Assert.Equal(value, _folder.Prefs.GetString(SaveData.Key + "_unreadable"));
    }

    /// <summary>
    /// FromJson has no store at hand, so it can only log and return a new save; setting the old
    /// text aside belongs to the path through Load and Save.
    /// </summary>
    [Fact]
    public void FromJsonOfUnreadableTextLogsAndGivesANewSave()
    {
        var save = SaveData.FromJson("<xml/>");
        Assert.Equal(3, save.Gems);
        Assert.True(_log.Has("[Marlova] Save corrupted, starting fresh: ", LogType.Error));
    }

    [Fact]
    public void ReadOnlyModeNeverWrites()
    {
        _folder.Prefs.SetString(SaveData.Key, "garbage");
        _folder.Prefs.Flush();
        // Taken after Flush, so the bytes already include the unreadable text and any later write
        // would show as a difference.
        var before = File.ReadAllBytes(_folder.PrefsFile);

        var save = SaveData.Load(_folder.Prefs, readOnly: true);
        save.Coins = 999;
        save.Save();

        Assert.Equal(before, File.ReadAllBytes(_folder.PrefsFile));
        // Without a Reload this looks at the store's memory: read-only mode must leave that alone
        // too, or a later flush by someone else would carry the change to disk.
        Assert.Equal("garbage", _folder.Prefs.GetString(SaveData.Key));
        Assert.False(_folder.Prefs.HasKey(SaveData.Key + "_unreadable"));
    }

    [Fact]
    public void TheSaveSurvivesAProcessKilledWhileWriting()
    {
        var save = SaveData.Load(_folder.Prefs);
        save.Coins = 100;
        save.Save();

        save.Coins = 200;
        // The write stops before the new file takes the old one's place, so the file still holds
        // 100 coins although the record in memory has 200.
        _folder.Prefs.SimulatedCrash = PrefStore.Crash.BeforeRename;
        save.Save();

        _folder.Prefs.Reload(); // the next launch
        Assert.Equal(100, SaveData.Load(_folder.Prefs).Coins);
        // An interrupted write must not look like a damaged save on the next launch, so nothing is
        // logged.
        Assert.Empty(_log.Lines);
    }
}
