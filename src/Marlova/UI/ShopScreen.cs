using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The shop: power-up upgrades, outfits, the ad-free option and the balances. It is laid out round the runner, who
/// stays in view (undimmed) to wear the outfit under the cursor: in portrait the outfits stand beside the runner and
/// the upgrades below its feet; in landscape everything stands in a column right of the runner, as the menu does.
/// </summary>
internal sealed partial class ShopScreen
{
    private static readonly (Upgrade Upgrade, PickupKind Kind, string Fr, string En)[] UpgradeRows =
    [
        (Upgrade.Magnet, PickupKind.Magnet, "Attire toutes les pièces proches", "Pulls in every coin nearby"),
        (Upgrade.Shield, PickupKind.Shield, "Encaisse un choc à ta place", "Takes one hit for you"),
        (Upgrade.SuperJump, PickupKind.SuperJump, "Saute jusqu'à l'étage du dessus", "Jumps up to the floor above"),
        (Upgrade.Multiplier, PickupKind.Multiplier, "Double tous les points", "Doubles every point"),
    ];

    private readonly Text _shopCoins, _shopGems;
    private readonly Button _noAdsBtn;
    private readonly Dictionary<Upgrade, (Text Level, Button Buy)> _upgradeRows = new();
    private readonly Dictionary<PickupKind, Image> _badges = new();
    private readonly List<(Image Swatch, Text Label, Image Frame)> _skinCells = new();
    private readonly List<Button> _skinButtons = new();

    private IReadOnlyList<string> SkinNames => Palette.SkinNamesIn(_t.English);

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

    private readonly ScreenKit _kit;
    private readonly Texts _t;

    public readonly SceneObject Root;

