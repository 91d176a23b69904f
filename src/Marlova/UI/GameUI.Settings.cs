using System.Globalization;
using Engine.Context;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Display;
using Marlova.Game;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

// Settings with their four toggles, the missions screen and the animation lab.
public sealed partial class GameUI
{
    /// <summary>One lab row per clip-driven action of the hero (run, jump, roll, fall, land, hard landing, pad, super jump, crash, idle, dive).</summary>
    public const int LabRowCount = 11;

    private enum RowKind { Slider, Toggle, Choice }

    // The settings in screen order: the sounds' sliders (whose left end is off), then the switches.
    private static readonly (string Key, string Fr, string En, RowKind Kind)[] SettingRows =
    [
        ("music", "Musique", "Music", RowKind.Slider),
        ("sfx", "Sons", "Sounds", RowKind.Slider),
        ("language", "Langue", "Language", RowKind.Choice),
        ("vibration", "Vibrations", "Vibration", RowKind.Toggle),
        ("graphics", "Graphismes", "Graphics", RowKind.Toggle),
        ("fullscreen", "Plein écran", "Full screen", RowKind.Toggle),
        ("vsync", "Synchro verticale", "Vertical sync", RowKind.Toggle),
        ("framecap", "Images par seconde", "Frame rate", RowKind.Choice),
    ];

    public const float SettingRowWidth = 900f, SettingRowHeight = 108f, SettingRowPitch = 122f, SettingRowTop = -250f;

    /// <summary>A sound's slider moved: the key ("music" or "sfx") and the level asked for in percent.</summary>
    public event Action<string, int>? LevelChanged;

    /// <summary>A choice row stepped: the key ("framecap") and the option's value (frames per second, 0 for no cap).</summary>
    public event Action<string, int>? ChoicePressed;

    private readonly Dictionary<string, UiSlider> _sliders = new();
    private readonly Dictionary<string, Button> _choices = new();
    private readonly Dictionary<string, SceneObject> _settingRows = new();
    private int _frameCap = 60;

    private readonly Dictionary<string, Button> _toggles = new();
    private Text _missionsMult = null!, _missionsFooter = null!, _howTo = null!;
    private readonly List<(Text Text, Text Status, RectTransform Fill, SceneObject Row)> _missionRows = new();
    private readonly List<(Text Action, Text Clip, Text Count)> _labRows = new();
    private readonly List<(Button Less, Button Play, Button More)> _labButtons = new();

    /// <summary>The version the game was built as, for the how-to-play text.</summary>
    public static string VersionString
    {
        get
        {
            var v = typeof(GameUI).Assembly.GetName().Version;
            return v == null ? "?" : v.ToString(3);
        }
    }

    /// <summary>How to play with the device in the running game's hand, and the version.</summary>
    public static string HowToPlay => HowToPlayOn(EngineContext.Current.Input.LastDevice);

    /// <summary>How to play with this device, and the version.</summary>
    public static string HowToPlayOn(InputDevice device) => ControlHints.HowToPlayOn(device) + "\n\nMarlova — v" + VersionString;

