/*
 * Lays out the pause sheet once, with buttons that only raise the kit's events; resuming,
 * restarting and leaving are up to the handlers. The mission list is a single text label,
 * rewritten whole by Set, so it shows the progress as it stood at that call.
 */
using System.Text;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The pause screen: resume, restart or leave, and the run's missions.</summary>
internal sealed class PauseScreen
{
    private readonly Text _missions;
    private readonly Texts _t;

    public readonly SceneObject Root;

    public PauseScreen(ScreenKit kit)
    {
        Texts t = _t = kit.Texts;
        var events = kit.Events;
        var p = kit.SheetScreen("Pause", true, out Root);
        At(UiKit.Label(p, "PAUSE", 120, Color.White, TextAlignment.MiddleCenter, true), Centre.At(0, 420).Size(900, 160));
        // The handler is looked up when the button is pressed, and a press with none set does
        // nothing.
        At(kit.Btn(p, t.T("REPRENDRE", "RESUME"), kit.Colors.Accent, 60, () => events.ResumePressed?.Invoke(), ButtonId.Resume), Centre.At(0, 150).Size(620, 160)).Preferred();
        At(kit.Btn(p, t.T("RECOMMENCER", "RESTART"), kit.Colors.Good, 50, () => events.RestartPressed?.Invoke(), ButtonId.Restart), Centre.At(0, -50).Size(620, 140));
        At(kit.Btn(p, "MENU", kit.Colors.Secondary, 50, () => events.MenuPressed?.Invoke(), ButtonId.Menu), Centre.At(0, -230).Size(620, 140));
        var box = At(UiKit.Panel(p, "Missions", kit.Colors.Panel(0.55f), true, false), Centre.At(0, -560).Size(940, 330));
        At(UiKit.Label(box.Owner, "MISSIONS", 44, kit.Colors.Gold, TextAlignment.MiddleCenter, true), TopCentre.At(0, -18).Size(900, 60));
        _missions = Wrapping(At(UiKit.Label(box.Owner, "", 40, Color.White, TextAlignment.UpperLeft, false), TopCentre.At(0, -90).Size(860, 230)));
        _missions.LineSpacing = 1.25f;
    }

    /// <summary>
    /// Writes one line per mission, such as "3/10  " or "[OK]  " followed by its text. Null
    /// missions leave the builder empty, which clears the list left by an earlier call.
    /// </summary>
    public void Set(MissionState? missions)
    {
        var sb = new StringBuilder();
        if (missions != null)
            foreach (var m in missions.Active)
            {
                if (m.Done) sb.Append("[OK]  ");
                else sb.Append(m.Progress).Append('/').Append(m.Target).Append("  ");
                sb.Append(m.TextIn(_t)).Append('\n');
            }
        // Each mission ends with a line break; trimming drops the last one so that the label has
        // no empty line at its end.
        _missions.Value = sb.ToString().TrimEnd();
    }
}
