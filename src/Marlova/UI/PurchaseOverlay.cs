/*
 * Asks for a yes or no on a purchase and passes the answer to the caller; it moves no coins or
 * goods itself. Show stores the callback, fills the card and brings the sheet up, then either
 * button ends in Close, which hides the sheet and reports true for BUY or false for CANCEL.
 */
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The simulated purchase sheet: what is bought, its price, BUY or CANCEL.</summary>
internal sealed class PurchaseOverlay
{
    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _title, _price, _info;
    /// <summary>
    /// Set by Show and cleared by Close, so it is null whenever no answer is awaited.
    /// </summary>
    private Action<bool>? _done;

    public readonly SceneObject Root;

    public PurchaseOverlay(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var s = kit.SheetScreen("Purchase", true, out Root);
        var card = At(UiKit.Panel(s, "Card", _kit.Colors.Card, true, false), Centre.At(0, 120).Size(860, 660)).Owner;
        At(UiKit.Label(card, _t.T("ACHAT", "PURCHASE"), 70, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(0, -40).Size(820, 100));
        _title = At(UiKit.Label(card, "", 56, _kit.Colors.Ink, TextAlignment.MiddleCenter, true), TopCentre.At(0, -150).Size(820, 80));
        _price = At(UiKit.Label(card, "", 90, _kit.Colors.Ink, TextAlignment.MiddleCenter, true), TopCentre.At(0, -240).Size(820, 120));
        _info = At(UiKit.Label(card, "", 30, _kit.Colors.Muted, TextAlignment.UpperCenter, false), TopCentre.At(0, -380).Size(820, 260));
        At(kit.Btn(s, _t.T("ACHETER", "BUY"), _kit.Colors.Good, 56, () => Close(true), ButtonId.Buy), Centre.At(-195, -320).Size(370, 150));
        // The focus starts on CANCEL: a key mashed on the way in takes nothing; buying is a move to BUY and a press.
        At(kit.Btn(s, _t.T("ANNULER", "CANCEL"), _kit.Colors.Secondary, 50, () => Close(false), ButtonId.Cancel), Centre.At(195, -320).Size(370, 150)).Preferred();
    }

    public bool Visible => Root.ActiveSelf;

    /// <summary>
    /// The callback and the texts are in place before the sheet comes up, so it never appears with
    /// the previous item's title or price.
    /// </summary>
    public void Show(string title, string price, string description, Action<bool> done)
    {
        _done = done;
        _title.Value = title;
        _price.Value = price;
        _info.Value = description + _t.T("\n\nSimulation : sur téléphone, Google Play affichera\nici sa fenêtre de paiement. Rien n'est débité.",
            "\n\nSimulation: on a phone, Google Play will show its\npayment sheet here. Nothing is charged.");
        _kit.BringUp(Root);
    }

    public void Close(bool bought)
    {
        _kit.Close(Root);
        // The field is cleared before the callback runs, so a callback that calls Show again keeps
        // its new callback, and a repeated Close reports nothing. The sheet is already closed by
        // then, so whatever the callback opens is not closed with it.
        var done = _done;
        _done = null;
        done?.Invoke(bought);
    }
}