    private void BuildSettings()
    {
        var s = SheetScreen("Settings", true, out _settings);
        At(UiKit.Label(s, "OPTIONS", 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -80, 900, 130);
        var i = 0;
        foreach (var (key, fr, en, kind) in SettingRows)
        {
            // A switch for a motor the machine does not have would do nothing.
            if (key == "vibration" && !Haptics.Available) continue;
            var row = SettingRow(s, key, Loc.T(fr, en), kind);
            UiKit.Place(row.GetComponent<RectTransform>()!, new Vec2(0.5f, 1), new Vec2(0, SettingRowTop - SettingRowPitch * i),
                new Vec2(SettingRowWidth, SettingRowHeight));
            i++;
        }
        // In landscape the rows make one column and the buttons with the how-to-play the other.
        var tutorial = At(Btn(s, Loc.T("REVOIR LE TUTO", "REPLAY TUTORIAL"), Palette.UiSecondary, 40, () => ResetTutorialPressed?.Invoke(), "resettutorial"),
            0.5f, 1, -235, -1120, 440, 110);
        _layout.ColumnBreak(tutorial.Rect());
        At(Btn(s, Loc.T("INVITER QUELQU'UN", "INVITE SOMEONE"), Palette.UiAccent, 40, ShowInvite, "invite"), 0.5f, 1, 235, -1120, 440, 110);
        _howTo = Wrapping(At(UiKit.Label(s, HowToPlayOn(Context.Input.LastDevice), 32, new Color(1, 1, 1, 0.85f), TextAlignment.UpperCenter, false), 0.5f, 1, 0, -1260, 980, 440));
        At(Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 60, 560, 140);
    }

    /// <summary>
    /// One settings row: a card with the setting's name on the left and its control on the right, placed by the
    /// caller. Toggles and choices ask through their events and show only what the controller sets back.
    /// </summary>
    private SceneObject SettingRow(SceneObject parent, string key, string name, RowKind kind)
    {
        var row = UiKit.Panel(parent, "Row" + key, Card, true, false).Owner;
        _settingRows[key] = row;
        var label = UiKit.Label(row, name, 46, Ink, TextAlignment.MiddleLeft, true);
        label.Rect.AnchorMin = new Vec2(0, 0);
        label.Rect.AnchorMax = new Vec2(0.45f, 1);
        label.Rect.OffsetMin = new Vec2(44, 0);
        label.Rect.OffsetMax = Vec2.Zero;
        var control = UiKit.Rect("Control", row);
        control.AnchorMin = new Vec2(0.47f, 0);
        control.AnchorMax = new Vec2(1, 1);
        control.OffsetMin = new Vec2(0, 10);
        control.OffsetMax = new Vec2(-24, -10);
        switch (kind)
        {
            case RowKind.Slider:
                var slider = UiSlider.Create(control.Owner, "Slider", Palette.UiGood);
                UiKit.Stretch(slider.Owner.GetComponent<RectTransform>()!, 0f);
                slider.Changed += v => LevelChanged?.Invoke(key, v);
                _sliders[key] = slider;
                break;
            case RowKind.Toggle:
                Button? toggle = null;
                toggle = At(Btn(control.Owner, On, Palette.UiGood, 42, () => TogglePressed?.Invoke(key, UiKit.ButtonLabel(toggle!).Value != On), "toggle" + key),
                    1, 0.5f, 0, 0, 220, 88);
                _toggles[key] = toggle;
                break;
            case RowKind.Choice:
                Button? choice = null;
                choice = At(Btn(control.Owner, "", Palette.UiAccent, 40, () => StepChoice(key, 1), "choice" + key), 1, 0.5f, 0, 0, 300, 88);
                choice.Adjust = step =>
                {
                    StepChoice(key, step);
                    return true;
                };
                _choices[key] = choice;
                break;
        }
        return row;
    }

    /// <summary>
    /// The next (or previous) option after the one shown, round from the last to the first: a frame-rate cap, or
    /// the other language (1 English, 0 French).
    /// </summary>
    private void StepChoice(string key, int step)
    {
        if (key == "language")
        {
            ChoicePressed?.Invoke(key, Loc.English ? 0 : 1);
            return;
        }
        var caps = SaveData.FrameCaps;
        var i = Math.Max(0, caps.IndexOf(_frameCap));
        var next = caps[(i + step + caps.Length) % caps.Length];
        ChoicePressed?.Invoke(key, next);
    }

    private static string FrameCapText(int cap) => cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) : Loc.T("SANS LIMITE", "UNLIMITED");

