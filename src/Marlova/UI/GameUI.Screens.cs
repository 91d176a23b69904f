using Marlova.Core;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Display;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.UI;

// The interface's surface for the game: its events, and every value pushed to a screen, handed to that screen.
public sealed partial class GameUI
{
    public event Action? PlayPressed { add => _events.PlayPressed += value; remove => _events.PlayPressed -= value; }
    public event Action? PausePressed { add => _events.PausePressed += value; remove => _events.PausePressed -= value; }
    public event Action? ResumePressed { add => _events.ResumePressed += value; remove => _events.ResumePressed -= value; }
    public event Action? RestartPressed { add => _events.RestartPressed += value; remove => _events.RestartPressed -= value; }
    public event Action? MenuPressed { add => _events.MenuPressed += value; remove => _events.MenuPressed -= value; }
    public event Action? ContinuePressed { add => _events.ContinuePressed += value; remove => _events.ContinuePressed -= value; }
    public event Action? ShopPressed { add => _events.ShopPressed += value; remove => _events.ShopPressed -= value; }
    public event Action? SettingsPressed { add => _events.SettingsPressed += value; remove => _events.SettingsPressed -= value; }
    public event Action? LabPressed { add => _events.LabPressed += value; remove => _events.LabPressed -= value; }
    public event Action? BackPressed { add => _events.BackPressed += value; remove => _events.BackPressed -= value; }
    public event Action? ResetTutorialPressed { add => _events.ResetTutorialPressed += value; remove => _events.ResetTutorialPressed -= value; }
    public event Action? MissionsPressed { add => _events.MissionsPressed += value; remove => _events.MissionsPressed -= value; }
    public event Action? ContinueAdPressed { add => _events.ContinueAdPressed += value; remove => _events.ContinueAdPressed -= value; }
    public event Action? DoubleCoinsPressed { add => _events.DoubleCoinsPressed += value; remove => _events.DoubleCoinsPressed -= value; }
    public event Action? NoAdsPressed { add => _events.NoAdsPressed += value; remove => _events.NoAdsPressed -= value; }
    public event Action? GemsPressed { add => _events.GemsPressed += value; remove => _events.GemsPressed -= value; }
    public event Action? LeaderboardPressed { add => _events.LeaderboardPressed += value; remove => _events.LeaderboardPressed -= value; }
    public event Action? UpdatePressed { add => _events.UpdatePressed += value; remove => _events.UpdatePressed -= value; }
    public event Action? SharePressed { add => _events.SharePressed += value; remove => _events.SharePressed -= value; }
    public event Action? Clicked { add => _events.Clicked += value; remove => _events.Clicked -= value; }
    /// <summary>The player confirmed leaving the game.</summary>
    public event Action? QuitPressed { add => _events.QuitPressed += value; remove => _events.QuitPressed -= value; }
    public event Action? DailyPressed { add => _events.DailyPressed += value; remove => _events.DailyPressed -= value; }
    public event Action? WatchBestPressed { add => _events.WatchBestPressed += value; remove => _events.WatchBestPressed -= value; }
    public event Action<string>? PackPressed { add => _events.PackPressed += value; remove => _events.PackPressed -= value; }
    public event Action<int>? LabPlay { add => _events.LabPlay += value; remove => _events.LabPlay -= value; }
    public event Action<int, int>? LabChange { add => _events.LabChange += value; remove => _events.LabChange -= value; }
    public event Action<Upgrade>? UpgradePressed { add => _events.UpgradePressed += value; remove => _events.UpgradePressed -= value; }
    public event Action<int>? SkinPressed { add => _events.SkinPressed += value; remove => _events.SkinPressed -= value; }
    public event Action<string, bool>? TogglePressed { add => _events.TogglePressed += value; remove => _events.TogglePressed -= value; }
    /// <summary>The outfit the shop shows on the runner: the one under the cursor, or −1 for the one worn.</summary>
    public event Action<int>? SkinPreviewed { add => _events.SkinPreviewed += value; remove => _events.SkinPreviewed -= value; }
    /// <summary>A sound's slider moved: the key ("music" or "sfx") and the level asked for in percent.</summary>
    public event Action<string, int>? LevelChanged { add => _events.LevelChanged += value; remove => _events.LevelChanged -= value; }
    /// <summary>A choice row stepped: the key ("framecap") and the option's value (frames per second, 0 for no cap).</summary>
    public event Action<string, int>? ChoicePressed { add => _events.ChoicePressed += value; remove => _events.ChoicePressed -= value; }
    /// <summary>A tab of the ranking: true for today's daily board, false for the all-time one.</summary>
    public event Action<bool>? BoardTabPressed { add => _events.BoardTabPressed += value; remove => _events.BoardTabPressed -= value; }
    /// <summary>A ranking line's WATCH: the index of its entry in the list last set.</summary>
    public event Action<int>? WatchRunPressed { add => _events.WatchRunPressed += value; remove => _events.WatchRunPressed -= value; }

