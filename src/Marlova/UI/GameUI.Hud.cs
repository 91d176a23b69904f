using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.UI;

// The in-run HUD (score, floor chip, multiplier, pause, coins, power-up bars, the pop and hint messages) and the toast
// that shows above every screen.
public sealed partial class GameUI
{
    private const float PopSeconds = 0.9f;
    private const float PopY = 160f;
    private const float PopRise = 120f;

    private static readonly Color HudOutline = new(0.06f, 0.07f, 0.16f, 0.8f);

    private static readonly PickupKind[] BarKinds = [PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier];

    private Text _score = null!, _coins = null!, _floor = null!, _mult = null!, _toast = null!, _hint = null!, _pop = null!;
    private Text? _showLeft, _showRight;
    private Image _floorChip = null!;
    private SceneObject _toastLayer = null!;
    private float _toastT, _hintT, _popT;
    private Color _toastColour = Color.White, _popColour = Color.White;
    private readonly Dictionary<PickupKind, (SceneObject Bar, RectTransform Fill)> _bars = new();

    // Last values written, so that labels are only rewritten when something changed.
    private int _lastFloor = -1, _lastMult = -1;
    private NumberText _scoreText = null!, _coinsText = null!;

    // Floors and multipliers change in the middle of a run: their few texts are made once.
    private readonly string[] _floorTexts = new string[40], _multTexts = new string[80];

    /// <summary>A gain of coins as a message says it: "+1 coin", "+2 coins".</summary>
    public static string PlusCoins(int n) => "+" + Thousands.Group(n) + (n == 1 ? Loc.T(" pièce", " coin") : Loc.T(" pièces", " coins"));

    /// <summary>What the HUD's fading labels show now (empty once their time is up).</summary>
    public string ToastText => _built ? _toast.Value : "";
    public Color ToastColour => _toastColour;
    public string PopText => _built ? _pop.Value : "";
    public string HintText => _built ? _hint.Value : "";

