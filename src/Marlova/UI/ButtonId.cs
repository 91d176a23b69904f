using Marlova.Simulation.Saves;

namespace Marlova.UI;

/// <summary>The buttons that presses and checks can name; several screens may share one (every BACK is <see cref="Back"/>).</summary>
public enum ButtonId
{
    Play, Shop, Missions, Leaderboard, Settings, Lab, Update, Daily, WatchBest, Gems,
    Resume, Restart, Menu, Pause,
    Double, Continue, ContinueAd, OverWatchBest,
    Back, Gift, GemsBack, Pack, AdClose, Buy, Cancel, Share, InviteClose, Quit, Stay,
    ResetTutorial, Invite, NoAds, Controls, ControlsBack, Accessibility, AccessibilityBack,
    UpgradeMagnet, UpgradeShield, UpgradeSuperJump, UpgradeMultiplier,
    Skin0, Skin1, Skin2, Skin3, Skin4, Skin5,
    ToggleVibration, ToggleGraphics, ToggleFullScreen, ToggleVSync,
    ChoiceLanguage, ChoiceFrameCap, ChoiceGhost,
    BoardAllTime, BoardToday,
    WatchRun0, WatchRun1, WatchRun2, WatchRun3, WatchRun4, WatchRun5, WatchRun6, WatchRun7, WatchRun8, WatchRun9, WatchRun10,
    BindKeyLeft, BindKeyRight, BindKeyJump, BindKeyRoll, BindKeyPause, BindKeyBack, BindKeyConfirm,
    BindPadLeft, BindPadRight, BindPadJump, BindPadRoll, BindPadPause, BindPadBack, BindPadConfirm,
    ResetControls, CaptureCancel,
    ChoiceTextSize, ChoiceFov, ChoiceGameSpeed, ChoiceColourVision, ToggleCalmMotion, ToggleCaptions,
}

/// <summary>The typed forms of the buttons that come in families: one per outfit, upgrade, switch or choice.</summary>
public static class ButtonIds
{
    /// <summary>The outfit cell of that index.</summary>
    public static ButtonId Skin(int i) => (uint)i < SaveData.SkinCount ? ButtonId.Skin0 + i
        : throw new ArgumentOutOfRangeException(nameof(i), i, "no such outfit");

    /// <summary>The WATCH button of the ranking's row of that index (0 to 9 the top ten, 10 the player's own row below them).</summary>
    public static ButtonId WatchRun(int row) => (uint)row <= ButtonId.WatchRun10 - ButtonId.WatchRun0 ? ButtonId.WatchRun0 + row
        : throw new ArgumentOutOfRangeException(nameof(row), row, "no such row");

    public static ButtonId Of(Upgrade u) => u switch
    {
        Upgrade.Magnet => ButtonId.UpgradeMagnet,
        Upgrade.Shield => ButtonId.UpgradeShield,
        Upgrade.SuperJump => ButtonId.UpgradeSuperJump,
        _ => ButtonId.UpgradeMultiplier,
    };

    /// <summary>The controls page's cell that rebinds an action's key, or its gamepad button.</summary>
    public static ButtonId BindKey(Controls.GameAction a) => ButtonId.BindKeyLeft + (int)a;
    public static ButtonId BindPad(Controls.GameAction a) => ButtonId.BindPadLeft + (int)a;

    /// <summary>The switch of a settings row ("vibration", "graphics", "fullscreen", "vsync").</summary>
    public static ButtonId Toggle(string key) => Named("toggle" + key);

    /// <summary>The choice of a settings row ("language", "framecap", "ghost").</summary>
    public static ButtonId Choice(string key) => Named("choice" + key);

    /// <summary>A button by its name in lower case ("play", "choicelanguage"), for callers that still name buttons by text.</summary>
    public static ButtonId Named(string name) => s_byName.TryGetValue(name, out var id) ? id
        : throw new ArgumentException("no button is named " + name, nameof(name));

    private static readonly Dictionary<string, ButtonId> s_byName =
        Enum.GetValues<ButtonId>().ToDictionary(b => b.ToString(), StringComparer.OrdinalIgnoreCase);
}