    public const int BoardRows = BoardScreen.Rows;
    public const int LabRowCount = LabScreen.RowCount;
    public const float ConfirmQuiet = ShopScreen.ConfirmQuiet, ConfirmLapse = ShopScreen.ConfirmLapse;

    // Menu, pause, countdown.
    public void SetMenu(SaveData save) => _menu.Set(save);

    /// <summary>Reveals the install banner until the game restarts; the version itself is not shown.</summary>
    public void ShowUpdate(string version)
    {
        _updateVersion = version;
        _menu.ShowUpdate();
    }

    public void ShowLabButton(bool on) => _menu.ShowLabButton(on);
    public void SetPause(MissionState? missions) => _pause.Set(missions);
    public void SetCountdown(float remaining) => _countdown.Set(remaining);
    public string CountdownText => _countdown.Text;
    public float CountdownScale => _countdown.Scale;

    // The HUD and the messages above every screen.
    public void SetHud(in HudFigures hud) => _hud.Set(hud);
    public void SetPowerBar(PickupKind kind, float fraction) => _hud.SetPowerBar(kind, fraction);
    public CueLayer Cues => _hud.Cues;
    public PowerBarLook BarLook => _hud.BarLook;
    public void Toast(string text, Color colour, float duration) => _messages.Toast(text, colour, duration);
    public void Pop(string text, Color colour) => _hud.Pop(text, colour);
    public void Hint(string text, float duration) => _hud.Hint(text, duration);
    public void SetShowroom(string left, string right) => _hud.SetShowroom(left, right);
    public void Notice(string text, float seconds) => _messages.Notice(text, seconds);
    public void ShowSaveWarning(string? text) => _messages.ShowSaveWarning(text);
    /// <summary>The replay badge; <paramref name="caption"/> under it says whose run it is (empty for the player's own).</summary>
    public void ShowReplayBadge(bool on, string caption = "") => _hud.ShowReplayBadge(on, caption);

    /// <summary>The speed of what plays (percent): below 100 the HUD marks it.</summary>
    public void ShowSpeedBadge(int percent) => _hud.ShowSpeedBadge(percent);

    /// <summary>The speed of the player's run (percent): below 100 its game over marks it.</summary>
    public void MarkRunSpeed(int percent) => _over.SetSpeed(percent);

    public string HudBadgeText => _hud.BadgeText;

    /// <summary>Today's daily run is being played: the HUD and the game-over card say so.</summary>
    public void ShowDaily(bool on)
    {
        _hud.ShowDaily(on);
        _over.ShowDaily(on);
    }

    public string ToastText => _messages.ToastText;
    public Color ToastColour => _messages.ToastColour;
    public string PopText => _hud.PopText;
    public string HintText => _hud.HintText;
    public string NoticeText => _messages.NoticeText;
    public string SaveWarningText => _messages.SaveWarningText;
    public bool DailyLabelVisible => _hud.DailyShown;
    public bool ReplayBadgeVisible => _hud.ReplayBadgeShown;
    public string ReplayCaptionText => _hud.ReplayCaption;

    // Game over.
    public void SetGameOver(int score, bool record, int best, int floor, int coins, int gemCost, int gems, MissionState? missions,
        bool adContinue, bool canDouble, bool noAds) =>
        _over.Set(score, record, best, floor, coins, gemCost, gems, missions, adContinue, canDouble, noAds);

    public void HideContinues() => _over.HideContinues();

    /// <summary>The menu offers the best run when one is kept; the game over only right after a new record.</summary>
    public void ShowWatchBest(bool menu, bool gameOver)
    {
        _menu.ShowWatchBest(menu);
        _over.ShowWatchBest(gameOver);
    }

    public string OverScoreText => _over.ScoreText;
    public string OverBestText => _over.BestText;
    public string OverDetailsText => _over.DetailsText;
    public bool WatchBestVisible => _menu.WatchBestVisible;
    public bool GameOverWatchBestVisible => _over.WatchBestVisible;

    // Shop.
    public void SetShop(SaveData save, bool simulatedStore) => _shop.Set(save, simulatedStore);
    public string UpgradeLevelText(Upgrade u) => _shop.UpgradeLevelText(u);
    public Button UpgradeButton(Upgrade u) => _shop.UpgradeButton(u);
    public Button NoAdsButton => _shop.NoAdsButton;
    public string SkinText(int i) => _shop.SkinText(i);
    public Color SkinFrameColour(int i) => _shop.SkinFrameColour(i);
    public string AskingText => _shop.AskingText;

    // Settings, missions, lab.
    public void SetSettings(SaveData save)
    {
        _settings.Set(save);
        _accessPanel.Set(save);
    }