    private void BuildHud()
    {
        _hud = Screen_("HUD", false);
        _score = At(UiKit.Label(_hud, "0", 84, Color.White, TextAlignment.UpperLeft, true), 0, 1, 44, -36, 600, 100);
        _floorChip = At(UiKit.Panel(_hud, "FloorChip", Palette.FloorChip(0), true, false), 0, 1, 40, -150, 300, 78);
        _floor = UiKit.Label(_floorChip.Owner, Loc.T("ÉTAGE 0", "FLOOR 0"), 40, Color.White, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(_floor.Rect, 0f);
        // Rimmed like the messages over the track: gold alone fades into the pale walls.
        _mult = Outlined(At(UiKit.Label(_hud, "x1", 52, Palette.UiGold, TextAlignment.MiddleLeft, true), 0, 1, 360, -150, 200, 78), 4f);
        _dailyChip = At(UiKit.Panel(_hud, "DailyChip", Palette.UiPanel(0.6f), true, false), 0, 1, 40, -240, 300, 60).Owner;
        var daily = UiKit.Label(_dailyChip, Loc.T("COURSE DU JOUR", "DAILY RUN"), 32, Palette.UiGold, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(daily.Rect, 0f);
        daily.MinFontSize = 20;
        _dailyChip.SetActive(false);
        // Out of the focus: Space jumps in a run, and must never press it.
        At(Btn(_hud, "II", Palette.UiPanel(0.55f), 52, () => PausePressed?.Invoke(), "pause"), 1, 1, -36, -36, 120, 120).Focusable = false;
        _coins = CoinBox(_hud, 1, 1, -36, -176, 280, 0.45f);
        for (var i = 0; i < _floorTexts.Length; i++) _floorTexts[i] = Loc.T("ÉTAGE ", "FLOOR ") + i;
        for (var i = 0; i < _multTexts.Length; i++) _multTexts[i] = "x" + i;
        _scoreText = new NumberText(_score, true);
        _coinsText = new NumberText(_coins, false);

        for (var i = 0; i < BarKinds.Length; i++)
        {
            var kind = BarKinds[i];
            var bar = At(UiKit.Panel(_hud, "Bar" + kind, Palette.UiPanel(0.5f), true, false), 0, 0, 40, 60 + 86 * i, 380, 70);
            At(UiKit.Disc(bar.Owner, "Icon", Palette.PowerUp(kind)), 0, 0.5f, 10, 0, 50, 50);
            At(UiKit.Label(bar.Owner, PowerName(kind), 28, Color.White, TextAlignment.UpperLeft, true), 0, 1, 74, -6, 290, 32);
            var track = At(UiKit.Panel(bar.Owner, "Track", new Color(1, 1, 1, 0.2f), true, false), 0, 0, 74, 12, 286, 16);
            var fill = UiKit.Panel(track.Owner, "Fill", Palette.PowerUp(kind), true, false).Rect;
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(0, 1);
            fill.Pivot = new Vec2(0, 0.5f);
            fill.AnchoredPosition = Vec2.Zero;
            fill.SizeDelta = Vec2.Zero;
            bar.Owner.SetActive(false);
            _bars[kind] = (bar.Owner, fill);
        }

        _pop = At(UiKit.Label(_hud, "", 58, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, PopY, 1000, 100);
        _hint = Wrapping(UiKit.Label(_hud, "", 50, Color.White, TextAlignment.MiddleCenter, true));
        _hint.MinFontSize = 30;
        _layout.Place(_hint.Rect, new(0.5f, 0.5f, 0, HintPortraitY, 1000, 200), new(0.5f, 0.5f, 0, HintLandscapeY, 1000, 120));
        Outlined(_pop, 3f);
        Outlined(_hint, 3f);
        BuildReplayBadge();
    }

    /// <summary>
    /// The toast confirms what the player just did (a purchase, a reward, a setting) wherever that happened, so it
    /// lies on a layer of its own above every screen and overlay, not on the HUD.
    /// </summary>
    private void BuildToast()
    {
        _toastLayer = UiKit.Stretch(UiKit.Rect("Toasts", _safe.Owner), 0f).Owner;
        // Wraps and shrinks rather than run past the window's sides, however long the message and narrow the window.
        _toast = Wrapping(Outlined(UiKit.Label(_toastLayer, "", 92, Color.White, TextAlignment.MiddleCenter, true), 4f));
        _toast.MinFontSize = 40;
        // Landscape: under the score's row rather than beside it.
        _layout.Place(_toast.Rect, new(0.5f, 0.5f, 0, 360, 1000, 220), new(0.5f, 0.5f, 0, 320, 1000, 160));
    }

    /// <summary>
    /// A dark rim around a message that floats over the scene: white letters alone vanish against the pale
    /// track by day, and the rim fades with the letters.
    /// </summary>
    private static Text Outlined(Text label, float width)
    {
        label.Outline = true;
        label.OutlineColor = HudOutline;
        label.OutlineDistance = new Vec2(width, -width);
        return label;
    }

    public static string PowerName(PickupKind kind) => kind switch
    {
        PickupKind.Magnet => Loc.T("Aimant", "Magnet"),
        PickupKind.Shield => Loc.T("Bouclier", "Shield"),
        PickupKind.SuperJump => Loc.T("Super saut", "Super jump"),
        PickupKind.Multiplier => "Score x2",
        _ => Loc.T("Pièce", "Coin"),
    };

    public void SetHud(in HudFigures hud)
    {
        if (!_built) return;
        var (score, coins, floor, multiplier) = hud;
        _scoreText.Set(score);
        _coinsText.Set(coins);
        if (floor != _lastFloor)
        {
            _lastFloor = floor;
            _floor.Value = (uint)floor < (uint)_floorTexts.Length ? _floorTexts[floor] : Loc.T("ÉTAGE ", "FLOOR ") + floor;
            _floorChip.Color = Palette.FloorChip(floor);
        }
        if (multiplier != _lastMult)
        {
            _lastMult = multiplier;
            _mult.Value = (uint)multiplier < (uint)_multTexts.Length ? _multTexts[multiplier] : "x" + multiplier;
        }
    }

    /// <summary>Shows a power-up's time left as a bar; a fraction of 0 or less hides it.</summary>
    public void SetPowerBar(PickupKind kind, float fraction)
    {
        if (!_built || !_bars.TryGetValue(kind, out var bar)) return;
        var show = fraction > 0f;
        if (bar.Bar.ActiveSelf != show) bar.Bar.SetActive(show);
        if (show) bar.Fill.AnchorMax = new Vec2(Math.Clamp(fraction, 0f, 1f), 1f);
    }

    /// <summary>A big message in the middle; one longer than 1.1 s starts enlarged and settles.</summary>
    public void Toast(string text, Color colour, float duration)
    {
        if (!_built) return;
        _toast.Value = text;
        _toastColour = colour;
        _toastT = duration;
        ToastLook();
    }

    /// <summary>A short rising message that always lasts 0.9 s.</summary>
    public void Pop(string text, Color colour)
    {
        if (!_built) return;
        _pop.Value = text;
        _popColour = colour;
        _popT = PopSeconds;
        PopLook();
    }

    public void Hint(string text, float duration)
    {
        if (!_built) return;
        _hint.Value = text;
        _hintT = duration;
        _hint.Color = Color.White.WithAlpha(Math.Clamp(2f * _hintT, 0f, 1f));
    }

    /// <summary>The showroom's captions of the vehicles on either side.</summary>
    public void SetShowroom(string left, string right)
    {
        if (!_built) return;
        if (_showLeft == null)
        {
            _showLeft = Outlined(Wrapping(UiKit.Label(_hud, "", 46, Color.White, TextAlignment.MiddleLeft, true)), 3f);
            _showRight = Outlined(Wrapping(UiKit.Label(_hud, "", 46, Color.White, TextAlignment.MiddleRight, true)), 3f);
            // Landscape: low in the window, clear of the power bars on the left.
            _layout.Place(_showLeft.Rect, new(0, 0.5f, 40, -620, 560, 160), new(0, 0, 460, 40, 560, 160));
            _layout.Place(_showRight.Rect, new(1, 0.5f, -40, -620, 560, 160), new(1, 0, -40, 40, 560, 160));
        }
        _showLeft.Value = left;
        _showRight!.Value = right;
    }

    /// <summary>Where the tutorial's hints stand: above the runner's head, below the rising pop messages.</summary>
    private const float HintPortraitY = 40f, HintLandscapeY = 40f;

    private SceneObject _dailyChip = null!;
    private Button? _confirmed;
    private string _confirmedText = "";
    private float _confirmT;

    /// <summary>Today's daily run is being played: the HUD and the game-over card say so.</summary>
    public void ShowDaily(bool on)
    {
        if (!_built) return;
        _dailyChip.SetActive(on);
        _overDaily.SetActive(on);
    }

    public bool DailyLabelVisible => _built && _dailyChip.ActiveSelf;

    /// <summary>
    /// A button says for a moment what its press did ("TUTORIAL ON"), then reads as before: the answer stands where
    /// the player is looking and covers nothing.
    /// </summary>
    public void Confirm(string button, string text, float seconds)
    {
        if (!_built || FindButton(button) is not { } b) return;
        EndConfirm();
        _confirmed = b;
        _confirmedText = UiKit.ButtonLabel(b).Value;
        _confirmT = seconds;
        SetLabel(b, text);
    }

    public string ConfirmText(string button) => _built && FindButton(button) is { } b ? UiKit.ButtonLabel(b).Value : "";

    private void EndConfirm()
    {
        if (_confirmed is { Owner.Destroyed: false } b) SetLabel(b, _confirmedText);
        _confirmed = null;
        _confirmT = 0f;
    }

    private void TickHud(float dt)
    {
        if (_confirmT > 0f)
        {
            _confirmT -= dt;
            if (_confirmT <= 0f) EndConfirm();
        }
        if (_toastT > 0f)
        {
            _toastT -= dt;
            ToastLook();
            if (_toastT <= 0f && _toast.Value.Length > 0) _toast.Value = "";
        }
        if (_hintT > 0f)
        {
            _hintT -= dt;
            _hint.Color = Color.White.WithAlpha(Math.Clamp(2f * _hintT, 0f, 1f));
            if (_hintT <= 0f && _hint.Value.Length > 0) _hint.Value = "";
        }
        if (_popT > 0f)
        {
            _popT -= dt;
            PopLook();
            if (_popT <= 0f && _pop.Value.Length > 0) _pop.Value = "";
        }
    }

    /// <summary>The widest an enlarged toast may grow, in canvas units: the narrowest canvas's width less a margin.</summary>
    private const float ToastReach = 1040f;

    private void ToastLook()
    {
        _toast.Color = _toastColour.WithAlpha(_toastColour.A * Math.Clamp(2.5f * _toastT, 0f, 1f));
        var s = 1f + 0.8f * MathF.Max(0f, _toastT - 1.1f);
        if (s > 1f)
        {
            // Enlarged, the message still keeps within the window's width.
            _toast.UpdateLayout();
            var widest = 0f;
            var lines = _toast.Lines;
            for (var i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
            s = MathF.Max(1f, MathF.Min(s, ToastReach / MathF.Max(1f, widest)));
        }
        _toast.Rect.Scale = new Vec2(s, s);
    }

    private void PopLook()
    {
        _pop.Color = _popColour.WithAlpha(_popColour.A * Math.Clamp(3f * _popT, 0f, 1f));
        _pop.Rect.AnchoredPosition = new Vec2(0f, PopY + PopRise * (PopSeconds - MathF.Max(0f, _popT)));
    }
}