    public ShopScreen(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var layout = kit.Layout;
        var events = kit.Events;
        // Not dimmed, so the runner shows; a clear backdrop still keeps touches off the world.
        Root = kit.Screen("Shop", false, Color.Clear);
        var s = Root;
        var title = UiKit.Label(s, _t.T("BOUTIQUE", "SHOP"), 100, Color.White, TextAlignment.MiddleCenter, true);
        TitleOutline(title, _kit.Colors);
        layout.Place(title.Rect, TopCentre.At(130, -30).Size(620, 120), Column(-16, ColumnWidth, 100));

        _shopCoins = CoinBox(_kit.Colors, s, TopCentre.At(0, 0), 300, 0.6f);
        layout.Place(Parent(_shopCoins), TopCentre.At(-355, -170).Size(300, 84), Column(-132, 300, 84, ColumnWidth - 300));
        _shopGems = kit.GemPill(s, TopCentre.At(0, 0).Size(280, 84));
        layout.Place(Parent(_shopGems), TopCentre.At(-45, -170).Size(280, 84), Column(-132, 280, 84, 380));
        _noAdsBtn = kit.Btn(s, "", _kit.Colors.Accent, 28, () => events.NoAdsPressed?.Invoke(), ButtonId.NoAds);
        layout.Place(_noAdsBtn.Rect(), TopCentre.At(312, -162).Size(390, 100), Column(-124, 360, 100));

        for (var r = 0; r < UpgradeRows.Length; r++)
        {
            var (upgrade, kind, fr, en) = UpgradeRows[r];
            var panel = UiKit.Panel(s, "Row" + upgrade, _kit.Colors.Card, true, false);
            layout.Place(panel.Rect,
                BottomRight.At(-PortraitMargin, PortraitRowsBottom + (UpgradeRows.Length - 1 - r) * PortraitRowStep).Size(RowWidth, PortraitRowHeight),
                Column(-(LandscapeRowsTop + r * LandscapeRowStep), RowWidth, LandscapeRowHeight));
            var row = panel.Owner;
            _badges[kind] = At(PowerSymbols.Badge(row, kind, kit.Vision), MidLeft.At(20, 0).Size(68, 68));
            At(UiKit.Label(row, GameUI.PowerName(_t, kind), 34, _kit.Colors.Ink, TextAlignment.UpperLeft, true), TopLeft.At(106, -6).Size(340, 40));
            var level = At(UiKit.Label(row, "", 26, _kit.Colors.Accent, TextAlignment.UpperLeft, true), BottomLeft.At(106, 6).Size(340, 32));
            Wrapping(At(UiKit.Label(row, _t.T(fr, en), 26, _kit.Colors.Muted, TextAlignment.MiddleLeft, false), MidLeft.At(456, 0).Size(300, 84)));
            var u = upgrade;
            Button buy = null!;
            buy = At(kit.Btn(row, "250", _kit.Colors.Good, 38, () => SpendPress(buy, UiKit.ButtonLabel(buy), buy.Target,
                Buy + "\n" + UiKit.ButtonLabel(buy).Value, () => events.UpgradePressed?.Invoke(u)),
                ButtonIds.Of(upgrade)), MidRight.At(-14, 0).Size(190, 72));
            _upgradeRows[upgrade] = (level, buy);
        }

        var heading = UiKit.Label(s, _t.T("TENUES", "OUTFITS"), 56, Color.White, TextAlignment.MiddleCenter, true);
        TitleOutline(heading, _kit.Colors);
        layout.Place(heading.Rect, TopRight.At(-25, -285).Size(500, 60), Column(-646, ColumnWidth, 50));
        for (var i = 0; i < Palette.Skins.Count; i++)
        {
            var (cell, frame) = (PortraitCell(i), LandscapeCell(i));
            // The frame lies behind its cell, so that only a 10-pixel border of it shows around the card.
            var frameImage = UiKit.Panel(s, "Frame", Color.Clear, true, false);
            layout.Place(frameImage.Rect, Grown(cell), Grown(frame));
            var index = i;
            var button = kit.Btn(s, "", _kit.Colors.Card, 30, () => SkinPress(index), ButtonIds.Skin(i));
            layout.Place(button.Rect(), cell, frame);
            var swatch = UiKit.Disc(button.Owner, "Swatch", Palette.Skins[i]);
            layout.Place(swatch.Rect, TopCentre.At(0, -24).Size(120, 120), TopCentre.At(0, -14).Size(84, 84));
            var label = Wrapping(UiKit.Label(button.Owner, SkinNames[i], 32, _kit.Colors.Ink, TextAlignment.MiddleCenter, true));
            layout.Place(label.Rect, BottomCentre.At(0, 16).Size(220, 100), BottomCentre.At(0, 8).Size(145, 80));
            _skinCells.Add((swatch, label, frameImage));
            _skinButtons.Add(button);
        }

        var back = kit.Btn(s, _t.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, () => events.BackPressed?.Invoke(), ButtonId.Back);
        // In portrait the runner's feet reach low: the back button goes to the top corner, as in the lab, and the
        // upgrades take the foot of the screen below the runner.
        layout.Place(back.Rect(), TopLeft.At(30, -36).Size(280, 100), BottomRight.At(-ColumnRight - (ColumnWidth - 480) / 2, 24).Size(480, 110));
    }

    /// <summary>A spot in the landscape column, its top this far below the window's top and its right edge inset from the column's.</summary>
    private static UiLayout.Spot Column(float top, float width, float height, float inset = 0f) =>
        TopRight.At(-ColumnRight - inset, top).Size(width, height);

    private static UiLayout.Spot PortraitCell(int i) =>
        TopRight.At(PortraitCellRight[i % 2], -(PortraitCellsTop + PortraitCellStepY * (i / 2))).Size(PortraitCellW, PortraitCellH);

    private static UiLayout.Spot LandscapeCell(int i) =>
        Column(-LandscapeCellsTop, LandscapeCellW, LandscapeCellH, (Palette.Skins.Count - 1 - i) * LandscapeCellStepX);

