using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The daily gift's card, above the menu.</summary>
internal sealed class GiftOverlay
{
    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _day, _coins, _gems;

    public readonly SceneObject Root;

    public GiftOverlay(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var s = kit.SheetScreen("Gift", true, out Root);
        // GREAT! lies on the card, not below it over the menu's records.
        var card = At(UiKit.Panel(s, "Card", _kit.Colors.Card, true, false), Centre.At(0, 30).Size(860, 820)).Owner;
        At(UiKit.Label(card, _t.T("CADEAU DU JOUR", "DAILY GIFT"), 76, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(0, -50).Size(820, 110));
        _day = At(UiKit.Label(card, "", 44, _kit.Colors.Muted, TextAlignment.MiddleCenter, true), TopCentre.At(0, -170).Size(820, 60));
        At(UiKit.Panel(card, "CoinIcon", Color.White, false, false), TopCentre.At(-170, -300).Size(110, 110)).Sprite = UiKit.Coin;
        // A little higher than the coin's centre, so that the tall digits keep clear of the gem line below.
        _coins = At(UiKit.Label(card, "", 96, _kit.Colors.Ink, TextAlignment.MiddleLeft, true), TopCentre.At(90, -284).Size(380, 130));
        _gems = At(UiKit.Label(card, "", 44, GemColor, TextAlignment.MiddleCenter, true), TopCentre.At(0, -390).Size(820, 60));
        At(UiKit.Label(card, _t.T("Reviens demain : le cadeau grandit\nchaque jour d'affilée !", "Come back tomorrow: the gift grows\nevery day in a row!"),
            34, _kit.Colors.Muted, TextAlignment.UpperCenter, false), TopCentre.At(0, -450).Size(820, 100));
        At(kit.Btn(card, _t.T("SUPER !", "GREAT!"), _kit.Colors.Good, 60, () => kit.Close(Root), ButtonId.Gift), BottomCentre.At(0, 40).Size(520, 150));
    }

    public bool Visible => Root.ActiveSelf;

    public void Show(int streak, int coins, int gems)
    {
        _gems.Value = gems > 0 ? string.Format(_t.T("+ {0} gemme !", "+ {0} gem!"), gems) : "";
        _day.Value = string.Format(streak < 7 ? _t.T("Jour {0} d'affilée", "Day {0} in a row") : _t.T("Jour {0} d'affilée : bonus max !", "Day {0} in a row: max bonus!"), streak);
        _coins.Value = "+" + coins;
        _kit.BringUp(Root);
    }

    /// <summary>Closes the card as its button does, with the click's feedback.</summary>
    public void Dismiss()
    {
        _kit.Click();
        _kit.Close(Root);
    }
}
