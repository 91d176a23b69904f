using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Saves;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The title menu with its balances, records, the buttons to every screen and the replays' buttons.</summary>
internal sealed class MenuScreen
{
    private static readonly float[] PortraitSlotX = [-377, -126, 126, 377];
    private const float ColumnWidth = 700, ColumnRight = 60, ColumnBottom = 50, Gap = 16;

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _best, _coins, _floor, _gems, _missions;
    private readonly Button _labButton, _updateBanner, _daily, _watchBest;

    public readonly SceneObject Root;

    public MenuScreen(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var layout = kit.Layout;
        var events = kit.Events;
        // No sheet: in landscape the menu stands beside the runner instead of over it (see MenuColumn).
        Root = kit.Screen("Menu", false);
        var title = UiKit.Label(Root, "MARLOVA", 150, Color.White, TextAlignment.MiddleCenter, true);
        layout.Place(title.Rect, TopCentre.At(0, -170).Size(1000, 180), TopLeft.At(60, -60).Size(760, 180));
        title.Outline = true;
        title.OutlineColor = _kit.Colors.TitleOutline;
        title.OutlineDistance = new Vec2(6, -6);
        var subtitle = UiKit.Label(Root, _t.T("Cours. Grimpe. Ne t'arrête jamais.", "Run. Climb. Never stop."), 44, Color.White, TextAlignment.MiddleCenter, true);
        layout.Place(subtitle.Rect, TopCentre.At(0, -350).Size(1000, 60), TopLeft.At(60, -240).Size(760, 60));
        _coins = CoinBox(_kit.Colors, Root, TopRight.At(-36, -36), 280, 0.45f);
        _gems = kit.GemPill(Root, TopRight.At(-336, -36).Size(250, 84));

        var stats = UiKit.Panel(Root, "Stats", _kit.Colors.Panel(0.45f), true, false);
        // Portrait: under the subtitle, above the runner's head; the runner stands between it and PLAY.
        layout.Place(stats.Rect, TopCentre.At(0, -410).Size(760, 120), MenuColumn(636, 130));
        _best = UiKit.Label(stats.Owner, "RECORD 0", 52, Color.White, TextAlignment.MiddleCenter, true);
        _floor = UiKit.Label(stats.Owner, "", 38, new Color(1, 1, 1, 0.85f), TextAlignment.MiddleCenter, true);
        layout.Place(_best.Rect, TopCentre.At(0, -6).Size(740, 64), TopCentre.At(0, -8).Size(680, 64));
        layout.Place(_floor.Rect, BottomCentre.At(0, 8).Size(740, 50), BottomCentre.At(0, 10).Size(680, 52));

        var play = kit.Btn(Root, _t.T("JOUER", "PLAY"), _kit.Colors.Accent, 84, () => events.PlayPressed?.Invoke(), ButtonId.Play);
        play.Preferred();
        layout.Place(play.Rect(), BottomCentre.At(0, 380).Size(640, 200), MenuColumn(452, 160));
        SlotButton(0, kit.Btn(Root, _t.T("BOUTIQUE", "SHOP"), _kit.Colors.Good, 34, () => events.ShopPressed?.Invoke(), ButtonId.Shop));
        var missions = SlotButton(1, kit.Btn(Root, "MISSIONS", _kit.Colors.Gold, 34, () => events.MissionsPressed?.Invoke(), ButtonId.Missions));
        SlotButton(2, kit.Btn(Root, _t.T("CLASSEMENT", "RANKING"), _kit.Colors.Accent, 32, () => events.LeaderboardPressed?.Invoke(), ButtonId.Leaderboard));
        // Over the button's top-right corner, short of the next button and of the one above.
        // Portrait: above the label, short of PLAY; landscape, where the buttons are wide and close under PLAY: beside it.
        var badge = UiKit.Disc(missions.Owner, "Badge", _kit.Colors.Accent);
        layout.Place(badge.Rect, TopRight.At(24, 50).Size(92, 92), TopRight.At(20, 8).Size(92, 92));
        _missions = UiKit.Label(badge.Owner, "", 34, Color.White, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(_missions.Rect, 0f);
        SlotButton(3, kit.Btn(Root, "OPTIONS", _kit.Colors.Secondary, 34, () => events.SettingsPressed?.Invoke(), ButtonId.Settings));
        // Right of the runner, who stands left of centre behind the menu: the button never hides the hero it opens.
        _labButton = kit.Btn(Root, "ANIMATIONS", _kit.Colors.Secondary, 34, () => events.LabPressed?.Invoke(), ButtonId.Lab);
        layout.Place(_labButton.Rect(), BottomCentre.At(300, 830).Size(380, 100), MenuColumn(790, 90));
        _updateBanner = kit.Btn(Root, "", _kit.Colors.Good, 40, () => events.UpdatePressed?.Invoke(), ButtonId.Update);
        layout.Place(_updateBanner.Rect(), TopCentre.At(0, -550).Size(900, 110), TopLeft.At(60, -330).Size(760, 110));
        _updateBanner.Owner.SetActive(false);

        // The two free slots: under the row of screens in portrait, the column's last row in landscape.
        _daily = SlotButton(4, kit.Btn(Root, _t.T("COURSE DU JOUR", "DAILY RUN"), _kit.Colors.Good, 34, () => events.DailyPressed?.Invoke(), ButtonId.Daily));
        _watchBest = SlotButton(5, kit.Btn(Root, _t.T("REVOIR MON RECORD", "WATCH BEST RUN"), _kit.Colors.Secondary, 30, () => events.WatchBestPressed?.Invoke(), ButtonId.WatchBest));
        _watchBest.Owner.SetActive(false);
        PlaceDaily(false);
    }

    public bool LabButtonShown => _labButton.Owner.ActiveSelf;
    public bool WatchBestVisible => _watchBest.Owner.ActiveSelf;

    /// <summary>
    /// Places a small menu button in its slot: 0 to 3 are shop, missions, ranking and options; 4 and 5 are free
    /// for more. Portrait: a row of four under PLAY and a row of two below it. Landscape: a column right of the
    /// runner, two a row, the free row at the bottom.
    /// </summary>
    private Button SlotButton(int slot, Button b)
    {
        var portrait = slot < 4
            ? BottomCentre.At(PortraitSlotX[slot], 180).Size(240, 130)
            : BottomCentre.At(slot == 4 ? -195 : 195, 30).Size(370, 120);
        var row = slot < 4 ? 2 - slot / 2 : 0;
        var half = (ColumnWidth - Gap) / 2;
        var landscape = BottomRight.At(slot % 2 == 0 ? -ColumnRight - half - Gap : -ColumnRight, ColumnBottom + row * (110 + Gap)).Size(half, 110);
        _kit.Layout.Place(b.Rect(), portrait, landscape);
        return b;
    }

    /// <summary>A full-width spot of the landscape menu's column, its lower edge this high.</summary>
    private static UiLayout.Spot MenuColumn(float y, float height) =>
        BottomRight.At(-ColumnRight, y).Size(ColumnWidth, height);

    /// <summary>The daily run shares its row with the best run when that is offered, and stands alone in the middle otherwise.</summary>
    private void PlaceDaily(bool paired)
    {
        var half = (ColumnWidth - Gap) / 2;
        _kit.Layout.Move(_daily.Rect(), BottomCentre.At(paired ? -195 : 0, 30).Size(370, 120),
            BottomRight.At(paired ? -ColumnRight - half - Gap : -ColumnRight - (ColumnWidth - half) / 2, ColumnBottom).Size(half, 110));
    }

    public void Set(SaveData save)
    {
        _best.Value = "RECORD  " + Grouped(save.BestScore, _t);
        _floor.Value = _t.T("Étage max  ", "Best floor  ") + save.BestFloor;
        _coins.Value = save.Coins.ToString(CultureInfo.InvariantCulture);
        _gems.Value = save.Gems.ToString(CultureInfo.InvariantCulture);
        _missions.Value = DoneCount(save.Missions) + "/3";
    }

    /// <summary>Reveals the install banner; the version itself is not shown.</summary>
    public void ShowUpdate()
    {
        SetLabel(_updateBanner, _t.T("Nouvelle version prête : INSTALLER", "New version ready: INSTALL"));
        _updateBanner.Owner.SetActive(true);
    }

    public void ShowLabButton(bool on) => _labButton.Owner.SetActive(on);

    /// <summary>The best run is offered when one is kept.</summary>
    public void ShowWatchBest(bool on)
    {
        _watchBest.Owner.SetActive(on);
        PlaceDaily(on);
    }
}
