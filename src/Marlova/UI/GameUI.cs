using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Marlova.Controls;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Track;

namespace Marlova.UI;

/// <summary>
/// Every screen and overlay of the game. It never changes game state: buttons raise events that the controller
/// bound at start-up, and the controller pushes values back through the Set… and Show… operations, which this class
/// hands to the screen they concern. It builds the screens, switches between them and keeps what they share.
/// </summary>
public sealed partial class GameUI : Component
{
    public enum View { Menu = 0, Hud = 1, Pause = 2, GameOver = 3, Shop = 4, Settings = 5, Countdown = 6, Missions = 7, Leaderboard = 8, AnimLab = 9 }

    /// <summary>Seconds of calm the game over waits for before its first press counts.</summary>
    private const float GameOverSettle = 0.6f;

    /// <summary>The interface colours of this game's look.</summary>
    public UiColors Colors => GameSettings.Of(Context).UiColors;
    public static Color GemColor => UiParts.GemColor;

    /// <summary>
    /// Where this game's safe area is read from (pixels, y up); null, the default, is the screen's own. A phone host
    /// or a test can report a notch here.
    /// </summary>
    public Func<(float X, float Y, float Width, float Height)>? SafeAreaSource
    {
        get => GameSettings.Of(Context).SafeArea;
        set => GameSettings.Of(Context).SafeArea = value;
    }

    // The events outlive the screens: a rebuild in another language keeps every subscription.
    private readonly UiEvents _events = new();
    private readonly ButtonBoard _buttons = new();
    private Canvas _canvas = null!;
    private UiLayout _layout = null!;
    private RectTransform _safe = null!;
    private (float X, float Y, float Width, float Height) _lastSafe = (-1, -1, -1, -1);
    private View _view = View.Menu;
    private string? _updateVersion;
    private bool _shopWatched;

    private HudScreen _hud = null!;
    private MenuScreen _menu = null!;
    private PauseScreen _pause = null!;
    private GameOverScreen _over = null!;
    private ShopScreen _shop = null!;
    private SettingsScreen _settings = null!;
    private LabScreen _lab = null!;
    private CountdownScreen _countdown = null!;
    private MissionsScreen _missions = null!;
    private GiftOverlay _gift = null!;
    private AdOverlay _ad = null!;
    private PurchaseOverlay _purchase = null!;
    private GemsOverlay _gems = null!;
    private BoardScreen _board = null!;
    private InviteOverlay _invite = null!;
    private SettingsPage _controls = null!, _access = null!;
    private AccessibilityPanel _accessPanel = null!;
    private QuitOverlay _quit = null!;
    private MessageLayer _messages = null!;

    public View CurrentView => _view;
    public Canvas Canvas => _canvas;

    /// <summary>How the interface meets the window's shape.</summary>
    public UiLayout Layout => _layout;

    /// <summary>
    /// Builds every screen, all hidden; the game builds its interface right after making it, before any other call.
    /// A second call does nothing.
    /// </summary>
    public void Build()
    {
        if (_canvas != null) return;
        BuildScreens();
    }

    private void BuildScreens()
    {
        var canvasObject = Context.Scene.Create("Canvas", Owner);
        _canvas = canvasObject.AddComponent<Canvas>();
        _canvas.SortOrder = 10;
        _layout = new UiLayout(_canvas);
        _safe = UiKit.Stretch(UiKit.Rect("SafeArea", canvasObject), 0f);
        ApplySafeArea();

        // The order is the order on screen, later above earlier.
        var kit = new ScreenKit(Context, _layout, _safe.Owner, _events, _buttons);
        _hud = new HudScreen(kit);
        _menu = new MenuScreen(kit);
        _pause = new PauseScreen(kit);
        _over = new GameOverScreen(kit);
        _shop = new ShopScreen(kit);
        _settings = new SettingsScreen(kit, ShowInvite, () => _controls.Show(_settings.Root), () => _access.Show(_settings.Root));
        _controls = new SettingsPage(kit, "Controls", kit.Texts.T("COMMANDES", "CONTROLS"), ButtonId.ControlsBack);
        BuildControls(kit);
        _access = new SettingsPage(kit, "Accessibility", kit.Texts.T("ACCESSIBILITÉ", "ACCESSIBILITY"), ButtonId.AccessibilityBack);
        _accessPanel = new AccessibilityPanel(kit, _access.Sheet);
        _lab = new LabScreen(kit);
        _countdown = new CountdownScreen(kit);
        _missions = new MissionsScreen(kit);
        _gift = new GiftOverlay(kit);
        _ad = new AdOverlay(kit);
        _purchase = new PurchaseOverlay(kit);
        _gems = new GemsOverlay(kit);
        _board = new BoardScreen(kit);
        _invite = new InviteOverlay(kit);
        _quit = new QuitOverlay(kit);
        _messages = new MessageLayer(kit);
        kit.ToastLayer = _messages.Root;
        _layout.FitSheets();
        // The shop's watch runs after the interface's own frame, once for whichever shop is built.
        if (!_shopWatched) Owner.AddComponent(new ShopWatch(this));
        _shopWatched = true;
    }

