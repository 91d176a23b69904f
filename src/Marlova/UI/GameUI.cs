using Engine;

namespace Marlova;

/// <summary>
/// Every screen and overlay of the game. It never changes game state: buttons raise events that the controller
/// bound at start-up, and the controller pushes values back through the Set… and Show… operations.
/// </summary>
public sealed partial class GameUI : Component
{
    public enum View { Menu = 0, Hud = 1, Pause = 2, GameOver = 3, Shop = 4, Settings = 5, Countdown = 6, Missions = 7, Leaderboard = 8, AnimLab = 9 }

    public event Action? PlayPressed, PausePressed, ResumePressed, RestartPressed, MenuPressed, ContinuePressed,
        ShopPressed, SettingsPressed, LabPressed, BackPressed, ResetTutorialPressed, MissionsPressed, ContinueAdPressed,
        DoubleCoinsPressed, NoAdsPressed, GemsPressed, LeaderboardPressed, UpdatePressed, SharePressed, Clicked;
    public event Action<string>? PackPressed;
    public event Action<int>? LabPlay;
    public event Action<int, int>? LabChange;
    public event Action<Upgrade>? UpgradePressed;
    public event Action<int>? SkinPressed;
    public event Action<string, bool>? TogglePressed;

    private View _view = View.Menu;
    private Action<bool>? _adDone;
    private Action<bool>? _buyDone;
    private float _adT;
    private bool _adOpen, _buyOpen, _gemsOpen, _giftOpen, _inviteOpen;

    public View CurrentView => _view;

    /// <summary>The advertisement overlay or the purchase sheet is up.</summary>
    public bool AdVisible => _adOpen || _buyOpen;
    public bool GemsVisible => _gemsOpen;
    public bool GiftVisible => _giftOpen;
    public bool InviteVisible => _inviteOpen;
    /// <summary>The advertisement's countdown is over and its close button shows.</summary>
    public bool AdClosable => _adOpen && _adT <= 0f;

    public static Color GemColor => new(0.3f, 0.9f, 1f, 1f);

    public void Build() { }

    public void Show(View view)
    {
        _view = view;
        _gemsOpen = false;
        _inviteOpen = false;
        if (view != View.Menu) _giftOpen = false;
    }

    public override void Frame() => TickAd(Time.UnscaledDeltaTime);

    public static string PowerName(PickupKind kind) => kind switch
    {
        PickupKind.Magnet => Loc.T("Aimant", "Magnet"),
        PickupKind.Shield => Loc.T("Bouclier", "Shield"),
        PickupKind.SuperJump => Loc.T("Super saut", "Super jump"),
        PickupKind.Multiplier => "Score x2",
        _ => Loc.T("Pièce", "Coin"),
    };

    public void SetHud(int score, int coins, int floor, int multiplier) { }
    public void SetPowerBar(PickupKind kind, float fraction) { }
    public void Toast(string text, Color colour, float duration) { }
    public void Pop(string text, Color colour) { }
    public void Hint(string text, float duration) { }
    public void SetShowroom(string left, string right) { }

    public void SetMenu(SaveData save) { }
    public void ShowUpdate(string version) { }
    public void ShowLabButton(bool on) { }
    public void SetPause(MissionState? missions) { }
    public void SetCountdown(float remaining) { }
    public void SetGameOver(int score, bool record, int best, int floor, int coins, int gemCost, int gems, MissionState? missions, bool adContinue, bool canDouble, bool noAds) { }

    public void SetShop(SaveData save, bool simulatedStore) { }
    public void SetSettings(SaveData save) { }
    public void SetToggle(string key, bool on) { }
    public void SetMissions(MissionState missions) { }
    public void SetLab(int row, string action, string clip, string count) { }

    public void SetBoard(List<LeaderboardEntry> sorted, bool simulated) { }
    public void ShowGift(int streak, int coins, int gems) => _giftOpen = true;
    public void ShowGems(int balance) { SetGems(balance); _gemsOpen = true; }
    public void SetGems(int balance) { }
    public void HideGems() => _gemsOpen = false;
    public void ShowInvite() => _inviteOpen = true;

    public void ShowAd(AdKind kind, float seconds, Action<bool> done)
    {
        _adDone = done;
        _adT = seconds;
        _adOpen = true;
    }

    public void TickAd(float dt)
    {
        if (!_adOpen || _adT <= 0f) return;
        _adT -= dt;
    }

    /// <summary>Hides the advertisement and reports it watched; the close button only shows once the countdown is over.</summary>
    public void CloseAd()
    {
        _adOpen = false;
        var done = _adDone;
        _adDone = null;
        done?.Invoke(true);
    }

    public void ShowPurchase(string title, string price, string description, Action<bool> done)
    {
        _buyDone = done;
        _buyOpen = true;
    }

    public void ClosePurchase(bool bought)
    {
        _buyOpen = false;
        var done = _buyDone;
        _buyDone = null;
        done?.Invoke(bought);
    }

    public void DebugCloseOverlays()
    {
        if (_adOpen) CloseAd();
        if (_buyOpen) ClosePurchase(false);
        HideGems();
    }

    /// <summary>Raises an event the way its button would: <see cref="Clicked"/> first, then the button's own.</summary>
    public void Press(string button)
    {
        Clicked?.Invoke();
        switch (button)
        {
            case "play": PlayPressed?.Invoke(); break;
            case "pause": PausePressed?.Invoke(); break;
            case "resume": ResumePressed?.Invoke(); break;
            case "restart": RestartPressed?.Invoke(); break;
            case "menu": MenuPressed?.Invoke(); break;
            case "continue": ContinuePressed?.Invoke(); break;
            case "shop": ShopPressed?.Invoke(); break;
            case "settings": SettingsPressed?.Invoke(); break;
            case "lab": LabPressed?.Invoke(); break;
            case "back": BackPressed?.Invoke(); break;
            case "resettutorial": ResetTutorialPressed?.Invoke(); break;
            case "missions": MissionsPressed?.Invoke(); break;
            case "continuead": ContinueAdPressed?.Invoke(); break;
            case "double": DoubleCoinsPressed?.Invoke(); break;
            case "noads": NoAdsPressed?.Invoke(); break;
            case "gems": GemsPressed?.Invoke(); break;
            case "leaderboard": LeaderboardPressed?.Invoke(); break;
            case "update": UpdatePressed?.Invoke(); break;
            case "share": SharePressed?.Invoke(); break;
        }
    }

    public void PressPack(string product) { Clicked?.Invoke(); PackPressed?.Invoke(product); }
    public void PressLabPlay(int row) { Clicked?.Invoke(); LabPlay?.Invoke(row); }
    public void PressLabChange(int row, int step) { Clicked?.Invoke(); LabChange?.Invoke(row, step); }
    public void PressUpgrade(Upgrade u) { Clicked?.Invoke(); UpgradePressed?.Invoke(u); }
    public void PressSkin(int i) { Clicked?.Invoke(); SkinPressed?.Invoke(i); }
    public void PressToggle(string key, bool on) { Clicked?.Invoke(); TogglePressed?.Invoke(key, on); }
}
