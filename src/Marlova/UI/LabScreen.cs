using Engine.Core;
using Engine.Scene;
using Engine.UI;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The animation lab: one row per clip-driven action of the hero, with its clip and a way to play it.</summary>
internal sealed class LabScreen
{
    /// <summary>One lab row per clip-driven action of the hero (run, jump, roll, fall, land, hard landing, pad, super jump, crash, idle, dive).</summary>
    public const int RowCount = 11;

    private readonly List<(Text Action, Text Clip, Text Count)> _rows = new();
    private readonly List<(Button Less, Button Play, Button More)> _buttons = new();

    public readonly SceneObject Root;

    public LabScreen(ScreenKit kit)
    {
        var events = kit.Events;
        // No dim: the hero stays in view above the rows (beside them in landscape).
        Root = kit.Screen("AnimLab", false);
        var n = RowCount;
        At(kit.Btn(Root, kit.Texts.T("RETOUR", "BACK"), kit.Colors.Secondary, 40, () => events.BackPressed?.Invoke(), ButtonId.Back), TopLeft.At(170, -70).Size(300, 100));
        At(UiKit.Label(Root, "ANIMATIONS", 54, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(110, -70).Size(560, 90));
        var panel = UiKit.Panel(Root, "Rows", kit.Colors.Panel(0.6f), true, false);
        kit.Layout.Place(panel.Rect, BottomCentre.At(0, 16).Size(1060, 62 * n + 16), BottomRight.At(-16, 16).Size(1060, 62 * n + 16));
        var rows = panel.Owner;
        for (var i = 0; i < n; i++)
        {
            // Row 0 at the top; each row is centred on its height, leaving the same margin above the first row and below the last.
            float y = 62 * (n - 1 - i) + 55 - 16;
            var row = i;
            var action = At(UiKit.Label(rows, "", 28, Color.White, TextAlignment.MiddleLeft, true), BottomCentre.At(-400, y).Size(230, 56));
            var less = At(kit.Btn(rows, "<", kit.Colors.Secondary, 34, () => events.LabChange?.Invoke(row, -1)), BottomCentre.At(-235, y).Size(70, 54));
            var play = At(kit.Btn(rows, "", kit.Colors.Accent, 26, () => events.LabPlay?.Invoke(row)), BottomCentre.At(40, y).Size(460, 54));
            // Space both jumps the hero and presses the focus here: it starts on a clip, not on the way out.
            if (i == 0) play.Preferred();
            var more = At(kit.Btn(rows, ">", kit.Colors.Secondary, 34, () => events.LabChange?.Invoke(row, 1)), BottomCentre.At(315, y).Size(70, 54));
            var count = At(UiKit.Label(rows, "", 24, new Color(1, 1, 1, 0.8f), TextAlignment.MiddleCenter, true), BottomCentre.At(420, y).Size(110, 54));
            foreach (var rt in new[] { action.Rect, less.Rect(), play.Rect(), more.Rect(), count.Rect }) rt.Pivot = new Vec2(0.5f, 0.5f);
            _rows.Add((action, UiKit.ButtonLabel(play), count));
            _buttons.Add((less, play, more));
        }
    }

    public void Set(int row, string action, string clip, string count)
    {
        if (row < 0 || row >= _rows.Count) return;
        var (a, c, n) = _rows[row];
        a.Value = action;
        c.Value = clip;
        n.Value = count;
    }

    public (string Action, string Clip, string Count) Row(int row)
    {
        var (a, c, n) = _rows[row];
        return (a.Value, c.Value, n.Value);
    }

    public void PressPlay(int row)
    {
        if (row >= 0 && row < _buttons.Count) _buttons[row].Play.Click();
    }

    public void PressChange(int row, int step)
    {
        if (row < 0 || row >= _buttons.Count) return;
        if (step < 0) _buttons[row].Less.Click();
        else _buttons[row].More.Click();
    }
}