    private void BuildMissions()
    {
        var s = SheetScreen("Missions", true, out _missions);
        At(UiKit.Label(s, "MISSIONS", 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -80, 900, 130);
        _missionsMult = At(UiKit.Label(s, "", 50, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -220, 980, 70);
        for (var k = 0; k < MissionState.SlotCount; k++)
        {
            var row = At(UiKit.Panel(s, "Mission" + k, Card, true, false), 0.5f, 1, 0, -340 - 220 * k, 980, 190).Owner;
            var text = Wrapping(At(UiKit.Label(row, "", 42, Ink, TextAlignment.UpperLeft, true), 0, 1, 40, -26, 900, 60));
            var track = At(UiKit.Panel(row, "Track", new Color(0, 0, 0, 0.12f), true, false), 0, 0, 40, 36, 680, 34);
            var fill = UiKit.Panel(track.Owner, "Fill", Palette.UiGood, true, false).Rect;
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(0, 1);
            fill.AnchoredPosition = Vec2.Zero;
            fill.SizeDelta = Vec2.Zero;
            // The status ends short of the bar's end, so that long counts shrink instead of running onto it.
            var status = At(UiKit.Label(row, "", 40, Muted, TextAlignment.MiddleRight, true), 1, 0, -40, 26, 210, 56);
            _missionRows.Add((text, status, fill, row));
        }
        _missionsFooter = Wrapping(At(UiKit.Label(s, "", 38, new Color(1, 1, 1, 0.9f), TextAlignment.UpperCenter, false), 0.5f, 1, 0, -1030, 960, 200));
        At(Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 60, 560, 140);
    }

    private void BuildLab()
    {
        // No dim: the hero stays in view above the rows (beside them in landscape).
        _lab = Screen_("AnimLab", false);
        var n = LabRowCount;
        At(Btn(_lab, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 40, () => BackPressed?.Invoke(), "back"), 0, 1, 170, -70, 300, 100);
        At(UiKit.Label(_lab, "ANIMATIONS", 54, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 110, -70, 560, 90);
        var panel = UiKit.Panel(_lab, "Rows", Palette.UiPanel(0.6f), true, false);
        _layout.Place(panel.Rect, new(0.5f, 0, 0, 16, 1060, 62 * n + 16), new(1, 0, -16, 16, 1060, 62 * n + 16));
        var rows = panel.Owner;
        for (var i = 0; i < n; i++)
        {
            // Row 0 at the top; each row is centred on its height, leaving the same margin above the first row and below the last.
            float y = 62 * (n - 1 - i) + 55 - 16;
            var row = i;
            var action = At(UiKit.Label(rows, "", 28, Color.White, TextAlignment.MiddleLeft, true), 0.5f, 0, -400, y, 230, 56);
            var less = At(Btn(rows, "<", Palette.UiSecondary, 34, () => LabChange?.Invoke(row, -1)), 0.5f, 0, -235, y, 70, 54);
            var play = At(Btn(rows, "", Palette.UiAccent, 26, () => LabPlay?.Invoke(row)), 0.5f, 0, 40, y, 460, 54);
            // Space both jumps the hero and presses the focus here: it starts on a clip, not on the way out.
            if (i == 0) play.Preferred();
            var more = At(Btn(rows, ">", Palette.UiSecondary, 34, () => LabChange?.Invoke(row, 1)), 0.5f, 0, 315, y, 70, 54);
            var count = At(UiKit.Label(rows, "", 24, new Color(1, 1, 1, 0.8f), TextAlignment.MiddleCenter, true), 0.5f, 0, 420, y, 110, 54);
            foreach (var rt in new[] { action.Rect, less.Rect(), play.Rect(), more.Rect(), count.Rect }) rt.Pivot = new Vec2(0.5f, 0.5f);
            _labRows.Add((action, UiKit.ButtonLabel(play), count));
            _labButtons.Add((less, play, more));
        }
    }

    public void SetSettings(SaveData save)
    {
        if (!_built) return;
        _sliders["music"].Show(save.MusicPercent);
        _sliders["sfx"].Show(save.SfxPercent);
        SetToggle("vibration", save.Vibration);
        SetToggle("fullscreen", save.FullScreen);
        SetToggle("vsync", save.VSync);
        _frameCap = save.FrameCap;
        SetLabel(_choices["framecap"], FrameCapText(save.FrameCap));
        SetLabel(_choices["language"], LanguageText(Loc.English));
        // The controls named follow the device in hand when the screen opens.
        _howTo.Value = HowToPlayOn(Context.Input.LastDevice);
        SetGraphics(GraphicsQuality.ModeOf(save));
    }

    /// <summary>The graphics button names the mode: Auto, High or Low (green unless Low).</summary>
    public void SetGraphics(GraphicsMode mode)
    {
        if (!_built || !_toggles.TryGetValue("graphics", out var b)) return;
        SetLabel(b, mode switch
        {
            GraphicsMode.High => Loc.T("HAUTE", "HIGH"),
            GraphicsMode.Low => Loc.T("BASSE", "LOW"),
            _ => "AUTO",
        });
        UiKit.SetButtonColour(b, mode == GraphicsMode.Low ? Palette.UiOff : Palette.UiGood);
    }

    /// <summary>Only the look: the controller calls this once it has applied the setting.</summary>
    public void SetToggle(string key, bool on)
    {
        if (!_built || !_toggles.TryGetValue(key, out var b)) return;
        SetLabel(b, on ? On : Loc.T("NON", "OFF"));
        UiKit.SetButtonColour(b, on ? Palette.UiGood : Palette.UiOff);
    }

    public void SetMissions(MissionState missions)
    {
        if (!_built) return;
        _missionsMult.Value = Loc.T("Multiplicateur de score : x", "Score multiplier: x") + (missions.Level + 1);
        for (var k = 0; k < _missionRows.Count; k++)
        {
            var (text, status, fill, row) = _missionRows[k];
            var m = k < missions.Active.Length ? missions.Active[k] : null;
            row.SetActive(m != null);
            if (m == null) continue;
            text.Value = m.Text;
            if (m.Done)
            {
                status.Value = Loc.T("FAIT !", "DONE!");
                status.Color = Palette.UiGood;
            }
            else
            {
                status.Value = m.Progress + " / " + m.Target;
                status.Color = Muted;
            }
            var f = m.Target > 0 ? Math.Clamp((float)m.Progress / m.Target, 0f, 1f) : 0f;
            fill.AnchorMax = new Vec2(f, 1);
        }
        _missionsFooter.Value = missions.Level < MissionState.MaxLevel
            ? string.Format(CultureInfo.CurrentCulture,
                Loc.T("Termine les 3 missions :\nmultiplicateur x{0} pour toujours et {1} pièces.\n(« en une course » : d'un seul trait)",
                    "Complete all 3 missions:\nmultiplier x{0} for good and {1} coins.\n(\"in one run\": without stopping)"),
                missions.Level + 2, missions.SetReward)
            : Loc.T("Multiplicateur au maximum !\nChaque série terminée rapporte encore ", "Multiplier maxed out!\nEach completed set still pays ")
                + missions.SetReward + Loc.T(" pièces.", " coins.");
    }

    public void SetLab(int row, string action, string clip, string count)
    {
        if (!_built || row < 0 || row >= _labRows.Count) return;
        var (a, c, n) = _labRows[row];
        a.Value = action;
        c.Value = clip;
        n.Value = count;
    }

    // What these screens show, for checks of their contents.
    public int SliderValue(string key) => _built && _sliders.TryGetValue(key, out var s) ? s.Value : -1;
    public string SliderText(string key) => _built && _sliders.TryGetValue(key, out var s) ? s.PercentText : "";
    public UiSlider? Slider(string key) => _built && _sliders.TryGetValue(key, out var s) ? s : null;
    public string ChoiceText(string key) => _built && _choices.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public SceneObject? SettingRowObject(string key) => _settingRows.GetValueOrDefault(key);
    public string ToggleText(string key) => _built && _toggles.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public Color ToggleColour(string key) => _built && _toggles.TryGetValue(key, out var b) ? b.Target!.Color : Color.Clear;
    public string HowToPlayText => _built ? _howTo.Value : "";
    public string MissionsMultText => _built ? _missionsMult.Value : "";
    public string MissionsFooterText => _built ? _missionsFooter.Value : "";
    public (bool Shown, string Text, string Status, float Fill) MissionRow(int k)
    {
        var (text, status, fill, row) = _missionRows[k];
        return (row.ActiveSelf, text.Value, status.Value, fill.AnchorMax.X);
    }
    public (string Action, string Clip, string Count) LabRow(int row)
    {
        var (a, c, n) = _labRows[row];
        return (a.Value, c.Value, n.Value);
    }
}