    /// <summary>The same spot 10 units larger on every side (its pivot is its anchor, a corner or an edge's middle).</summary>
    private static UiLayout.Spot Grown(UiLayout.Spot s) =>
        new(s.Anchor, s.Offset + new Vec2(10f * (2f * s.Anchor.X - 1f), 10f * (2f * s.Anchor.Y - 1f)), s.Size + new Vec2(20f, 20f));

    private static RectTransform Parent(Text label) => label.Owner.Parent!.GetComponent<RectTransform>()!;

    public void Set(SaveData save, bool simulatedStore)
    {
        // The colour vision may have changed since the shop was built.
        foreach (var (kind, badge) in _badges) badge.Color = Palette.PowerUp(kind, _kit.Vision);
        EndAsk();
        _shopCoins.Value = save.Coins.ToString(CultureInfo.InvariantCulture);
        _shopGems.Value = save.Gems.ToString(CultureInfo.InvariantCulture);

        if (save.NoAds)
        {
            SetLabel(_noAdsBtn, _t.T("SANS PUB : ACTIVÉ", "NO ADS: ON") + (simulatedStore ? _t.T("\n(toucher : annuler le test)", "\n(tap: undo the test)") : ""));
            UiKit.SetButtonColour(_noAdsBtn, _kit.Colors.Good);
        }
        else
        {
            SetLabel(_noAdsBtn, _t.T("SANS PUB  —  ", "NO ADS  —  ") + Products.NoAdsPrice(_t));
            UiKit.SetButtonColour(_noAdsBtn, _kit.Colors.Accent);
        }
        _noAdsBtn.Interactable = simulatedStore || !save.NoAds;

        foreach (var (upgrade, _, _, _) in UpgradeRows)
        {
            var (level, buy) = _upgradeRows[upgrade];
            // Half seconds go up, as a printed "{0:0}" rounds them (a plain round would send 16.5 s down to 16).
            var seconds = (int)MathF.Round(save.Duration(upgrade), MidpointRounding.AwayFromZero);
            level.Value = _t.T("Niveau ", "Level ") + string.Format(CultureInfo.InvariantCulture, "{0}/{1}   •   {2} s",
                save.Level(upgrade), SaveData.MaxUpgradeLevel, seconds);
            var cost = save.NextCost(upgrade);
            SetLabel(buy, cost < 0 ? "MAX" : cost.ToString(CultureInfo.InvariantCulture));
            UiKit.SetButtonColour(buy, _kit.Colors.Good);
            buy.Interactable = cost >= 0 && save.Coins >= cost;
        }

        for (var i = 0; i < _skinCells.Count; i++)
        {
            var (_, label, frame) = _skinCells[i];
            var worn = i == save.Skin;
            var owned = save.OwnsSkin(i);
            var state = worn ? _t.T("Équipée", "Worn")
                : owned ? _t.T("Choisir", "Wear")
                : SaveData.SkinCost + _t.T(" pièces", " coins");
            label.Value = SkinNames[i] + "\n" + state;
            label.Color = worn ? _kit.Colors.Good : _kit.Colors.Ink;
            frame.Color = worn ? _kit.Colors.Good : Color.Clear;
            // Only a purchase the player can pay for asks first; a press on an outfit out of reach lets the
            // controller say no, and wearing an owned one costs nothing.
            _skinSpends[i] = !owned && save.Coins >= SaveData.SkinCost;
        }
    }

    // What the shop shows, for checks of its contents.
    public string UpgradeLevelText(Upgrade u) => _upgradeRows[u].Level.Value;
    public Button UpgradeButton(Upgrade u) => _upgradeRows[u].Buy;
    public Button NoAdsButton => _noAdsBtn;
    public string SkinText(int i) => _skinCells[i].Label.Value;
    public Color SkinFrameColour(int i) => _skinCells[i].Frame.Color;

    public void PressUpgrade(Upgrade u)
    {
        if (_upgradeRows.TryGetValue(u, out var row)) row.Buy.Click();
    }

    public void PressSkin(int i)
    {
        if (i >= 0 && i < _skinButtons.Count) _skinButtons[i].Click();
    }
}
