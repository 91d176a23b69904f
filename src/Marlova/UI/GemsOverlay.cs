/*
 * Builds the whole gems sheet once, in the constructor, then changes just its balance text and its
 * visibility. Buying is not handled here: a pack's button raises PackPressed with the product id,
 * and the balance on display stays as it was until Set or Show is called with a new one. Captions
 * are also picked at construction, through the kit's Texts.
 */
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The gems sheet: the balance, what gems are for, and the packs for sale.</summary>
internal sealed class GemsOverlay
{
    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _balance;
    /// <summary>
    /// Filled in the order of Products.GemPacks, so that PressPack can find a button by its product
    /// id.
    /// </summary>
    private readonly List<(string Id, Button Buy)> _packs = new();

    public readonly SceneObject Root;

    public GemsOverlay(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var events = kit.Events;
        // The sheet is opaque.
        var s = kit.SheetScreen("Gems", true, out Root, new Color(0.2f, 0.12f, 0.08f, 1f));
        At(UiKit.Label(s, _t.T("GEMMES", "GEMS"), 100, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -90).Size(900, 130));
        _balance = At(UiKit.Label(s, "", 50, GemColor, TextAlignment.MiddleCenter, true), TopCentre.At(0, -230).Size(900, 70));
        At(UiKit.Label(s, _t.T(
                "Les gemmes servent à continuer après un crash : 1 gemme,\npuis 2, 4, 8... à chaque nouvelle chute de la course.\nOn en trouve rarement en courant (cristaux bleus),\nen finissant une série de missions et le 7e jour du cadeau.",
                "Gems let you continue after a crash: 1 gem,\nthen 2, 4, 8... at each new fall in the run.\nFind them (rarely) while running (blue crystals),\nby completing a mission set and on the 7th gift day."),
            32, new Color(1, 1, 1, 0.9f), TextAlignment.UpperCenter, false), TopCentre.At(0, -320).Size(1000, 200));
        var packs = Products.GemPacks(_t);
        for (var p = 0; p < packs.Length; p++)
        {
            // Declared inside the loop so that each button's handler captures its own id; a
            // variable shared by the loop would leave them all raising the last one.
            var (id, gems, price) = packs[p];
            // Rows are 180 high and 210 apart, which leaves a gap of 30: pack 0 sits at -560, pack
            // 1 at -770.
            var row = At(UiKit.Panel(s, "Pack" + p, _kit.Colors.Card, true, false), TopCentre.At(0, -560 - 210 * p).Size(940, 180)).Owner;
            GemIcon(row, MidLeft.At(70, 0), 64);
            At(UiKit.Label(row, gems + _t.T(" gemmes", " gems"), 56, _kit.Colors.Ink, TextAlignment.MiddleLeft, true), MidLeft.At(150, 0).Size(420, 100));
            var buy = At(kit.Btn(row, price, _kit.Colors.Good, 46, () => events.PackPressed?.Invoke(id), ButtonId.Pack), MidRight.At(-26, 0).Size(300, 120));
            _packs.Add((id, buy));
        }
        At(kit.Btn(s, _t.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, Hide, ButtonId.GemsBack), BottomCentre.At(0, 60).Size(560, 140));
    }

    public bool Visible => Root.ActiveSelf;

    public void Show(int balance)
    {
        // Written before the sheet comes up, so that it never appears with an earlier balance.
        Set(balance);
        _kit.BringUp(Root);
    }

    /// <summary>
    /// 0 and 1 take the singular, 2 and above the plural.
    /// </summary>
    public void Set(int balance) =>
        _balance.Value = string.Format(_t.T("Tu as {0} {1}", "You have {0} {1}"), balance,
            balance < 2 ? _t.T("gemme", "gem") : _t.T("gemmes", "gems"));

    public void Hide() => _kit.Close(Root);

    /// <summary>Presses a pack's button; a product without one still asks for it.</summary>
    public void PressPack(string product)
    {
        foreach (var (id, buy) in _packs)
            if (id == product)
            {
                buy.Click();
                // Without this return the request would be raised a second time below.
                return;
            }
        // No button matched, so the click's feedback and the event are produced by hand.
        _kit.Click();
        _kit.Events.PackPressed?.Invoke(product);
    }
}
