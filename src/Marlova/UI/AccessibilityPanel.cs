/*
 * Builds one row per entry of Rows and routes its presses outwards instead of changing anything
 * itself. A press raises TogglePressed or ChoicePressed with the row's key and the value wanted;
 * labels and colours change only when Set is called with a save. Set also leaves that save in
 * _shown, which Step reads to find the neighbouring option, so choice rows do nothing until Set
 * has run once. The string keys tie it together: the same key finds the row, its button, its
 * ButtonId and its list of options.
 */
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Display;
using Marlova.Simulation.Saves;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The accessibility page's rows: text size, field of view, game speed, colour vision, calmer motion and captions.
/// Each asks the controller through the settings' events and shows only the value the controller sets back.
/// </summary>
internal sealed class AccessibilityPanel
{
    /// <summary>
    /// Toggle rows get an on/off button, Choice rows one that steps through a list of values.
    /// </summary>
    private enum RowKind { Toggle, Choice }

    /// <summary>
    /// Top to bottom as on the page. Each key, prefixed with "toggle" or "choice", must spell a
    /// ButtonId whatever the case, or ButtonIds throws while the panel is built. A new choice key
    /// also needs its own cases in Step, where an unknown key falls through to colour vision, and a
    /// label in Set.
    /// </summary>
    private static readonly (string Key, string Fr, string En, RowKind Kind)[] Rows =
    [
        ("textsize", "Taille du texte", "Text size", RowKind.Choice),
        ("fov", "Champ de vision", "Field of view", RowKind.Choice),
        ("gamespeed", "Vitesse du jeu", "Game speed", RowKind.Choice),
        ("colourvision", "Vision des couleurs", "Colour vision", RowKind.Choice),
        ("calmmotion", "Mouvements calmes", "Calmer motion", RowKind.Toggle),
        ("captions", "Sous-titres", "Captions", RowKind.Toggle),
    ];

    /// <summary>
    /// Canvas units, y up: the pitch less the height leaves a gap of 14 between rows, and row i
    /// sits at -250 - 122 · i, so the sixth is at -860.
    /// </summary>
    private const float RowWidth = 900f, RowHeight = 108f, RowPitch = 122f, RowTop = -250f;

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly Dictionary<string, SceneObject> _rows = new();
    private readonly Text _speedNote;
    /// <summary>
    /// Null until the first Set; afterwards the save object itself, not a copy.
    /// </summary>
    private SaveData? _shown;

    public AccessibilityPanel(ScreenKit kit, SceneObject sheet)
    {
        _kit = kit;
        _t = kit.Texts;
        for (var i = 0; i < Rows.Length; i++)
        {
            var (key, fr, en, kind) = Rows[i];
            var row = Row(sheet, key, _t.T(fr, en), kind);
            Put(row.GetComponent<RectTransform>()!, TopCentre.At(0, RowTop - RowPitch * i).Size(RowWidth, RowHeight));
        }
        // Placed where a further row would start, then 20 lower: with six rows, -250 - 732 - 20 =
        // -1002. Adding a row moves it down.
        _speedNote = Wrapping(At(UiKit.Label(sheet, _t.T(
                "Une partie ralentie garde ses règles, son record et sa rediffusion, mais ne va pas aux classements mondiaux.",
                "A slowed run keeps its rules, its best and its replay, but stays off the world boards."),
            34, new Color(1, 1, 1, 0.85f), TextAlignment.UpperCenter, false), TopCentre.At(0, RowTop - RowPitch * Rows.Length - 20).Size(960, 150)));
    }