    /// <summary>
    /// Builds every screen again in the language now chosen, in place, and shows the same view; the controller then
    /// fills the screens with their values, as after start-up.
    /// </summary>
    public void Rebuild()
    {
        var view = _view;
        var lab = _menu.LabButtonShown;
        var textScale = _layout.TextScale;
        _buttons.Clear();
        _canvas.Owner.Destroy();
        _lastSafe = (-1, -1, -1, -1);
        BuildScreens();
        _layout.TextScale = textScale;
        _menu.ShowLabButton(lab);
        if (_updateVersion != null) ShowUpdate(_updateVersion);
        _view = view;
        Show(view);
    }

    /// <summary>Switches the visible screen; overlays with a pending outcome stay up.</summary>
    public void Show(View view)
    {
        var from = _view;
        _view = view;
        // The mouse has nothing to point at during a run; every other screen has buttons.
        Context.Screen.CursorVisible = view is not (View.Hud or View.Countdown);
        _menu.Root.SetActive(view == View.Menu);
        _hud.Root.SetActive(view is View.Hud or View.Pause or View.Countdown);
        _pause.Root.SetActive(view == View.Pause);
        _over.Root.SetActive(view == View.GameOver);
        _shop.Root.SetActive(view == View.Shop);
        _settings.Root.SetActive(view == View.Settings);
        _countdown.Root.SetActive(view == View.Countdown);
        _hud.ShowHints(view != View.Countdown);
        _missions.Root.SetActive(view == View.Missions);
        _board.Root.SetActive(view == View.Leaderboard);
        _lab.Root.SetActive(view == View.AnimLab);
        _invite.Drop();
        _controls.Drop();
        _controlsPanel.Drop();
        _access.Drop();
        _gems.Root.SetActive(false);
        _quit.Root.SetActive(false);
        if (view != View.Menu) _gift.Root.SetActive(false);
        // Play's last presses must not reach the offers: the first press is a deliberate one.
        if (view == View.GameOver) Context.Canvas.Focus.Settle(GameOverSettle);
        // Back on the menu, the focus is where the player left it.
        if (view == View.Menu && MenuButtonOf(from) is { } id) Context.Canvas.Focus.Focus(FindButton(id));
    }

    /// <summary>The menu button that opens a screen.</summary>
    private static ButtonId? MenuButtonOf(View view) => view switch
    {
        View.Shop => ButtonId.Shop,
        View.Settings => ButtonId.Settings,
        View.Missions => ButtonId.Missions,
        View.Leaderboard => ButtonId.Leaderboard,
        View.AnimLab => ButtonId.Lab,
        _ => null,
    };

    public override void Frame()
    {
        var dt = Context.Time.UnscaledDeltaTime;
        ApplySafeArea();
        _ad.Tick(dt);
        _buttons.Tick(dt);
        _messages.TickToast(dt);
        _hud.Tick(dt);
        _messages.TickNotices(dt);
    }

