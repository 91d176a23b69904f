using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Saves;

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

    // Where the save was loaded from, and whether it may write there: autopilot and showroom runs must leave the
    // player's save alone. A save made in code (new, read from a text) has no keeper and writes nothing.
    private bool _readOnly;

    /// <summary>What keeps the save between launches; null for a save made in code.</summary>
    public ISaveKeeper? Keeper { get; private set; }

    /// <summary>True when Save writes nothing.</summary>
    public bool ReadOnly => _readOnly || Keeper == null;

    /// <summary>Binds the save to where it was loaded from; a read-only save never writes there.</summary>
    public void KeepIn(ISaveKeeper keeper, bool readOnly)
    {
        Keeper = keeper;
        _readOnly = readOnly;
    }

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
    // Accessibility: what the screen shows for players who need it; none of it changes a run's rules.
    /// <summary>The palette of pickups, power-up bars and hazards, shifted for a colour-vision deficiency.</summary>
    public ColourVision ColourVision;
    /// <summary>No camera shake or kicks, no crash blur or flash, no bright full-screen flashes, lighter bursts.</summary>
    public bool CalmMotion;
    /// <summary>The sounds that tell something (a horn, a power-up running out, a near miss) shown as captions.</summary>
    public bool Captions;
    // The daily run's ghost: whose run races beside the player.
    public GhostChoice DailyGhost;
    // Controls: each action's keys and gamepad buttons by name, one text per action in the settings' order (left,
    // right, jump, roll, pause, back, confirm); the game repairs a name it does not know to that action's default.
    public string[] KeyBindings = [.. DefaultKeyBindings];
    public string[] PadBindings = [.. DefaultPadBindings];

    /// <summary>Today's keys: the arrows with both QWERTY (WASD) and AZERTY (ZQSD) letters, Escape, Enter and Space.</summary>
    public static readonly string[] DefaultKeyBindings = ["Left A Q", "Right D", "Up Space W Z", "Down S", "Escape", "Escape", "Enter Space"];

    /// <summary>Today's pad: D-pad and stick steer, south jumps and confirms, start pauses, east goes back.</summary>
    public static readonly string[] DefaultPadBindings =
        ["DpadLeft StickLeft", "DpadRight StickRight", "South DpadUp StickUp", "DpadDown StickDown", "Start", "East", "South"];
    /// <summary>The interface's size in percent, one of <see cref="TextScales"/>.</summary>
    public int TextScale = 100;
    /// <summary>Degrees added to the run camera's field of view, one of <see cref="FieldOfViewShifts"/>.</summary>
    public int FieldOfViewShift;
    /// <summary>
    /// How fast runs play, in percent of real time, one of <see cref="GameSpeeds"/>: a slowed run keeps every rule
    /// but takes longer, and is kept off the world boards.
    /// </summary>
    public int GameSpeed = 100;

    public const int MaxLevel = 100;
    /// <summary>The frame-rate caps offered, in the settings' order; 0 is no cap.</summary>
    public static ReadOnlySpan<int> FrameCaps => [30, 60, 120, 0];
    /// <summary>The interface sizes offered, in percent.</summary>
    public static ReadOnlySpan<int> TextScales => [100, 125, 150];
    /// <summary>
    /// The field-of-view shifts offered, in degrees: a wider view eases motion sickness and shows more around the
    /// runner. None is narrower than the game's own, which in a landscape window would cut off the runner's feet.
    /// </summary>
    public static ReadOnlySpan<int> FieldOfViewShifts => [0, 4, 8, 12];
    /// <summary>The game speeds offered, in percent; only 100 counts on the world boards.</summary>
    public static ReadOnlySpan<int> GameSpeeds => [100, 90, 80];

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
    /// Stores the save and writes the preferences to disk at once, unless ReadOnly. False when it could not be
    /// written (the keeper says why); the save stays whole in memory for the next try.
    /// </summary>
    public bool Save()
    {
        if (ReadOnly) return true;
        var ok = Keeper!.Keep(this);
        Saved?.Invoke(ok);
        return ok;
    }

    /// <summary>Raised after every write of the save, with whether it reached the disk.</summary>
    public event Action<bool>? Saved;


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

    // One text per action: a missing, extra or empty one is the default; the game checks the names themselves.
    private static string[] RepairBindings(string[]? stored, string[] defaults)
    {
        var fixedBindings = new string[defaults.Length];
        for (var i = 0; i < defaults.Length; i++)
            fixedBindings[i] = stored != null && i < stored.Length && !string.IsNullOrWhiteSpace(stored[i]) ? stored[i] : defaults[i];
        return fixedBindings;
    }

    // Fills what an older or damaged text lacks and brings values back where the game can use them.
    internal void Repair()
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
        if (!Enum.IsDefined(ColourVision)) ColourVision = ColourVision.Off;
        if (!Enum.IsDefined(DailyGhost)) DailyGhost = GhostChoice.OwnBest;
        KeyBindings = RepairBindings(KeyBindings, DefaultKeyBindings);
        PadBindings = RepairBindings(PadBindings, DefaultPadBindings);
        if (TextScales.IndexOf(TextScale) < 0) TextScale = 100;
        if (FieldOfViewShifts.IndexOf(FieldOfViewShift) < 0) FieldOfViewShift = 0;
        if (GameSpeeds.IndexOf(GameSpeed) < 0) GameSpeed = 100;
    }
}

/// <summary>Keeps a save between launches: the game's preferences file.</summary>
public interface ISaveKeeper
{
    /// <summary>Writes the save at once; false when it did not reach the disk.</summary>
    bool Keep(SaveData save);
}
