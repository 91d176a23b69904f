/*
 * Builds the shop sheet once and repaints it from a save. BuildShop, run from Build, lays out the
 * widgets and keeps those whose content changes in fields; SetShop then writes balances, levels,
 * prices, outfit states and button availability into them. Presses only raise events, so a
 * purchase shows up here once SetShop is called again with the changed save.
 */
using System.Globalization;
using Engine;

namespace Marlova;

// The shop: power-up upgrades, outfits, the ad-free option and the balances.
public sealed partial class GameUI
{
    /// <summary>
    /// The order is the order on screen. Each upgrade may appear only once, since its widgets are
    /// stored under it and a second row would replace the first one's entry, leaving that row
    /// without updates.
    /// </summary>
    private static readonly (Upgrade Upgrade, PickupKind Kind, string Fr, string En)[] UpgradeRows =
    [
        (Upgrade.Magnet, PickupKind.Magnet, "Attire toutes les pièces proches", "Pulls in every coin nearby"),
        (Upgrade.Shield, PickupKind.Shield, "Encaisse un choc à ta place", "Takes one hit for you"),
        (Upgrade.SuperJump, PickupKind.SuperJump, "Saute jusqu'à l'étage du dessus", "Jumps up to the floor above"),
        (Upgrade.Multiplier, PickupKind.Multiplier, "Double tous les points", "Doubles every point"),
    ];

    private Text _shopCoins = null!, _shopGems = null!;
    private Button _noAdsBtn = null!;
    private readonly Dictionary<Upgrade, (Text Level, Button Buy)> _upgradeRows = new();
    /// <summary>
    /// Positions match Palette.Skins and _skinButtons: entry i is the outfit that SkinPressed
    /// reports as i.
    /// </summary>
    private readonly List<(Image Swatch, Text Label, Image Frame)> _skinCells = new();
    private readonly List<Button> _skinButtons = new();

    private static IReadOnlyList<string> SkinNames => Palette.SkinNamesIn(Loc.English);

