/*
 * Builds one row per mission slot up front and afterwards only refills or hides those rows, so
 * nothing is created when missions change. Set copies the mission state into the labels and bars;
 * the screen keeps no reference to that state, so it shows the values of the last Set call until
 * the next one. Row reads a slot back from the same widgets that Set wrote.
 */
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The missions screen: the three missions with their progress, the multiplier and what a finished set pays.</summary>
internal sealed class MissionsScreen
{
    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _mult, _footer;
    /// <summary>
    /// The index is the mission slot. Fill stores the progress itself: its right anchor runs from 0
    /// (empty) to 1 (full).
    /// </summary>
    private readonly List<(Text Text, Text Status, RectTransform Fill, SceneObject Row)> _rows = new();

    public readonly SceneObject Root;

    public MissionsScreen(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var s = kit.SheetScreen("Missions", true, out Root);
        At(UiKit.Label(s, "MISSIONS", 100, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -80).Size(900, 130));
        _mult = At(UiKit.Label(s, "", 50, _kit.Colors.Gold, TextAlignment.MiddleCenter, true), TopCentre.At(0, -220).Size(980, 70));
        for (var k = 0; k < MissionState.SlotCount; k++)
        {
            // Rows are 190 high and 220 apart, which leaves 30 between them: offsets -340, -560,
            // -780. A fourth, at -1000, would run into the footer at -1030.
            var row = At(UiKit.Panel(s, "Mission" + k, _kit.Colors.Card, true, false), TopCentre.At(0, -340 - 220 * k).Size(980, 190)).Owner;
            var text = Wrapping(At(UiKit.Label(row, "", 42, _kit.Colors.Ink, TextAlignment.UpperLeft, true), TopLeft.At(40, -26).Size(900, 60)));
            var track = At(UiKit.Panel(row, "Track", new Color(0, 0, 0, 0.12f), true, false), BottomLeft.At(40, 36).Size(680, 34));
            var fill = UiKit.Panel(track.Owner, "Fill", _kit.Colors.Good, true, false).Rect;
            // With offset and size delta at zero, the fill covers exactly the span between its
            // anchors, so Set changes its width through AnchorMax alone.
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(0, 1);
            fill.AnchoredPosition = Vec2.Zero;
            fill.SizeDelta = Vec2.Zero;
            // The status ends short of the bar's end, so that long counts shrink instead of running onto it.
            var status = At(UiKit.Label(row, "", 40, _kit.Colors.Muted, TextAlignment.MiddleRight, true), BottomRight.At(-40, 26).Size(210, 56));
            _rows.Add((text, status, fill, row));
        }
        _footer = Wrapping(At(UiKit.Label(s, "", 38, new Color(1, 1, 1, 0.9f), TextAlignment.UpperCenter, false), TopCentre.At(0, -1030).Size(960, 200)));
        At(kit.Btn(s, _t.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, () => kit.Events.BackPressed?.Invoke(), ButtonId.Back), BottomCentre.At(0, 60).Size(560, 140));
    }

    public string MultText => _mult.Value;
    public string FooterText => _footer.Value;

    /// <summary>
    /// Reads slot k back; k must be below the number of rows. A hidden row still returns the texts
    /// of the last mission it showed, so check Shown first.
    /// </summary>
    public (bool Shown, string Text, string Status, float Fill) Row(int k)
    {
        var (text, status, fill, row) = _rows[k];
        return (row.ActiveSelf, text.Value, status.Value, fill.AnchorMax.X);
    }

    public void Set(MissionState missions)
    {
        _mult.Value = _t.T("Multiplicateur de score : x", "Score multiplier: x") + (missions.Level + 1);
        for (var k = 0; k < _rows.Count; k++)
        {
            var (text, status, fill, row) = _rows[k];
            // A slot past the end of Active and a null entry are treated alike: the row is hidden
            // and its old contents stay.
            var m = k < missions.Active.Length ? missions.Active[k] : null;
            row.SetActive(m != null);
            if (m == null) continue;
            text.Value = m.TextIn(_t);
            if (m.Done)
            {
                status.Value = _t.T("FAIT !", "DONE!");
                status.Color = _kit.Colors.Good;
            }
            else
            {
                status.Value = m.Progress + " / " + m.Target;
                status.Color = _kit.Colors.Muted;
            }
            // The cast keeps the division fractional: 3 of 4 gives 0.75, or 510 of the track's 680
            // units. A target of zero leaves the bar empty, and progress past the target stops at
            // full.
            var f = m.Target > 0 ? Math.Clamp((float)m.Progress / m.Target, 0f, 1f) : 0f;
            fill.AnchorMax = new Vec2(f, 1);
        }
        // Level counts from zero, so the current multiplier is Level + 1 and the next is Level +
        // 2: at level 0 the title says x1 and the footer promises x2. At the top level only the
        // coins are left to promise.
        _footer.Value = missions.Level < MissionState.MaxLevel
            ? string.Format(CultureInfo.CurrentCulture,
                _t.T("Termine les 3 missions :\nmultiplicateur x{0} pour toujours et {1} pièces.\n(« en une course » : d'un seul trait)",
                    "Complete all 3 missions:\nmultiplier x{0} for good and {1} coins.\n(\"in one run\": without stopping)"),
                missions.Level + 2, missions.SetReward)
            : _t.T("Multiplicateur au maximum !\nChaque série terminée rapporte encore ", "Multiplier maxed out!\nEach completed set still pays ")
                + missions.SetReward + _t.T(" pièces.", " coins.");
    }
}
