using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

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

    public static Color Dim => Palette.UiDim;
    public static Color Card => Palette.UiCard;
    public static Color Ink => Palette.UiInk;
    public static Color Muted => Palette.UiMuted;
    public static Color GemColor => new(0.3f, 0.9f, 1f, 1f);
    public static Color GemButton => new(0.3f * 0.62f, 0.9f * 0.62f, 0.62f, 1f);

    /// <summary>The text of a toggle that is on.</summary>
    public static string On => Loc.T("OUI", "ON");

    /// <summary>
    /// Where the running game's safe area is read from (pixels, y up); null, the default, is the screen's own. A
    /// phone host or a test can report a notch here.
    /// </summary>
    public static Func<(float X, float Y, float Width, float Height)>? SafeAreaSource
    {
        get => GameSettings.Current.SafeArea;
        set => GameSettings.Current.SafeArea = value;
    }

    private Canvas _canvas = null!;
    private UiLayout _layout = null!;
    private RectTransform _safe = null!;
    private (float X, float Y, float Width, float Height) _lastSafe = (-1, -1, -1, -1);
    private View _view = View.Menu;
    private bool _built;

    private SceneObject _hud = null!, _menu = null!, _pause = null!, _over = null!, _shop = null!, _settings = null!,
        _countdown = null!, _missions = null!, _gift = null!, _ad = null!, _purchase = null!, _gems = null!,
        _board = null!, _lab = null!, _invite = null!;

    // Buttons by the name Press knows them by; a name shared by several screens lists every one of them.
    private readonly Dictionary<string, List<Button>> _named = new();

    public View CurrentView => _view;
    public Canvas Canvas => _canvas;

    /// <summary>How the interface meets the window's shape.</summary>
    public UiLayout Layout => _layout;

    /// <summary>The advertisement overlay or the purchase sheet is up.</summary>
    public bool AdVisible => _built && (_ad.ActiveSelf || _purchase.ActiveSelf);
    public bool GemsVisible => _built && _gems.ActiveSelf;
    public bool GiftVisible => _built && _gift.ActiveSelf;
    public bool InviteVisible => _built && _invite.ActiveSelf;

    /// <summary>Builds every screen once; they all start hidden.</summary>
    public void Build()
    {
        if (_built) return;
        var canvasObject = Context.Scene.Create("Canvas", Owner);
        _canvas = canvasObject.AddComponent<Canvas>();
        _canvas.SortOrder = 10;
        _layout = new UiLayout(_canvas);
        _safe = UiKit.Stretch(UiKit.Rect("SafeArea", canvasObject), 0f);
        ApplySafeArea();

        BuildHud();
        BuildMenu();
        BuildPause();
        BuildGameOver();
        BuildShop();
        BuildSettings();
        BuildLab();
        BuildCountdown();
        BuildMissions();
        BuildGift();
        BuildAd();
        BuildPurchase();
        BuildGems();
        BuildBoard();
        BuildInvite();
        BuildQuit();
        BuildToast();
        BuildNotices();
        _layout.FitSheets();
        _built = true;
    }

    /// <summary>Switches the visible screen; overlays with a pending outcome stay up.</summary>
    public void Show(View view)
    {
        var from = _view;
        _view = view;
        // The mouse has nothing to point at during a run; every other screen has buttons.
        Context.Screen.CursorVisible = view is not (View.Hud or View.Countdown);
        if (!_built) return;
        _menu.SetActive(view == View.Menu);
        _hud.SetActive(view is View.Hud or View.Pause or View.Countdown);
        _pause.SetActive(view == View.Pause);
        _over.SetActive(view == View.GameOver);
        _shop.SetActive(view == View.Shop);
        _settings.SetActive(view == View.Settings);
        _countdown.SetActive(view == View.Countdown);
        // The count stands where the hints do: while it runs, it is the one thing to read.
        _hint.Owner.SetActive(view != View.Countdown);
        _missions.SetActive(view == View.Missions);
        _board.SetActive(view == View.Leaderboard);
        _lab.SetActive(view == View.AnimLab);
        _invite.SetActive(false);
        _underInvite = null;
        _gems.SetActive(false);
        _quit.SetActive(false);
        if (view != View.Menu) _gift.SetActive(false);
        // Play's last presses must not reach the offers: the first press is a deliberate one.
        if (view == View.GameOver) Context.Canvas.Focus.Settle(GameOverSettle);
        // Back on the menu, the focus is where the player left it.
        if (view == View.Menu && MenuButtonOf(from) is { } name) Context.Canvas.Focus.Focus(FindButton(name));
    }

    /// <summary>Seconds of calm the game over waits for before its first press counts.</summary>
    public const float GameOverSettle = 0.6f;

    /// <summary>The menu button that opens a screen.</summary>
    private static string? MenuButtonOf(View view) => view switch
    {
        View.Shop => "shop",
        View.Settings => "settings",
        View.Missions => "missions",
        View.Leaderboard => "leaderboard",
        View.AnimLab => "lab",
        _ => null,
    };

    public override void Frame()
    {
        if (!_built) return;
        var dt = Context.Time.UnscaledDeltaTime;
        ApplySafeArea();
        TickAd(dt);
        TickHud(dt);
        TickNotices(dt);
    }

    /// <summary>
    /// Keeps every screen inside the part of the display free of notches and lays the interface out for the
    /// window's shape; does nothing until either changes.
    /// </summary>
    private void ApplySafeArea()
    {
        var area = Context.Get<GameSettings>().SafeArea?.Invoke() ?? Context.Screen.SafeArea;
        int w = Context.Screen.Width, h = Context.Screen.Height;
        if (w <= 0 || h <= 0) return;
        if (area != _lastSafe)
        {
            _lastSafe = area;
            _safe.AnchorMin = new Vec2(area.X / w, area.Y / h);
            _safe.AnchorMax = new Vec2((area.X + area.Width) / w, (area.Y + area.Height) / h);
            _safe.OffsetMin = Vec2.Zero;
            _safe.OffsetMax = Vec2.Zero;
        }
        _layout.Apply(w, h, area.Width, area.Height);
    }

    /// <summary>
    /// A full screen under the safe area, hidden; a dimmed one (and one with a backdrop) also covers what lies
    /// outside the safe area and blocks touches.
    /// </summary>
    private SceneObject Screen_(string name, bool dim, Color? backdrop = null)
    {
        var root = UiKit.Stretch(UiKit.Rect(name, _safe.Owner), 0f).Owner;
        if (dim) Backdrop(root, "Dim", Dim);
        if (backdrop is { } colour) Backdrop(root, dim ? "Backdrop" : "Bg", colour);
        root.SetActive(false);
        return root;
    }

    /// <summary>A touch-catching panel over the whole display, whatever its shape.</summary>
    private static void Backdrop(SceneObject root, string name, Color colour) =>
        UiKit.Stretch(UiKit.Panel(root, name, colour, false, true).Rect, -BackdropOverflow);

    // Reaches past the safe area's edges to the display's, in canvas units, for any cut-out and any window shape.
    private const float BackdropOverflow = 4000f;

    /// <summary>A screen whose contents lie on a sheet that the layout centres and fits in landscape; returns the sheet.</summary>
    private SceneObject SheetScreen(string name, bool dim, out SceneObject root, Color? backdrop = null)
    {
        root = Screen_(name, dim, backdrop);
        return _layout.Sheet(root);
    }

    /// <summary>Shows an overlay above every other screen, under the toasts; closing it gives the focus back to where it was.</summary>
    private void BringUp(SceneObject overlay)
    {
        if (!overlay.ActiveSelf) _focusBefore[overlay] = Context.Canvas.Focus.Focused;
        overlay.SetActive(true);
        overlay.SetSiblingIndex(int.MaxValue);
        _toastLayer.SetSiblingIndex(int.MaxValue);
    }

    // The button that held the focus when each overlay came up.
    private readonly Dictionary<SceneObject, Button?> _focusBefore = new();

    /// <summary>Closes an overlay; the focus goes back to the button that opened it when that one is still there.</summary>
    private void Close(SceneObject overlay)
    {
        if (!overlay.ActiveSelf) return;
        overlay.SetActive(false);
        if (_focusBefore.Remove(overlay, out var back) && back != null && back.IsLive) Context.Canvas.Focus.Focus(back);
    }

    /// <summary>A button that plays the click feedback before its own action.</summary>
    public Button Btn(SceneObject parent, string text, Color colour, float size, Action? action) =>
        UiKit.Button(parent, text, colour, size, action, Click);

    /// <summary>A <see cref="Btn(SceneObject, string, Color, float, Action?)"/> that <see cref="Press"/> can find by name.</summary>
    private Button Btn(SceneObject parent, string text, Color colour, float size, Action? action, string name)
    {
        var b = Btn(parent, text, colour, size, action);
        if (!_named.TryGetValue(name, out var list)) _named[name] = list = new List<Button>(2);
        list.Add(b);
        return b;
    }

    private void Click() => Clicked?.Invoke();

    /// <summary>A diamond in the gem colour.</summary>
    public static Image GemIcon(SceneObject parent, Vec2 anchor, Vec2 offset, float size)
    {
        var icon = UiKit.Panel(parent, "GemIcon", GemColor, false, false);
        var rt = UiKit.Place(icon.Rect, anchor, offset, new Vec2(size, size));
        // Turned about its own centre, so that the diamond stays where the square was placed.
        rt.AnchoredPosition += new Vec2(size, size) * (new Vec2(0.5f, 0.5f) - anchor);
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.Rotation = 45f;
        return icon;
    }

    /// <summary>
    /// The gem balance as a pill that opens the gems sheet; returns its count label, which lies between the diamond
    /// and the "+" so that a long balance shrinks before it reaches either.
    /// </summary>
    public Text GemPill(SceneObject parent, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        var pill = Btn(parent, "", Palette.UiPanel(0.55f), 30, () => GemsPressed?.Invoke(), "gems");
        UiKit.Place(pill.Rect(), anchor, offset, size);
        GemIcon(pill.Owner, new Vec2(0, 0.5f), new Vec2(26, 0), 40);
        var count = UiKit.Label(pill.Owner, "0", 50, Color.White, TextAlignment.MiddleRight, true);
        UiKit.Place(count.Rect, new Vec2(1, 0.5f), new Vec2(-56, 0), new Vec2(size.X - 136, size.Y));
        var plus = UiKit.Label(pill.Owner, "+", 54, GemColor, TextAlignment.MiddleCenter, true);
        UiKit.Place(plus.Rect, new Vec2(1, 0.5f), new Vec2(-12, 0), new Vec2(40, size.Y));
        return count;
    }

    // Placement shorthands: anchor, offset and size as plain numbers, the way the layouts read.
    private static T At<T>(T g, float ax, float ay, float px, float py, float w, float h) where T : Graphic
    {
        UiKit.Place(g.Rect, new Vec2(ax, ay), new Vec2(px, py), new Vec2(w, h));
        return g;
    }

    private static Button At(Button b, float ax, float ay, float px, float py, float w, float h)
    {
        UiKit.Place(b.Rect(), new Vec2(ax, ay), new Vec2(px, py), new Vec2(w, h));
        return b;
    }

    private static Text Wrapping(Text t)
    {
        t.Wrap = true;
        return t;
    }

    /// <summary>A rounded panel with the coin sprite and a coin count that ends short of the coin; returns the count label.</summary>
    private static Text CoinBox(SceneObject parent, float ax, float ay, float px, float py, float w, float alpha)
    {
        var bg = At(UiKit.Panel(parent, "CoinBg", Palette.UiPanel(alpha), true, false), ax, ay, px, py, w, 84);
        var icon = At(UiKit.Panel(bg.Owner, "CoinIcon", Color.White, false, false), 0, 0.5f, 14, 0, 58, 58);
        icon.Sprite = UiKit.Coin;
        return At(UiKit.Label(bg.Owner, "0", 50, Color.White, TextAlignment.MiddleRight, true), 1, 0.5f, -22, 0, w - 102, 84);
    }

    private static string Grouped(int value) => Thousands.Group(value);

    private static void SetLabel(Button b, string text) => UiKit.ButtonLabel(b).Value = text;
}

internal static class ButtonExtensions
{
    /// <summary>The button's rect transform.</summary>
    public static RectTransform Rect(this Button b) => b.Owner.GetComponent<RectTransform>()!;

    /// <summary>Makes the button the one the keyboard and gamepad focus lands on when its screen comes up.</summary>
    public static Button Preferred(this Button b)
    {
        b.PreferredFocus = true;
        return b;
    }
}
