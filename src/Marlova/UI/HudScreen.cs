using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The in-run HUD: score, floor chip, multiplier, pause, coins, power-up bars, the pop and hint messages, the daily
/// run's chip, the replay badge and the showroom's captions.
/// </summary>
internal sealed class HudScreen
{
    private const float PopSeconds = 0.9f;
    private const float PopY = 160f;
    private const float PopRise = 120f;

    /// <summary>Where the tutorial's hints stand: above the runner's head, below the rising pop messages.</summary>
    private const float HintPortraitY = 40f, HintLandscapeY = 40f;

    private static readonly PickupKind[] BarKinds = [PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier];

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _floor, _mult, _hint, _pop, _replayCaption;
    private Text? _showLeft, _showRight;
    private readonly Image _floorChip;
    private readonly SceneObject _dailyChip, _replayBadge;
    private float _hintT, _popT;
    private Color _popColour = Color.White;
    private readonly Dictionary<PickupKind, (SceneObject Bar, RectTransform Fill)> _bars = new();
    private readonly PowerBarLook _barLook;

    // Last values written, so that labels are only rewritten when something changed.
    private int _lastFloor = -1, _lastMult = -1;
    private readonly NumberText _scoreText, _coinsText;

    // Floors and multipliers change in the middle of a run: their few texts are made once.
    private readonly string[] _floorTexts = new string[40], _multTexts = new string[80];

    public readonly SceneObject Root;

    /// <summary>The sights of the sounds: the horn's marker and the captions.</summary>
    public readonly CueLayer Cues;