    /// <summary>What an accessibility row shows ("textsize", "fov", "gamespeed", "colourvision", "calmmotion", "captions").</summary>
    public string AccessibilityText(string key) => _accessPanel.ValueText(key);
    public SceneObject? AccessibilityRowObject(string key) => _accessPanel.RowObject(key);
    public bool AccessibilityVisible => _access.Visible;
    public void SetGraphics(GraphicsMode mode) => _settings.SetGraphics(mode);
    public void SetToggle(string key, bool on) => _settings.SetToggle(key, on);
    public void SetMissions(MissionState missions) => _missions.Set(missions);
    public void SetLab(int row, string action, string clip, string count) => _lab.Set(row, action, clip, count);
    public int SliderValue(string key) => _settings.SliderValue(key);
    public string SliderText(string key) => _settings.SliderText(key);
    public UiSlider? Slider(string key) => _settings.Slider(key);
    public string ChoiceText(string key) => _settings.ChoiceText(key);
    public SceneObject? SettingRowObject(string key) => _settings.SettingRowObject(key);
    public string ToggleText(string key) => _settings.ToggleText(key);
    public Color ToggleColour(string key) => _settings.ToggleColour(key);
    public string HowToPlayText => _settings.HowToPlayText;
    public string MissionsMultText => _missions.MultText;
    public string MissionsFooterText => _missions.FooterText;
    public (bool Shown, string Text, string Status, float Fill) MissionRow(int k) => _missions.Row(k);
    public (string Action, string Clip, string Count) LabRow(int row) => _lab.Row(row);

    // Ranking.
    public void SetBoard(List<LeaderboardEntry> sorted, bool simulated, bool offline = false, bool daily = false) => _board.Set(sorted, simulated, offline, daily);
    public void SetBoardLoading(bool daily = false) => _board.SetLoading(daily);
    public void SetBoardBests(int best, int dailyBest) => _board.SetBests(best, dailyBest);
    /// <summary>A line under the ranking: a run being fetched, or why it cannot be watched; empty hides it.</summary>
    public void SetBoardStatus(string text, bool failed = false) => _board.SetStatus(text, failed);
    /// <summary>The keyboard and gamepad focus on the WATCH of the line showing that entry, as a player left it.</summary>
    public void FocusBoardLine(int entry) => _board.FocusLine(entry);
    public string BoardBestsText => _board.BestsText;
    public string BoardStatusText => _board.StatusText;
    public string BoardSubtitleText => _board.SubtitleText;
    /// <summary>The names on the ranking's rows that are shown, top first.</summary>
    public IReadOnlyList<string> BoardNames => _board.Names;
    public bool BoardDailyShown => _board.DailyShown;

    // Overlays.
    public void ShowGift(int streak, int coins, int gems) => _gift.Show(streak, coins, gems);
    public void DismissGift() => _gift.Dismiss();
    public void ShowGems(int balance) => _gems.Show(balance);
    public void SetGems(int balance) => _gems.Set(balance);
    public void HideGems() => _gems.Hide();
    /// <summary>The texts of this game's language, as its screens say them.</summary>
    public Texts Texts => GameSettings.Of(Context).Texts;

    public void ShowInvite() => _invite.Show(_settings.Root, _menu.Root);

    /// <summary>Closes the page of settings that is open (controls, accessibility); false when none is.</summary>
    public bool CloseSettingsPage()
    {
        foreach (var page in (ReadOnlySpan<SettingsPage>)[_controls, _access])
            if (page.Visible)
            {
                page.Close();
                return true;
            }
        return false;
    }
    public void DismissInvite() => _invite.Dismiss();
    public void ShowAd(AdKind kind, float seconds, Action<bool> done) => _ad.Show(kind, seconds, done);
    public void CloseAd() => _ad.Close();
    public void ShowPurchase(string title, string price, string description, Action<bool> done) => _purchase.Show(title, price, description, done);
    public void ClosePurchase(bool bought) => _purchase.Close(bought);
    public void ShowQuit() => _quit.Show();
    public void HideQuit() => _quit.Hide();

    /// <summary>Lets automatic runs go on: the advertisement counts as watched, the purchase as cancelled.</summary>
    public void CloseOverlays()
    {
        if (_ad.Visible) CloseAd();
        if (_purchase.Visible) ClosePurchase(false);
        HideGems();
    }

    /// <summary>The advertisement overlay or the purchase sheet is up.</summary>
    public bool AdVisible => _ad.Visible || _purchase.Visible;
    public bool PurchaseVisible => _purchase.Visible;

    /// <summary>The advertisement's countdown is over and its close button shows.</summary>
    public bool AdClosable => _ad.Closable;
    public string AdCountText => _ad.CountText;
    public bool GemsVisible => _gems.Visible;
    public bool GiftVisible => _gift.Visible;
    public bool InviteVisible => _invite.Visible;
    public bool QuitVisible => _quit.Visible;
}
