using Engine;

namespace Marlova;

/// <summary>The four power-up upgrades; the values index SaveData.Upgrades.</summary>
public enum Upgrade { Magnet = 0, Shield = 1, SuperJump = 2, Multiplier = 3 }

/// <summary>
/// Everything the game remembers between launches, kept as one JSON text under one preference key.
/// The controller loads it once and changes that one object in place, calling Save after each change
/// that matters. The field order is the order of the JSON text.
/// </summary>
public sealed class SaveData
{
    public const string Key = "marlova_save_v1";
    public const int MaxUpgradeLevel = 5;
    public const int SkinCost = 750;
    public const int UpgradeCount = 4;
    /// <summary>Outfits the game offers; a stored selection outside them falls back to the first.</summary>
    public const int SkinCount = 6;

    /// <summary>Coins for the next level, indexed by the current level (0 to 4).</summary>
    public static ReadOnlySpan<int> UpgradeCosts => [250, 600, 1200, 2500, 5000];

    // The preferences the save was loaded from, and whether it may write there: autopilot and showroom runs
    // must leave the player's save alone. A save made in code (new, FromJson) has no store and writes nothing.
    private PrefStore? _store;
    private bool _readOnly;

    /// <summary>True when Save writes nothing.</summary>
    public bool ReadOnly => _readOnly || _store == null;

    public int BestScore;
    public int BestFloor;
    public int Coins;
    public int Gems = Revives.StartingGems;
    public int GamesPlayed;
    public int[] Upgrades = new int[UpgradeCount];
    public int Skin;
    public int OwnedSkins = 1;
    public bool Music = true;
    public bool Sfx = true;
    public bool Vibration = true;
    public bool NoAds;
    public int GameOversSinceAd = AdPolicy.GameOversBetweenInterstitials;
    public bool HighGraphics = true;
    public bool GraphicsChosen;
    public bool TutorialDone;
    public MissionState Missions = new();
    public DailyGift Daily = new();
    // Desktop settings, after the older fields so that an older text reads as before. The volumes are the level
    // each sound plays at while it is on: at the slider's left end the sound is off (Music, Sfx false) and its last
    // level is kept for when it comes back on.
    public int MusicLevel = MaxLevel;
    public int SfxLevel = MaxLevel;
    public bool FullScreen;
    public bool VSync = true;
    /// <summary>Frames per second the game asks for; 0 is no cap.</summary>
    public int FrameCap = 60;

    public const int MaxLevel = 100;
    /// <summary>The frame-rate caps offered, in the settings' order; 0 is no cap.</summary>
    public static ReadOnlySpan<int> FrameCaps => [30, 60, 120, 0];

    /// <summary>The music's volume in percent as the slider shows it: 0 while the music is off.</summary>
    public int MusicPercent => Music ? MusicLevel : 0;
    public int SfxPercent => Sfx ? SfxLevel : 0;

    /// <summary>Sets a sound's slider: 0 turns it off and keeps its last level, anything else turns it on at that level.</summary>
    public void SetMusicPercent(int percent) => SetLevel(ref Music, ref MusicLevel, percent);
    public void SetSfxPercent(int percent) => SetLevel(ref Sfx, ref SfxLevel, percent);

    private static void SetLevel(ref bool on, ref int level, int percent)
    {
        percent = Math.Clamp(percent, 0, MaxLevel);
        on = percent > 0;
        if (on) level = percent;
    }

    /// <summary>The UTC day (yyyymmdd) of the daily run whose best is kept, and that best; another day starts from 0.</summary>
    public int DailyRunDay;
    public int DailyRunBest;

    /// <summary>
    /// The stored save, repaired; a fresh save when there is none or it cannot be read at all. A text with unreadable
    /// fields keeps every field it can; either way the stored text is logged and copied under a backup key, since the
    /// next Save overwrites the main one.
    /// </summary>
    public static SaveData Load(PrefStore prefs, bool readOnly = false)
    {
        var save = LoadFrom(prefs, readOnly);
        save._store = prefs;
        save._readOnly = readOnly;
        return save;
    }

    private static SaveData LoadFrom(PrefStore prefs, bool readOnly)
    {
        string text;
        try
        {
            // A number (or anything but a text) under the key is no save the game wrote: unreadable, not absent.
            if (prefs.NonText(Key) is { } value)
            {
                Log.Error("[Marlova] Save corrupted, starting fresh: the save key holds " + value + " instead of a text");
                KeepUnreadable(prefs, readOnly, value);
                return FromJson("");
            }
            text = prefs.GetString(Key);
        }
        catch (Exception e)
        {
            Log.Error("[Marlova] Save corrupted, starting fresh: " + e.Message);
            return FromJson("");
        }
        var save = Read(text, out var damaged);
        if (damaged) KeepUnreadable(prefs, readOnly, text);
        return save;
    }

    /// <summary>
    /// Reads and repairs a save text: empty text gives a new save; unreadable fields take a new save's value (or the
    /// nearest one in range) and are logged; text that is no JSON object is logged and gives a new save.
    /// </summary>
    public static SaveData FromJson(string? json) => Read(json, out _);

    private static SaveData Read(string? json, out bool damaged)
    {
        damaged = false;
        SaveData save;
        if (string.IsNullOrWhiteSpace(json))
        {
            save = new SaveData();
        }
        else
        {
            var repairs = new List<string>();
            if (!JsonTolerant.TryRead<SaveData>(json, out var read, repairs, out var error))
            {
                Log.Error("[Marlova] Save corrupted, starting fresh: " + error);
                damaged = true;
                save = new SaveData();
            }
            else
            {
                save = read!;
                if (repairs.Count > 0)
                {
                    Log.Error("[Marlova] Save repaired, unreadable fields set to their default or nearest value: " + string.Join(", ", repairs));
                    damaged = true;
                }
            }
        }
        save.Repair();
        return save;
    }

