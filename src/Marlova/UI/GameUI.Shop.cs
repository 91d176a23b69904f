using System.Globalization;
using Engine.Core;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.UI;

// The shop: power-up upgrades, outfits, the ad-free option and the balances. It is laid out round the runner, who
// stays in view (undimmed) to wear the outfit under the cursor: in portrait the outfits stand beside the runner and
// the upgrades below its feet; in landscape everything stands in a column right of the runner, as the menu does.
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

    // The landscape column: its right edge this far from the window's, this wide.
    private const float ColumnRight = 40f, ColumnWidth = 980f;

    // Portrait elements below the heading hold to the right edge: in a window squarer than a phone's the runner
    // stands nearer the middle and larger, and the canvas's extra width goes to the left of it.
    private const float PortraitMargin = 50f;

    // Upgrade rows are as wide as the column; portrait rows stack up from the foot of the screen.
    private const float RowWidth = ColumnWidth, PortraitRowHeight = 84f, PortraitRowStep = 90f, PortraitRowsBottom = 36f;
    private const float LandscapeRowHeight = 92f, LandscapeRowStep = 100f, LandscapeRowsTop = 240f;

    // Outfit cells: two columns of three right of the runner in portrait, one row of six in landscape.
    private const float PortraitCellW = 235f, PortraitCellH = 280f, PortraitCellsTop = 360f, PortraitCellStepY = 300f;
    private const float LandscapeCellW = 155f, LandscapeCellH = 196f, LandscapeCellsTop = 706f, LandscapeCellStepX = 165f;
    private static readonly float[] PortraitCellRight = [-285f, -30f];

    private void BuildShop()
    {
        // Not dimmed, so the runner shows; a clear backdrop still keeps touches off the world.
        _shop = Screen_("Shop", false, Color.Clear);
        var s = _shop;
        var title = UiKit.Label(s, Loc.T("BOUTIQUE", "SHOP"), 100, Color.White, TextAlignment.MiddleCenter, true);
        TitleOutline(title);
        _layout.Place(title.Rect, new(0.5f, 1, 130, -30, 620, 120), Column(-16, ColumnWidth, 100));

        _shopCoins = CoinBox(s, 0.5f, 1, 0, 0, 300, 0.6f);
        _layout.Place(Parent(_shopCoins), new(0.5f, 1, -355, -170, 300, 84), Column(-132, 300, 84, ColumnWidth - 300));
        _shopGems = GemPill(s, new Vec2(0.5f, 1), Vec2.Zero, new Vec2(280, 84));
        _layout.Place(Parent(_shopGems), new(0.5f, 1, -45, -170, 280, 84), Column(-132, 280, 84, 380));
        _noAdsBtn = Btn(s, "", Palette.UiAccent, 28, () => NoAdsPressed?.Invoke(), "noads");
        _layout.Place(_noAdsBtn.Rect(), new(0.5f, 1, 312, -162, 390, 100), Column(-124, 360, 100));

        for (var r = 0; r < UpgradeRows.Length; r++)
        {
            var (upgrade, kind, fr, en) = UpgradeRows[r];
            var panel = UiKit.Panel(s, "Row" + upgrade, Card, true, false);
            _layout.Place(panel.Rect,
                new(1, 0, -PortraitMargin, PortraitRowsBottom + (UpgradeRows.Length - 1 - r) * PortraitRowStep, RowWidth, PortraitRowHeight),
                Column(-(LandscapeRowsTop + r * LandscapeRowStep), RowWidth, LandscapeRowHeight));
            var row = panel.Owner;
            At(UiKit.Disc(row, "Icon", Palette.PowerUp(kind)), 0, 0.5f, 20, 0, 68, 68);
            At(UiKit.Label(row, PowerName(kind), 34, Ink, TextAlignment.UpperLeft, true), 0, 1, 106, -6, 340, 40);
            var level = At(UiKit.Label(row, "", 26, Palette.UiAccent, TextAlignment.UpperLeft, true), 0, 0, 106, 6, 340, 32);
            Wrapping(At(UiKit.Label(row, Loc.T(fr, en), 26, Muted, TextAlignment.MiddleLeft, false), 0, 0.5f, 456, 0, 300, 84));
            var u = upgrade;
            Button buy = null!;
            buy = At(Btn(row, "250", Palette.UiGood, 38, () => SpendPress(buy, UiKit.ButtonLabel(buy), buy.Target,
                Buy + "\n" + UiKit.ButtonLabel(buy).Value, () => UpgradePressed?.Invoke(u)),
                "upgrade" + upgrade), 1, 0.5f, -14, 0, 190, 72);
            _upgradeRows[upgrade] = (level, buy);
        }

        var heading = UiKit.Label(s, Loc.T("TENUES", "OUTFITS"), 56, Color.White, TextAlignment.MiddleCenter, true);
        TitleOutline(heading);
        _layout.Place(heading.Rect, new(1, 1, -25, -285, 500, 60), Column(-646, ColumnWidth, 50));
        for (var i = 0; i < Palette.Skins.Count; i++)
        {
            var (cell, frame) = (PortraitCell(i), LandscapeCell(i));
            // The frame lies behind its cell, so that only a 10-pixel border of it shows around the card.
            var frameImage = UiKit.Panel(s, "Frame", Color.Clear, true, false);
            _layout.Place(frameImage.Rect, Grown(cell), Grown(frame));
            var index = i;
            var button = Btn(s, "", Card, 30, () => SkinPress(index), "skin" + i);
            _layout.Place(button.Rect(), cell, frame);
            var swatch = UiKit.Disc(button.Owner, "Swatch", Palette.Skins[i]);
            _layout.Place(swatch.Rect, new(0.5f, 1, 0, -24, 120, 120), new(0.5f, 1, 0, -14, 84, 84));
            var label = Wrapping(UiKit.Label(button.Owner, SkinNames[i], 32, Ink, TextAlignment.MiddleCenter, true));
            _layout.Place(label.Rect, new(0.5f, 0, 0, 16, 220, 100), new(0.5f, 0, 0, 8, 145, 80));
            _skinCells.Add((swatch, label, frameImage));
            _skinButtons.Add(button);
        }

        var back = Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back");
        // In portrait the runner's feet reach low: the back button goes to the top corner, as in the lab, and the
        // upgrades take the foot of the screen below the runner.
        _layout.Place(back.Rect(), new(0, 1, 30, -36, 280, 100), new(1, 0, -ColumnRight - (ColumnWidth - 480) / 2, 24, 480, 110));
        Owner.AddComponent(new ShopWatch(this));
    }

    /// <summary>A spot in the landscape column, its top this far below the window's top and its right edge inset from the column's.</summary>
    private static UiLayout.Spot Column(float top, float width, float height, float inset = 0f) =>
        new(1, 1, -ColumnRight - inset, top, width, height);

    private static UiLayout.Spot PortraitCell(int i) =>
        new(1, 1, PortraitCellRight[i % 2], -(PortraitCellsTop + PortraitCellStepY * (i / 2)), PortraitCellW, PortraitCellH);

    private static UiLayout.Spot LandscapeCell(int i) =>
        Column(-LandscapeCellsTop, LandscapeCellW, LandscapeCellH, (Palette.Skins.Count - 1 - i) * LandscapeCellStepX);

    /// <summary>The same spot 10 units larger on every side (its pivot is its anchor, a corner or an edge's middle).</summary>
    private static UiLayout.Spot Grown(UiLayout.Spot s) =>
        new(s.Anchor, s.Offset + new Vec2(10f * (2f * s.Anchor.X - 1f), 10f * (2f * s.Anchor.Y - 1f)), s.Size + new Vec2(20f, 20f));

    private static RectTransform Parent(Text label) => label.Owner.Parent!.GetComponent<RectTransform>()!;

    /// <summary>Headings stand on the world itself here, not on a dim: an outline keeps them readable on any wall.</summary>
    private static void TitleOutline(Text t)
    {
        t.Outline = true;
        t.OutlineColor = Palette.UiTitleOutline;
        t.OutlineDistance = new Vec2(4, -4);
    }

    public void SetShop(SaveData save, bool simulatedStore)
    {
        if (!_built) return;
        EndAsk();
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
        _noAdsBtn.Interactable = simulatedStore || !save.NoAds;

        foreach (var (upgrade, _, _, _) in UpgradeRows)
        {
            var (level, buy) = _upgradeRows[upgrade];
            // Half seconds go up, as a printed "{0:0}" rounds them (a plain round would send 16.5 s down to 16).
            var seconds = (int)MathF.Round(save.Duration(upgrade), MidpointRounding.AwayFromZero);
            level.Value = Loc.T("Niveau ", "Level ") + string.Format(CultureInfo.InvariantCulture, "{0}/{1}   •   {2} s",
                save.Level(upgrade), SaveData.MaxUpgradeLevel, seconds);
            var cost = save.NextCost(upgrade);
            SetLabel(buy, cost < 0 ? "MAX" : cost.ToString(CultureInfo.InvariantCulture));
            UiKit.SetButtonColour(buy, Palette.UiGood);
            buy.Interactable = cost >= 0 && save.Coins >= cost;
        }

        _worn = save.Skin;
        for (var i = 0; i < _skinCells.Count; i++)
        {
            var (_, label, frame) = _skinCells[i];
            var worn = i == save.Skin;
            var owned = save.OwnsSkin(i);
            var state = worn ? Loc.T("Équipée", "Worn")
                : owned ? Loc.T("Choisir", "Wear")
                : SaveData.SkinCost + Loc.T(" pièces", " coins");
            label.Value = SkinNames[i] + "\n" + state;
            label.Color = worn ? Palette.UiGood : Ink;
            frame.Color = worn ? Palette.UiGood : Color.Clear;
            // Only a purchase the player can pay for asks first; a press on an outfit out of reach lets the
            // controller say no, and wearing an owned one costs nothing.
            _skinSpends[i] = !owned && save.Coins >= SaveData.SkinCost;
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
