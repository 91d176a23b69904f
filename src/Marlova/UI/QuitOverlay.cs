using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The question a desktop game asks before it closes: the back key on the title menu comes here, never straight out.</summary>
internal sealed class QuitOverlay
{
    private readonly ScreenKit _kit;

    public readonly SceneObject Root;

    public QuitOverlay(ScreenKit kit)
    {
        _kit = kit;
        Texts t = kit.Texts;
        var s = kit.SheetScreen("Quit", true, out Root);
        var card = At(UiKit.Panel(s, "Card", _kit.Colors.Card, true, false), Centre.At(0, 120).Size(860, 360)).Owner;
        At(UiKit.Label(card, t.T("Quitter Marlova ?", "Quit Marlova?"), 70, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(0, -50).Size(820, 100));
        Wrapping(At(UiKit.Label(card, t.T("Ta progression est enregistrée.", "Your progress is saved."), 38, _kit.Colors.Muted, TextAlignment.UpperCenter, false),
            TopCentre.At(0, -180).Size(820, 120)));
        At(kit.Btn(s, t.T("QUITTER", "QUIT"), _kit.Colors.Secondary, 52, () => kit.Events.QuitPressed?.Invoke(), ButtonId.Quit), Centre.At(-195, -170).Size(370, 150));
        // Staying is the safe answer to a key pressed once too often: the focus starts there.
        At(kit.Btn(s, t.T("RESTER", "STAY"), _kit.Colors.Good, 52, Hide, ButtonId.Stay), Centre.At(195, -170).Size(370, 150)).Preferred();
    }

    public bool Visible => Root.ActiveSelf;

    /// <summary>Asks whether to leave the game; a key still down from before cannot answer it.</summary>
    public void Show()
    {
        _kit.BringUp(Root);
        _kit.Context.Canvas.Focus.Focus(null);
        _kit.Context.Canvas.Focus.Settle(FocusRunner.ArmDelay);
    }

    public void Hide() => _kit.Close(Root);
}