    public HudScreen(ScreenKit kit)
    {
        _kit = kit;
        _barLook = new PowerBarLook(() => kit.Vision);
        _t = kit.Texts;
        Root = kit.Screen("HUD", false);
        var hud = Root;
        var score = At(UiKit.Label(hud, "0", 84, Color.White, TextAlignment.UpperLeft, true), TopLeft.At(44, -36).Size(600, 100));
        _floorChip = At(UiKit.Panel(hud, "FloorChip", _kit.Colors.FloorChip(0), true, false), TopLeft.At(40, -150).Size(300, 78));
        _floor = UiKit.Label(_floorChip.Owner, _t.T("ÉTAGE 0", "FLOOR 0"), 40, Color.White, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(_floor.Rect, 0f);
        // Rimmed like the messages over the track: gold alone fades into the pale walls.
        _mult = Outlined(At(UiKit.Label(hud, "x1", 52, _kit.Colors.Gold, TextAlignment.MiddleLeft, true), TopLeft.At(360, -150).Size(200, 78)), 4f);
        _dailyChip = At(UiKit.Panel(hud, "DailyChip", _kit.Colors.Panel(0.6f), true, false), TopLeft.At(40, -240).Size(300, 60)).Owner;
        var daily = UiKit.Label(_dailyChip, _t.T("COURSE DU JOUR", "DAILY RUN"), 32, _kit.Colors.Gold, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(daily.Rect, 0f);
        daily.MinFontSize = 20;
        _dailyChip.SetActive(false);
        // Out of the focus: Space jumps in a run, and must never press it.
        At(kit.Btn(hud, "II", _kit.Colors.Panel(0.55f), 52, () => kit.Events.PausePressed?.Invoke(), ButtonId.Pause), TopRight.At(-36, -36).Size(120, 120)).Focusable = false;
        var coins = CoinBox(_kit.Colors, hud, TopRight.At(-36, -176), 280, 0.45f);
        for (var i = 0; i < _floorTexts.Length; i++) _floorTexts[i] = _t.T("ÉTAGE ", "FLOOR ") + i;
        for (var i = 0; i < _multTexts.Length; i++) _multTexts[i] = "x" + i;
        _scoreText = new NumberText(score, true, _t);
        _coinsText = new NumberText(coins, false, _t);

        for (var i = 0; i < BarKinds.Length; i++)
        {
            var kind = BarKinds[i];
            var bar = At(UiKit.Panel(hud, "Bar" + kind, _kit.Colors.Panel(0.5f), true, false), BottomLeft.At(40, 60 + 86 * i).Size(380, 70));
            var badge = At(PowerSymbols.Badge(bar.Owner, kind, kit.Vision), MidLeft.At(10, 0).Size(50, 50));
            At(UiKit.Label(bar.Owner, GameUI.PowerName(_t, kind), 28, Color.White, TextAlignment.UpperLeft, true), TopLeft.At(74, -6).Size(290, 32));
            var track = At(UiKit.Panel(bar.Owner, "Track", new Color(1, 1, 1, 0.2f), true, false), BottomLeft.At(74, 12).Size(286, 16));
            var fillImage = UiKit.Panel(track.Owner, "Fill", Palette.PowerUp(kind, kit.Vision), true, false);
            _barLook.Add(kind, badge, fillImage);
            var fill = fillImage.Rect;
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(0, 1);
            fill.Pivot = new Vec2(0, 0.5f);
            fill.AnchoredPosition = Vec2.Zero;
            fill.SizeDelta = Vec2.Zero;
            bar.Owner.SetActive(false);
            _bars[kind] = (bar.Owner, fill);
        }

        _pop = At(UiKit.Label(hud, "", 58, _kit.Colors.Gold, TextAlignment.MiddleCenter, true), Centre.At(0, PopY).Size(1000, 100));
        _hint = Wrapping(UiKit.Label(hud, "", 50, Color.White, TextAlignment.MiddleCenter, true));
        _hint.MinFontSize = 30;
        kit.Layout.Place(_hint.Rect, Centre.At(0, HintPortraitY).Size(1000, 200), Centre.At(0, HintLandscapeY).Size(1000, 120));
        Outlined(_pop, 3f);
        Outlined(_hint, 3f);

        var chip = At(UiKit.Panel(hud, "ReplayBadge", _kit.Colors.Panel(0.6f), true, false), TopCentre.At(0, -260).Size(340, 78));
        var label = UiKit.Label(chip.Owner, _t.T("REDIFFUSION", "REPLAY"), 40, _kit.Colors.Gold, TextAlignment.MiddleCenter, true);
        label.MinFontSize = 24;
        UiKit.Stretch(label.Rect, 0f);
        // Whose run is played, under the badge: a world run's player, rank and score.
        _replayCaption = Outlined(At(UiKit.Label(chip.Owner, "", 40, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -88).Size(1000, 60)), 3f);
        _badgeText = label;
        _replayBadge = chip.Owner;
        _replayBadge.SetActive(false);
        kit.Layout.GrowWithText(hud);
        Cues = new CueLayer(hud, kit.Layout, kit.Colors);
    }

    public string PopText => _pop.Value;
    public string HintText => _hint.Value;
    public bool DailyShown => _dailyChip.ActiveSelf;
    public bool ReplayBadgeShown => _replayBadge.ActiveSelf;
    public string ReplayCaption => _replayCaption.Value;

    /// <summary>The count stands where the hints do: while it runs, it is the one thing to read.</summary>
    public void ShowHints(bool on) => _hint.Owner.SetActive(on);

    public void Set(in HudFigures hud)
    {
        var (score, coins, floor, multiplier) = hud;
        _scoreText.Set(score);
        _coinsText.Set(coins);
        if (floor != _lastFloor)
        {
            _lastFloor = floor;
            _floor.Value = (uint)floor < (uint)_floorTexts.Length ? _floorTexts[floor] : _t.T("ÉTAGE ", "FLOOR ") + floor;
            _floorChip.Color = _kit.Colors.FloorChip(floor);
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
        if (!_bars.TryGetValue(kind, out var bar)) return;
        var show = fraction > 0f;
        if (bar.Bar.ActiveSelf != show) bar.Bar.SetActive(show);
        if (show) bar.Fill.AnchorMax = new Vec2(Math.Clamp(fraction, 0f, 1f), 1f);
        _barLook.Set(kind, fraction);
    }

    /// <summary>How the power bars look: their colours and the blink of one about to run out.</summary>
    public PowerBarLook BarLook => _barLook;

    /// <summary>A short rising message that always lasts 0.9 s.</summary>
    public void Pop(string text, Color colour)
    {
        _pop.Value = text;
        _popColour = colour;
        _popT = PopSeconds;
        PopLook();
    }

    public void Hint(string text, float duration)
    {
        _hint.Value = text;
        _hintT = duration;
        _hint.Color = Color.White.WithAlpha(Math.Clamp(2f * _hintT, 0f, 1f));
    }

    /// <summary>The showroom's captions of the vehicles on either side.</summary>
    public void SetShowroom(string left, string right)
    {
        if (_showLeft == null)
        {
            _showLeft = Outlined(Wrapping(UiKit.Label(Root, "", 46, Color.White, TextAlignment.MiddleLeft, true)), 3f);
            _showRight = Outlined(Wrapping(UiKit.Label(Root, "", 46, Color.White, TextAlignment.MiddleRight, true)), 3f);
            // Landscape: low in the window, clear of the power bars on the left.
            _kit.Layout.Place(_showLeft.Rect, MidLeft.At(40, -620).Size(560, 160), BottomLeft.At(460, 40).Size(560, 160));
            _kit.Layout.Place(_showRight.Rect, MidRight.At(-40, -620).Size(560, 160), BottomRight.At(-40, 40).Size(560, 160));
        }
        _showLeft.Value = left;
        _showRight!.Value = right;
    }

    public void ShowDaily(bool on) => _dailyChip.SetActive(on);

    public void ShowReplayBadge(bool on, string caption = "")
    {
        _replayCaption.Value = on ? caption : "";
        _badgeReplay = on;
        ShowBadge();
    }

    /// <summary>A run slowed below 100 % says its speed for as long as it plays (a replay of one too).</summary>
    public void ShowSpeedBadge(int percent)
    {
        _badgeSpeed = percent;
        ShowBadge();
    }

    private readonly Text _badgeText;
    private bool _badgeReplay;
    private int _badgeSpeed = 100;

    private void ShowBadge()
    {
        var slowed = _badgeSpeed != 100;
        var replay = _t.T("REDIFFUSION", "REPLAY");
        var text = !slowed ? replay
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, _badgeReplay ? "{0} {1} %" : _t.T("VITESSE {1} %", "SPEED {1} %"), replay, _badgeSpeed);
        if (_badgeText.Value != text) _badgeText.Value = text;
        var on = _badgeReplay || slowed;
        if (_replayBadge.ActiveSelf != on) _replayBadge.SetActive(on);
    }

    public string BadgeText => _badgeText.Value;

    public void Tick(float dt)
    {
        _barLook.Tick(dt);
        Cues.Tick(dt);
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

    private void PopLook()
    {
        _pop.Color = _popColour.WithAlpha(_popColour.A * Math.Clamp(3f * _popT, 0f, 1f));
        _pop.Rect.AnchoredPosition = new Vec2(0f, PopY + PopRise * (PopSeconds - MathF.Max(0f, _popT)));
    }
}