    /// <summary>
    /// Keeps every screen inside the part of the display free of notches and lays the interface out for the
    /// window's shape; does nothing until either changes.
    /// </summary>
    private void ApplySafeArea()
    {
        var area = GameSettings.Of(Context).SafeArea?.Invoke() ?? Context.Screen.SafeArea;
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

    /// <summary>Runs the shop's per-frame watch after the interface's own frame.</summary>
    private sealed class ShopWatch(GameUI ui) : Component
    {
        public override void Frame() => ui._shop.Tick();
    }

    /// <summary>A gain of coins as a message says it: "+1 coin", "+2 coins".</summary>
    public static string PlusCoins(int n, Texts t) => "+" + Thousands.Group(n, t.English) + (n == 1 ? t.T(" pièce", " coin") : t.T(" pièces", " coins"));

    public static string PowerName(Texts t, PickupKind kind) => kind switch
    {
        PickupKind.Magnet => t.T("Aimant", "Magnet"),
        PickupKind.Shield => t.T("Bouclier", "Shield"),
        PickupKind.SuperJump => t.T("Super saut", "Super jump"),
        PickupKind.Multiplier => "Score x2",
        _ => t.T("Pièce", "Coin"),
    };

    /// <summary>What the boards count, under the ranking: a continue is free, so nothing after the first crash.</summary>
    internal static string BoardRuleIn(Texts t) => t.T("Une course compte jusqu'à sa première chute.", "A run counts up to its first crash.");

    public static string BoardOfflineIn(Texts t) => t.T("Hors ligne : joueurs d'exemple.\nLe classement mondial revient avec le réseau.",
        "Offline: example players.\nThe world ranking comes back with the network.");

    public static string BoardLoadingIn(Texts t) => t.T("Chargement du classement mondial...", "Loading the world ranking...");

    /// <summary>The version the game was built as, for the how-to-play text.</summary>
    public static string VersionString
    {
        get
        {
            var v = typeof(GameUI).Assembly.GetName().Version;
            return v == null ? "?" : v.ToString(3);
        }
    }

    /// <summary>How to play with this device, and the version.</summary>
    public static string HowToPlayOn(Texts t, InputDevice device, Bindings b) => ControlHints.HowToPlayOn(t, device, b) + "\n\nMarlova — v" + VersionString;

    /// <summary>The address as people type it: without "https://" or any other scheme.</summary>
    public static string WithoutScheme(string address)
    {
        var i = address.IndexOf("//", StringComparison.Ordinal);
        return i < 0 ? address : address[(i + 2)..];
    }

    /// <summary>
    /// The QR code of a text as a sharp black-on-white image with a quiet zone of four modules on every side,
    /// one pixel per module.
    /// </summary>
    public static Sprite QrSprite(string text)
    {
        var m = QrCode.Encode(text);
        var n = m.GetLength(0);
        var size = n + 8;
        var s = new Sprite("Qr", size, size) { Filter = SpriteFilter.Point };
        var black = new Color8(0, 0, 0, 255);
        var white = new Color8(255, 255, 255, 255);
        for (var t = 0; t < size; t++)
            for (var x = 0; x < size; x++)
            {
                var dark = x >= 4 && x < n + 4 && t >= 4 && t < n + 4 && m[t - 4, x - 4];
                s[x, size - 1 - t] = dark ? black : white; // sprite rows count from the bottom
            }
        s.Apply();
        return s;
    }

    // --- The controls page's rebinding, built on the page that the settings open.

    private ControlsPanel _controlsPanel = null!;
    private bool _controlsWatched;

    private void BuildControls(ScreenKit kit)
    {
        _controlsPanel = new ControlsPanel(kit, _controls.Sheet, () => _settings.ShowHowTo());
        // The wait for a key runs every frame, page up or not, for whichever page is built.
        if (!_controlsWatched) Owner.AddComponent(new ControlsWatch(this));
        _controlsWatched = true;
    }

    /// <summary>The controls page waits for a key or a gamepad button.</summary>
    public bool ControlsCapturing => _controlsPanel.Capturing;

    /// <summary>What the controls page last said (a rebinding done, refused, cancelled, the defaults back).</summary>
    public string ControlsMessage => _controlsPanel.Message;

    /// <summary>What the wait for a key says: the action, what to press and how to cancel.</summary>
    public string ControlsCaptureText => _controlsPanel.CaptureText;

    /// <summary>The keys (or pad buttons) an action's cell shows.</summary>
    public string ControlsCell(GameAction a, bool pad) => _controlsPanel.CellText(a, pad);

    private sealed class ControlsWatch(GameUI ui) : Component
    {
        public override void Frame() => ui._controlsPanel.Tick(ui.Context.Time.UnscaledDeltaTime);
    }
}