    private void BuildShop()
    {
        // Contents go on the returned sheet, which the layout fits to the window; _shop receives
        // the root that Show switches on and off.
        var s = SheetScreen("Shop", true, out _shop);
        At(UiKit.Label(s, Loc.T("BOUTIQUE", "SHOP"), 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -60, 900, 130);
        // The three boxes share 1080 units around the centre: coins span -505 to -205, gems -185
        // to 95, the ad-free button 117 to 507. Widening one means moving the others.
        _shopCoins = CoinBox(s, 0.5f, 1, -355, -200, 300, 0.6f);
        _shopGems = GemPill(s, new Vec2(0.5f, 1), new Vec2(-45, -200), new Vec2(280, 84));
        _noAdsBtn = At(Btn(s, "", Palette.UiAccent, 28, () => NoAdsPressed?.Invoke(), "noads"), 0.5f, 1, 312, -192, 390, 100);

        for (var r = 0; r < UpgradeRows.Length; r++)
        {
            var (upgrade, kind, fr, en) = UpgradeRows[r];
            // The pivot sits at the anchor, so y is the row's top edge. Four rows start at -320,
            // -510, -700 and -890; the last ends at -1060, just above the outfits heading at
            // -1090, so a fifth would run into it.
            var row = At(UiKit.Panel(s, "Row" + upgrade, Card, true, false), 0.5f, 1, 0, -320 - 190 * r, 980, 170).Owner;
            At(UiKit.Disc(row, "Icon", Palette.PowerUp(kind)), 0, 0.5f, 26, 0, 100, 100);
            At(UiKit.Label(row, PowerName(kind), 46, Ink, TextAlignment.UpperLeft, true), 0, 1, 150, -18, 480, 56);
            At(UiKit.Label(row, Loc.T(fr, en), 30, Muted, TextAlignment.UpperLeft, false), 0, 1, 150, -74, 480, 40);
            var level = At(UiKit.Label(row, "", 34, Palette.UiAccent, TextAlignment.UpperLeft, true), 0, 1, 150, -116, 480, 40);
            var u = upgrade;
            var buy = At(Btn(row, "250", Palette.UiGood, 44, () => UpgradePressed?.Invoke(u), "upgrade" + upgrade), 1, 0.5f, -24, 0, 250, 120);
            _upgradeRows[upgrade] = (level, buy);
        }

        At(UiKit.Label(s, Loc.T("TENUES", "OUTFITS"), 56, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -1090, 900, 70);
        for (var i = 0; i < Palette.Skins.Count; i++)
        {
            // Three columns, filled left to right: i = 4 gives x = 0 and y = -1180 - 250 = -1430.
            float x = 320 * (i % 3) - 320, y = -1180 - 250 * (i / 3);
            // The frame lies behind its cell, so that only a 10-pixel border of it shows around the card.
            var frame = At(UiKit.Panel(s, "Frame", Color.Clear, true, false), 0.5f, 1, x, y + 10, 310, 250);
            // The loop variable is shared by all the lambdas, so without this copy every cell
            // would report the final count instead of its own index.
            var index = i;
            var cell = At(Btn(s, "", Card, 30, () => SkinPressed?.Invoke(index), "skin" + i), 0.5f, 1, x, y, 290, 230);
            var swatch = At(UiKit.Disc(cell.Owner, "Swatch", Palette.Skins[i]), 0.5f, 1, 0, -20, 110, 110);
            var label = Wrapping(At(UiKit.Label(cell.Owner, SkinNames[i], 32, Ink, TextAlignment.MiddleCenter, true), 0.5f, 0, 0, 18, 280, 80));
            _skinCells.Add((swatch, label, frame));
            _skinButtons.Add(cell);
        }

        At(Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 50, 560, 140);
    }

    /// <summary>
    /// Returns early before Build, when the widgets don't exist yet.
    /// </summary>
    public void SetShop(SaveData save, bool simulatedStore)
    {
        if (!_built) return;
        _shopCoins.Value = save.Coins.ToString(CultureInfo.InvariantCulture);
        _shopGems.Value = save.Gems.ToString(CultureInfo.InvariantCulture);

        if (save.NoAds)
        {
            SetLabel(_noAdsBtn, Loc.T("SANS PUB : ACTIVÉ", "NO ADS: ON") + (simulatedStore ? Loc.T("\n(toucher : annuler le test)", "\n(tap: undo the test)") : ""));
            UiKit.SetButtonColour(_noAdsBtn, Palette.UiGood);
        }
        else
        {
            SetLabel(_noAdsBtn, Loc.T("SANS PUB  —  ", "NO ADS  —  ") + Products.NoAdsPrice);
            UiKit.SetButtonColour(_noAdsBtn, Palette.UiAccent);
        }
        // Once ads are off the button is disabled, except with a simulated store, where a further
        // tap undoes the test.
        _noAdsBtn.Interactable = simulatedStore || !save.NoAds;

        foreach (var (upgrade, _, _, _) in UpgradeRows)
        {
            var (level, buy) = _upgradeRows[upgrade];
            // Half seconds go up, as a printed "{0:0}" rounds them (a plain round would send 16.5 s down to 16).
            var seconds = (int)MathF.Round(save.Duration(upgrade), MidpointRounding.AwayFromZero);
            level.Value = Loc.T("Niveau ", "Level ") + string.Format(CultureInfo.InvariantCulture, "{0}/{1}   •   {2} s",
                save.Level(upgrade), SaveData.MaxUpgradeLevel, seconds);
            // A negative cost means there is no further level: the button reads MAX and is
            // disabled. Otherwise the balance must cover it, so a cost of 250 is refused at 249
            // coins and accepted at 250.
            var cost = save.NextCost(upgrade);
            SetLabel(buy, cost < 0 ? "MAX" : cost.ToString(CultureInfo.InvariantCulture));
            buy.Interactable = cost >= 0 && save.Coins >= cost;
        }

        for (var i = 0; i < _skinCells.Count; i++)
        {
            var (_, label, frame) = _skinCells[i];
            var worn = i == save.Skin;
            // Worn is tested before owned, so the current outfit never offers "Wear"; the price is
            // left for outfits not owned.
            var state = worn ? Loc.T("Équipée", "Worn")
                : save.OwnsSkin(i) ? Loc.T("Choisir", "Wear")
                : SaveData.SkinCost + Loc.T(" pièces", " coins");
            label.Value = SkinNames[i] + "\n" + state;
            label.Color = worn ? Palette.UiGood : Ink;
            // A clear colour hides the frame, so only the worn outfit shows a border.
            frame.Color = worn ? Palette.UiGood : Color.Clear;
        }
    }

    // What the shop shows, for checks of its contents.
    public string UpgradeLevelText(Upgrade u) => _built ? _upgradeRows[u].Level.Value : "";
    /// <summary>
    /// Call only after Build: until then the dictionary is empty and the lookup throws.
    /// </summary>
    public Button UpgradeButton(Upgrade u) => _upgradeRows[u].Buy;
    public Button NoAdsButton => _noAdsBtn;
    public string SkinText(int i) => _built ? _skinCells[i].Label.Value : "";
    public Color SkinFrameColour(int i) => _built ? _skinCells[i].Frame.Color : Color.Clear;
}