    private SceneObject Row(SceneObject parent, string key, string name, RowKind kind)
    {
        var row = _kit.SettingCard(parent, key, name, 0.5f, 0.52f, out var control, out var label);
        _rows[key] = row;
        label.MinFontSize = 30;
        Button? b = null;
        if (kind == RowKind.Toggle)
        {
            // Asks for the opposite of what the label reads, so the label is the switch's state
            // here. The lambda captures b before it is assigned, which works because it only runs
            // on a press, once the assignment is done.
            b = At(_kit.Btn(control.Owner, _kit.On, _kit.Colors.Good, 42, () => _kit.Events.TogglePressed?.Invoke(key, UiKit.ButtonLabel(b!).Value != _kit.On), ButtonIds.Toggle(key)),
                MidRight.At(0, 0).Size(220, 88));
        }
        else
        {
            b = At(_kit.Btn(control.Owner, "", _kit.Colors.Accent, 40, () => Step(key, 1), ButtonIds.Choice(key)), MidRight.At(0, 0).Size(380, 88));
            UiKit.ButtonLabel(b).MinFontSize = 26;
            // A plain press only goes forward; Adjust passes its signed step on, so the value can
            // also go back.
            b.Adjust = step =>
            {
                Step(key, step);
                return true;
            };
        }
        _buttons[key] = b;
        return row;
    }

    /// <summary>Asks for the option after (or before) the one shown, round from the last to the first.</summary>
    private void Step(string key, int step)
    {
        var save = _shown;
        if (save == null) return;
        var options = key switch
        {
            "textsize" => SaveData.TextScales,
            "fov" => SaveData.FieldOfViewShifts,
            "gamespeed" => SaveData.GameSpeeds,
            _ => ColourVisions,
        };
        var now = key switch
        {
            "textsize" => save.TextScale,
            "fov" => save.FieldOfViewShift,
            "gamespeed" => save.GameSpeed,
            _ => (int)save.ColourVision,
        };
        // A saved value missing from the list gives -1 and counts as the first option, so stepping
        // still works.
        var i = Math.Max(0, options.IndexOf(now));
        // Adding the length keeps the index from going negative: with four options, stepping back
        // from 0 gives (0 - 1 + 4) % 4 = 3, and forward from 3 gives 8 % 4 = 0.
        _kit.Events.ChoicePressed?.Invoke(key, options[(i + step + options.Length) % options.Length]);
    }

    /// <summary>
    /// The order here is the order of stepping. The values are cast to int so that ChoicePressed
    /// carries them like the other choices.
    /// </summary>
    private static ReadOnlySpan<int> ColourVisions => [(int)ColourVision.Off, (int)ColourVision.Deuteranopia, (int)ColourVision.Protanopia, (int)ColourVision.Tritanopia];

    /// <summary>Shows the save's values; the save is the one the controller keeps, read again on every step.</summary>
    public void Set(SaveData save)
    {
        _shown = save;
        SetLabel(_buttons["textsize"], Percent(save.TextScale));
        // The save holds only a shift, so the running camera's angle, cut to whole degrees, is
        // added to show the actual field of view.
        SetLabel(_buttons["fov"], ((int)CameraRig.RunFov + save.FieldOfViewShift).ToString(CultureInfo.InvariantCulture) + "°");
        SetLabel(_buttons["gamespeed"], Percent(save.GameSpeed));
        SetLabel(_buttons["colourvision"], save.ColourVision switch
        {
            ColourVision.Deuteranopia => _t.T("DEUTÉRANOPIE", "DEUTERANOPIA"),
            ColourVision.Protanopia => _t.T("PROTANOPIE", "PROTANOPIA"),
            ColourVision.Tritanopia => _t.T("TRITANOPIE", "TRITANOPIA"),
            _ => _t.T("NORMALE", "STANDARD"),
        });
        SetToggle("calmmotion", save.CalmMotion);
        SetToggle("captions", save.Captions);
    }

    private static string Percent(int p) => p.ToString(CultureInfo.InvariantCulture) + " %";

    private void SetToggle(string key, bool on)
    {
        var b = _buttons[key];
        // The "on" text must be _kit.On itself, since the toggle's press handler compares the
        // label with it.
        SetLabel(b, on ? _kit.On : _t.T("NON", "OFF"));
        UiKit.SetButtonColour(b, on ? _kit.Colors.Good : _kit.Colors.Off);
    }

    public string ValueText(string key) => _buttons.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public SceneObject? RowObject(string key) => _rows.GetValueOrDefault(key);
    public string NoteText => _speedNote.Value;
}