    /// <summary>The compact JSON text of the saved fields.</summary>
    public string ToJson() => Json.Write(this);

    /// <summary>
    /// Stores the save and writes the preferences to disk at once, unless ReadOnly. False when it could not be
    /// written (<see cref="WriteFailure"/> says why); the save stays whole in memory for the next try.
    /// </summary>
    public bool Save()
    {
        if (_readOnly || _store == null) return true;
        _store.SetString(Key, ToJson());
        var ok = _store.Flush();
        Saved?.Invoke(ok);
        return ok;
    }

    /// <summary>Raised after every write of the save, with whether it reached the disk.</summary>
    public event Action<bool>? Saved;

    /// <summary>Why the last write of the save did not reach the disk; null while saves go through.</summary>
    public string? WriteFailure => ReadOnly ? null : _store!.WriteFailure;

    /// <summary>The kind of fault behind <see cref="WriteFailure"/>.</summary>
    public OwnFiles.WriteFault WriteFault => ReadOnly ? OwnFiles.WriteFault.None : _store!.WriteFault;

    public int Level(Upgrade u) => Upgrades[(int)u];

    /// <summary>Coins for the next level of u, or −1 once it is maxed.</summary>
    public int NextCost(Upgrade u)
    {
        var level = Level(u);
        return level >= MaxUpgradeLevel ? -1 : UpgradeCosts[Math.Max(level, 0)];
    }

    /// <summary>Seconds a power-up of that kind lasts at the current upgrade level.</summary>
    public float Duration(Upgrade u)
    {
        var l = Level(u);
        return u switch
        {
            Upgrade.Magnet => 9f + 2.5f * l,
            Upgrade.Shield => 12f + 3f * l,
            Upgrade.SuperJump => 9f + 2.5f * l,
            Upgrade.Multiplier => 10f + 3f * l,
            _ => 0f,
        };
    }

    /// <summary>Adds earned coins; the balance stops at the integer limit rather than wrapping.</summary>
    public void AddCoins(int n) => Coins = Saturating.Add(Coins, n);

    /// <summary>Adds earned gems; the balance stops at the integer limit rather than wrapping.</summary>
    public void AddGems(int n) => Gems = Saturating.Add(Gems, n);

    /// <summary>The best score of the daily run of that day, 0 when it was not run that day.</summary>
    public int DailyBest(int day) => DailyRunDay == day ? DailyRunBest : 0;

    public void SetDailyBest(int day, int score)
    {
        DailyRunDay = day;
        DailyRunBest = Math.Max(score, 0);
    }

    public bool OwnsSkin(int i) => i is >= 0 and < 32 && (OwnedSkins & (1 << i)) != 0;

    // Fills what an older or damaged text lacks and brings values back where the game can use them.
    private void Repair()
    {
        if (Upgrades is null || Upgrades.Length != UpgradeCount)
        {
            var fixedUpgrades = new int[UpgradeCount];
            if (Upgrades is not null) Array.Copy(Upgrades, fixedUpgrades, Math.Min(Upgrades.Length, UpgradeCount));
            Upgrades = fixedUpgrades;
        }
        // A level outside 0..5 would index past the cost table.
        for (var i = 0; i < UpgradeCount; i++) Upgrades[i] = Math.Clamp(Upgrades[i], 0, MaxUpgradeLevel);

        // Balances, records and counters are never negative; a hostile text must not show "-3 gems".
        BestScore = Math.Max(BestScore, 0);
        BestFloor = Math.Max(BestFloor, 0);
        Coins = Math.Max(Coins, 0);
        Gems = Math.Max(Gems, 0);
        GamesPlayed = Math.Max(GamesPlayed, 0);
        GameOversSinceAd = Math.Max(GameOversSinceAd, 0);
        DailyRunBest = Math.Max(DailyRunBest, 0);

        // Only the outfits the game offers can be owned.
        OwnedSkins = (OwnedSkins & ((1 << SkinCount) - 1)) | 1;
        // The selected outfit indexes the outfit colours; one that is unknown or not owned falls back to the first.
        if (Skin is < 0 or >= SkinCount || !OwnsSkin(Skin)) Skin = 0;

        Missions ??= new MissionState();
        Missions.Repair();

        Daily ??= new DailyGift();
        Daily.Repair();

        // A level of 0 would leave a sound on but silent: the slider's end is the off switch.
        MusicLevel = MusicLevel is > 0 and <= MaxLevel ? MusicLevel : MaxLevel;
        SfxLevel = SfxLevel is > 0 and <= MaxLevel ? SfxLevel : MaxLevel;
        if (FrameCaps.IndexOf(FrameCap) < 0) FrameCap = 60;
    }

    private const string UnreadableKey = Key + "_unreadable";

    // The next Save overwrites the main key; a copy of the unreadable text survives under its own key.
    private static void KeepUnreadable(PrefStore prefs, bool readOnly, string json)
    {
        if (readOnly) return;
        try
        {
            prefs.SetString(UnreadableKey, json);
            prefs.Flush();
        }
        catch (Exception e)
        {
            Log.Error("[Marlova] cannot keep the unreadable save: " + e.Message);
        }
    }
}
