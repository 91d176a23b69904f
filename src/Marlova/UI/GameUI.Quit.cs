using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;

namespace Marlova.UI;

// The question a desktop game asks before it closes: the back key on the title menu comes here, never straight out.
public sealed partial class GameUI
{
    /// <summary>The player confirmed leaving the game.</summary>
    public event Action? QuitPressed;

    private SceneObject _quit = null!;

    public bool QuitVisible => _built && _quit.ActiveSelf;

    private void BuildQuit()
    {
        var s = SheetScreen("Quit", true, out _quit);
        var card = At(UiKit.Panel(s, "Card", Card, true, false), 0.5f, 0.5f, 0, 120, 860, 360).Owner;
        At(UiKit.Label(card, Loc.T("Quitter Marlova ?", "Quit Marlova?"), 70, Palette.UiAccent, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -50, 820, 100);
        Wrapping(At(UiKit.Label(card, Loc.T("Ta progression est enregistrée.", "Your progress is saved."), 38, Muted, TextAlignment.UpperCenter, false),
            0.5f, 1, 0, -180, 820, 120));
        At(Btn(s, Loc.T("QUITTER", "QUIT"), Palette.UiSecondary, 52, () => QuitPressed?.Invoke(), "quit"), 0.5f, 0.5f, -195, -170, 370, 150);
        // Staying is the safe answer to a key pressed once too often: the focus starts there.
        At(Btn(s, Loc.T("RESTER", "STAY"), Palette.UiGood, 52, HideQuit, "stay"), 0.5f, 0.5f, 195, -170, 370, 150).Preferred();
    }

    /// <summary>Asks whether to leave the game; a key still down from before cannot answer it.</summary>
    public void ShowQuit()
    {
        if (!_built) return;
        BringUp(_quit);
        Context.Canvas.Focus.Focus(null);
        Context.Canvas.Focus.Settle(FocusRunner.ArmDelay);
    }

    public void HideQuit()
    {
        if (_built) Close(_quit);
    }
}
