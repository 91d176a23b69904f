using Marlova.Simulation.Saves;

namespace Marlova.UI;

/// <summary>
/// What the interface asks of the game. The controller subscribes through <see cref="GameUI"/>'s events; the screens
/// raise these. They outlive the screens, so a rebuild in another language keeps every subscription.
/// </summary>
internal sealed class UiEvents
{
    public Action? PlayPressed, PausePressed, ResumePressed, RestartPressed, MenuPressed, ContinuePressed,
        ShopPressed, SettingsPressed, LabPressed, BackPressed, ResetTutorialPressed, MissionsPressed, ContinueAdPressed,
        DoubleCoinsPressed, NoAdsPressed, GemsPressed, LeaderboardPressed, UpdatePressed, SharePressed, Clicked,
        QuitPressed, DailyPressed, WatchBestPressed;
    public Action<string>? PackPressed;
    public Action<int>? LabPlay, SkinPressed, SkinPreviewed;
    public Action<int, int>? LabChange;
    public Action<Upgrade>? UpgradePressed;
    public Action<string, bool>? TogglePressed;
    public Action<string, int>? LevelChanged, ChoicePressed;
    /// <summary>The ranking's tabs: true for today's daily board, false for the all-time one.</summary>
    public Action<bool>? BoardTabPressed;
    /// <summary>A ranking line's WATCH: the index of its entry in the list shown.</summary>
    public Action<int>? WatchRunPressed;
}
