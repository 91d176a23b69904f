using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Controls;
using Marlova.Core;
using Marlova.Display;
using Marlova.Game;
using Marlova.Simulation.Saves;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The settings: sound sliders, switches, choices, the tutorial and invitation buttons, and how to play.</summary>
internal sealed class SettingsScreen
{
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
        ("ghost", "Fantôme du jour", "Daily ghost", RowKind.Choice),
    ];

    private const float SettingRowWidth = 900f, SettingRowHeight = 108f, SettingRowPitch = 122f, SettingRowTop = -250f;
    /// <summary>The height the rows share above the buttons: seven at their full pitch, more closer together.</summary>
    private const float SettingRowsSpan = 7 * SettingRowPitch;

    private readonly Dictionary<string, UiSlider> _sliders = new();
    private readonly Dictionary<string, Button> _choices = new();
    private readonly Dictionary<string, SceneObject> _rows = new();
    private int _frameCap = 60;
    private GhostChoice _ghost;

    private readonly Dictionary<string, Button> _toggles = new();
    private readonly Text _howTo;
    private readonly ScreenKit _kit;
    private readonly Texts _t;

    public readonly SceneObject Root;

    public SettingsScreen(ScreenKit kit, Action showInvite, Action showControls, Action showAccessibility)
    {
        _kit = kit;
        _t = kit.Texts;
        var events = kit.Events;
        var s = kit.SheetScreen("Settings", true, out Root);
        At(UiKit.Label(s, "OPTIONS", 100, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -80).Size(900, 130));
        var i = 0;
        // A switch for a motor the machine does not have would do nothing.
        var shown = SettingRows.Count(r => r.Key != "vibration" || Haptics.Available);
        var pitch = MathF.Min(SettingRowPitch, SettingRowsSpan / shown);
        foreach (var (key, fr, en, kind) in SettingRows)
        {
            if (key == "vibration" && !Haptics.Available) continue;
            var row = Row(s, key, _t.T(fr, en), kind);
            Put(row.GetComponent<RectTransform>()!, TopCentre.At(0, SettingRowTop - pitch * i).Size(SettingRowWidth, MathF.Min(SettingRowHeight, pitch - 12f)));
            i++;
        }
        // In landscape the rows make one column and the buttons with the how-to-play the other.
        var controls = At(kit.Btn(s, _t.T("COMMANDES", "CONTROLS"), _kit.Colors.Accent, 40, showControls, ButtonId.Controls),
            TopCentre.At(-235, -1110).Size(440, 100));
        kit.Layout.ColumnBreak(controls.Rect());
        At(kit.Btn(s, _t.T("ACCESSIBILITÉ", "ACCESSIBILITY"), _kit.Colors.Accent, 40, showAccessibility, ButtonId.Accessibility), TopCentre.At(235, -1110).Size(440, 100));
        At(kit.Btn(s, _t.T("REVOIR LE TUTO", "REPLAY TUTORIAL"), _kit.Colors.Secondary, 40, () => events.ResetTutorialPressed?.Invoke(), ButtonId.ResetTutorial),
            TopCentre.At(-235, -1225).Size(440, 100));
        At(kit.Btn(s, _t.T("INVITER QUELQU'UN", "INVITE SOMEONE"), _kit.Colors.Accent, 40, showInvite, ButtonId.Invite), TopCentre.At(235, -1225).Size(440, 100));
        _howTo = Wrapping(At(UiKit.Label(s, GameUI.HowToPlayOn(_t, kit.Context.Input.LastDevice, Bindings.Of(kit.Context)), 32, new Color(1, 1, 1, 0.85f), TextAlignment.UpperCenter, false), TopCentre.At(0, -1340).Size(980, 400)));
        At(kit.Btn(s, _t.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, () => events.BackPressed?.Invoke(), ButtonId.Back), BottomCentre.At(0, 60).Size(560, 140));
    }

    /// <summary>
    /// One settings row: a card with the setting's name on the left and its control on the right, placed by the
    /// caller. Toggles and choices ask through their events and show only what the controller sets back.
    /// </summary>
    private SceneObject Row(SceneObject parent, string key, string name, RowKind kind)
    {
        var row = _kit.SettingCard(parent, key, name, 0.45f, 0.47f, out var control, out _);
        _rows[key] = row;
        switch (kind)
        {
            case RowKind.Slider:
                var slider = UiSlider.Create(control.Owner, "Slider", _kit.Colors.Good, _kit.Colors.Ink);
                UiKit.Stretch(slider.Owner.GetComponent<RectTransform>()!, 0f);
                slider.Changed += v => _kit.Events.LevelChanged?.Invoke(key, v);
                _sliders[key] = slider;
                break;
            case RowKind.Toggle:
                Button? toggle = null;
                toggle = At(_kit.Btn(control.Owner, _kit.On, _kit.Colors.Good, 42, () => _kit.Events.TogglePressed?.Invoke(key, UiKit.ButtonLabel(toggle!).Value != _kit.On), ButtonIds.Toggle(key)),
                    MidRight.At(0, 0).Size(220, 88));
                _toggles[key] = toggle;
                break;
            case RowKind.Choice:
                Button? choice = null;
                choice = At(_kit.Btn(control.Owner, "", _kit.Colors.Accent, 40, () => StepChoice(key, 1), ButtonIds.Choice(key)), MidRight.At(0, 0).Size(300, 88));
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
            _kit.Events.ChoicePressed?.Invoke(key, _t.English ? 0 : 1);
            return;
        }
        if (key == "ghost")
        {
            var count = Enum.GetValues<GhostChoice>().Length;
            _kit.Events.ChoicePressed?.Invoke(key, ((int)_ghost + step + count) % count);
            return;
        }
        var caps = SaveData.FrameCaps;
        var i = Math.Max(0, caps.IndexOf(_frameCap));
        var next = caps[(i + step + caps.Length) % caps.Length];
        _kit.Events.ChoicePressed?.Invoke(key, next);
    }

    private string FrameCapText(int cap) => cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) : _t.T("SANS LIMITE", "UNLIMITED");

    public void Set(SaveData save)
    {
        _sliders["music"].Show(save.MusicPercent);
        _sliders["sfx"].Show(save.SfxPercent);
        SetToggle("vibration", save.Vibration);
        SetToggle("fullscreen", save.FullScreen);
        SetToggle("vsync", save.VSync);
        _frameCap = save.FrameCap;
        SetLabel(_choices["framecap"], FrameCapText(save.FrameCap));
        SetLabel(_choices["language"], LanguageText(_t.English));
        _ghost = save.DailyGhost;
        SetLabel(_choices["ghost"], GhostText(save.DailyGhost));
        // The controls named follow the device in hand when the screen opens.
        _howTo.Value = GameUI.HowToPlayOn(_t, _kit.Context.Input.LastDevice, Bindings.Of(_kit.Context));
        SetGraphics(GraphicsQuality.ModeOf(save));
    }

    /// <summary>Names the controls again, after a rebinding.</summary>
    public void ShowHowTo() => _howTo.Value = GameUI.HowToPlayOn(_t, _kit.Context.Input.LastDevice, Bindings.Of(_kit.Context));

    /// <summary>The graphics button names the mode: Auto, High or Low (green unless Low).</summary>
    public void SetGraphics(GraphicsMode mode)
    {
        if (!_toggles.TryGetValue("graphics", out var b)) return;
        SetLabel(b, mode switch
        {
            GraphicsMode.High => _t.T("HAUTE", "HIGH"),
            GraphicsMode.Low => _t.T("BASSE", "LOW"),
            _ => "AUTO",
        });
        UiKit.SetButtonColour(b, mode == GraphicsMode.Low ? _kit.Colors.Off : _kit.Colors.Good);
    }

    /// <summary>Only the look: the controller calls this once it has applied the setting.</summary>
    public void SetToggle(string key, bool on)
    {
        if (!_toggles.TryGetValue(key, out var b)) return;
        SetLabel(b, on ? _kit.On : _t.T("NON", "OFF"));
        UiKit.SetButtonColour(b, on ? _kit.Colors.Good : _kit.Colors.Off);
    }

    /// <summary>Whose run races beside the daily run.</summary>
    private string GhostText(GhostChoice ghost) => ghost switch
    {
        GhostChoice.WorldBest => _t.T("MEILLEUR DU MONDE", "WORLD'S BEST"),
        GhostChoice.Off => _t.T("AUCUN", "NONE"),
        _ => _t.T("MON MEILLEUR", "MY BEST"),
    };

    /// <summary>The language row's text: each language is named in its own words.</summary>
    private static string LanguageText(bool english) => english ? "ENGLISH" : "FRANÇAIS";

    public int SliderValue(string key) => _sliders.TryGetValue(key, out var s) ? s.Value : -1;
    public string SliderText(string key) => _sliders.TryGetValue(key, out var s) ? s.PercentText : "";
    public UiSlider? Slider(string key) => _sliders.TryGetValue(key, out var s) ? s : null;
    public string ChoiceText(string key) => _choices.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public SceneObject? SettingRowObject(string key) => _rows.GetValueOrDefault(key);
    public string ToggleText(string key) => _toggles.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public Color ToggleColour(string key) => _toggles.TryGetValue(key, out var b) ? b.Target!.Color : Color.Clear;
    public string HowToPlayText => _howTo.Value;

    /// <summary>
    /// Asks for a setting: through the toggle itself when it shows the opposite value (as a finger would), otherwise
    /// by raising the request directly.
    /// </summary>
    public void PressToggle(string key, bool on)
    {
        if (_toggles.TryGetValue(key, out var b) && (UiKit.ButtonLabel(b).Value != _kit.On) == on)
        {
            b.Click();
            return;
        }
        _kit.Click();
        _kit.Events.TogglePressed?.Invoke(key, on);
    }
}
