using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.Sound;

namespace Marlova.Game;

// Every interface event bound to its action, and the operations the autopilot's tour uses.
public sealed partial class GameController
{
    /// <summary>The address of the game's web site, shared in invitations.</summary>
    public static string SiteAddress => Site.Address;

    private void BindUi()
    {
        _ui.Clicked += () => _audio.Play(Sfx.Click, 1f, 1f);
        _ui.PlayPressed += StartRun;
        _ui.PausePressed += Pause;
        _ui.ResumePressed += Resume;
        _ui.RestartPressed += () => AfterGameOver(() => { ResetRun(true); StartRun(); });
        _ui.MenuPressed += () => AfterGameOver(() => { ResetRun(true); EnterMenu(); });
        _ui.ContinuePressed += Continue;
        _ui.ContinueAdPressed += ContinueWithAd;
        _ui.DoubleCoinsPressed += DoubleCoinsWithAd;
        _ui.UpdatePressed += InstallUpdate;
        _ui.SharePressed += () => Share(Loc.T("Viens jouer à Marlova ! ", "Come play Marlova! ") + SiteAddress);
        _ui.LabPressed += EnterLab;
        _ui.LabPlay += PlayLab;
        _ui.LabChange += ChangeLab;
        _ui.ShopPressed += ShowShop;
        _ui.NoAdsPressed += BuyNoAds;
        _ui.GemsPressed += () => _ui.ShowGems(_save.Gems);
        _ui.PackPressed += BuyGems;
        _ui.LeaderboardPressed += ShowLeaderboard;
        _ui.MissionsPressed += ShowMissions;
        _ui.SettingsPressed += ShowSettings;
        _ui.BackPressed += EnterMenu;
        _ui.QuitPressed += () => Context.App.Quit(0);
        _ui.UpgradePressed += BuyUpgrade;
        _ui.SkinPressed += SelectSkin;
        _ui.SkinPreviewed += PreviewSkin;
        _ui.TogglePressed += OnToggle;
        _ui.LevelChanged += OnLevel;
        _ui.ChoicePressed += OnChoice;
        _ui.ResetTutorialPressed += () =>
        {
            _save.TutorialDone = false;
            _save.Save();
            // Said on the button itself: a message in the middle would lie over the rows being read.
            _ui.Confirm("resettutorial", Loc.T("TUTO RÉACTIVÉ", "TUTORIAL ON"), 1.4f);
        };
        BindServices();
        BindReplays();
        LoadRunClip();
        _ui.ShowLabButton(HeroUsesClips);
    }

    /// <summary>The preference that keeps the language chosen in the settings: "en" or "fr".</summary>
    public const string LanguageKey = "marlova_lang";

    /// <summary>The language the player chose in the settings (true for English), null when none was chosen.</summary>
    private bool? ChosenLanguage() => Context.Prefs.GetString(LanguageKey) switch
    {
        "en" => true,
        "fr" => false,
        _ => null,
    };

    /// <summary>The settings' language row: kept for the next start and applied at once, the screens built again in it.</summary>
    public void ChooseLanguage(bool english)
    {
        Context.Prefs.SetString(LanguageKey, english ? "en" : "fr");
        Context.Prefs.Flush();
        if (Loc.English == english) return;
        Loc.English = english;
        _ui.Rebuild();
        _ui.ShowLabButton(HeroUsesClips);
        Enter(_state);
        if (_state == State.Settings) Context.Canvas.Focus.Focus(_ui.FindButton("choicelanguage"));
    }

    /// <summary>
    /// These rows carry no time scale or music pitch, so opening such a screen keeps both as they
    /// were.
    /// </summary>
    private void ShowShop() => Enter(State.Shop);
    private void ShowMissions() => Enter(State.Missions);
    private void ShowSettings() => Enter(State.Settings);

    public void DebugMenu() => EnterMenu();

    public void DebugShowShop() => ShowShop();
    public void DebugShowSettings() => ShowSettings();
    public void DebugShowMissions() => ShowMissions();
    public void DebugShowLeaderboard() => ShowLeaderboard();
    public void DebugShowGems() => _ui.ShowGems(_save.Gems);
    /// <summary>
    /// The empty callback drops the ad's result, so nothing is granted from here.
    /// </summary>
    public void DebugShowAd(AdKind kind) => ShowAd(kind, _ => { });
    public void DebugShowPurchase() => _store.Buy(Products.NoAds, _ => { });
    public void DebugCloseOverlays() => _ui.DebugCloseOverlays();

    /// <summary>The game-over screen as a tour shows it: nothing is saved or submitted.</summary>
    public void DebugGameOver()
    {
        // The coins are set before Enter, because entering GameOver fills the screen through
        // RefreshGameOver before showing it.
        _run.ShowTourCoins(37);
        _adPolicy.OnGameOver();
        Enter(State.GameOver);
    }
}
