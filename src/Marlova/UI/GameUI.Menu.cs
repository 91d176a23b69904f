using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

// The title menu, the pause screen and the countdown before a run resumes.
public sealed partial class GameUI
{
    private Text _menuBest = null!, _menuCoins = null!, _menuFloor = null!, _menuGems = null!, _menuMissions = null!;
    private Text _pauseMissions = null!, _countText = null!;
    private Button _labButton = null!, _updateBanner = null!;

    private void BuildMenu()
    {
        // No sheet: in landscape the menu stands beside the runner instead of over it (see MenuSpots).
        _menu = Screen_("Menu", false);
        var title = UiKit.Label(_menu, "MARLOVA", 150, Color.White, TextAlignment.MiddleCenter, true);
        _layout.Place(title.Rect, new(0.5f, 1, 0, -170, 1000, 180), new(0, 1, 60, -60, 760, 180));
        title.Outline = true;
        title.OutlineColor = Palette.UiTitleOutline;
        title.OutlineDistance = new Vec2(6, -6);
        var subtitle = UiKit.Label(_menu, Loc.T("Cours. Grimpe. Ne t'arrête jamais.", "Run. Climb. Never stop."), 44, Color.White, TextAlignment.MiddleCenter, true);
        _layout.Place(subtitle.Rect, new(0.5f, 1, 0, -350, 1000, 60), new(0, 1, 60, -240, 760, 60));
        _menuCoins = CoinBox(_menu, 1, 1, -36, -36, 280, 0.45f);
        _menuGems = GemPill(_menu, new Vec2(1, 1), new Vec2(-336, -36), new Vec2(250, 84));

        var stats = UiKit.Panel(_menu, "Stats", Palette.UiPanel(0.45f), true, false);
        // Portrait: under the subtitle, above the runner's head; the runner stands between it and PLAY.
        _layout.Place(stats.Rect, new(0.5f, 1, 0, -410, 760, 120), MenuColumn(636, 130));
        _menuBest = UiKit.Label(stats.Owner, "RECORD 0", 52, Color.White, TextAlignment.MiddleCenter, true);
        _menuFloor = UiKit.Label(stats.Owner, "", 38, new Color(1, 1, 1, 0.85f), TextAlignment.MiddleCenter, true);
        _layout.Place(_menuBest.Rect, new(0.5f, 1, 0, -6, 740, 64), new(0.5f, 1, 0, -8, 680, 64));
        _layout.Place(_menuFloor.Rect, new(0.5f, 0, 0, 8, 740, 50), new(0.5f, 0, 0, 10, 680, 52));

        var play = Btn(_menu, Loc.T("JOUER", "PLAY"), Palette.UiAccent, 84, () => PlayPressed?.Invoke(), "play");
        play.Preferred();
        _layout.Place(play.Rect(), new(0.5f, 0, 0, 380, 640, 200), MenuColumn(452, 160));
        MenuButton(0, Btn(_menu, Loc.T("BOUTIQUE", "SHOP"), Palette.UiGood, 34, () => ShopPressed?.Invoke(), "shop"));
        var missions = MenuButton(1, Btn(_menu, "MISSIONS", Palette.UiGold, 34, () => MissionsPressed?.Invoke(), "missions"));
        MenuButton(2, Btn(_menu, Loc.T("CLASSEMENT", "RANKING"), Palette.UiAccent, 32, () => LeaderboardPressed?.Invoke(), "leaderboard"));
        // Over the button's top-right corner, short of the next button and of the one above.
        // Portrait: above the label, short of PLAY; landscape, where the buttons are wide and close under PLAY: beside it.
        var badge = UiKit.Disc(missions.Owner, "Badge", Palette.UiAccent);
        _layout.Place(badge.Rect, new(1, 1, 24, 50, 92, 92), new(1, 1, 20, 8, 92, 92));
        _menuMissions = UiKit.Label(badge.Owner, "", 34, Color.White, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(_menuMissions.Rect, 0f);
        MenuButton(3, Btn(_menu, "OPTIONS", Palette.UiSecondary, 34, () => SettingsPressed?.Invoke(), "settings"));
        // Right of the runner, who stands left of centre behind the menu: the button never hides the hero it opens.
        _labButton = Btn(_menu, "ANIMATIONS", Palette.UiSecondary, 34, () => LabPressed?.Invoke(), "lab");
        _layout.Place(_labButton.Rect(), new(0.5f, 0, 300, 830, 380, 100), MenuColumn(790, 90));
        _updateBanner = Btn(_menu, "", Palette.UiGood, 40, () => UpdatePressed?.Invoke(), "update");
        _layout.Place(_updateBanner.Rect(), new(0.5f, 1, 0, -550, 900, 110), new(0, 1, 60, -330, 760, 110));
        _updateBanner.Owner.SetActive(false);
        BuildMenuReplays();
    }

    /// <summary>Menu buttons laid out as a grid of two (landscape) or four (portrait) a row.</summary>
    public const int MenuSlots = 6;

    /// <summary>
    /// Places a small menu button in its slot: 0 to 3 are shop, missions, ranking and options; 4 and 5 are free
    /// for more. Portrait: a row of four under PLAY and a row of two below it. Landscape: a column right of the
    /// runner, two a row, the free row at the bottom.
    /// </summary>
    private Button MenuButton(int slot, Button b)
    {
        var portrait = slot < 4
            ? new UiLayout.Spot(0.5f, 0, PortraitSlotX[slot], 180, 240, 130)
            : new UiLayout.Spot(0.5f, 0, slot == 4 ? -195 : 195, 30, 370, 120);
        var row = slot < 4 ? 2 - slot / 2 : 0;
        var half = (MenuColumnWidth - MenuGap) / 2;
        var landscape = new UiLayout.Spot(1, 0, slot % 2 == 0 ? -MenuColumnRight - half - MenuGap : -MenuColumnRight,
            MenuColumnBottom + row * (110 + MenuGap), half, 110);
        _layout.Place(b.Rect(), portrait, landscape);
        return b;
    }

    private static readonly float[] PortraitSlotX = [-377, -126, 126, 377];
    private const float MenuColumnWidth = 700, MenuColumnRight = 60, MenuColumnBottom = 50, MenuGap = 16;

    /// <summary>A full-width spot of the landscape menu's column, its lower edge this high.</summary>
    private static UiLayout.Spot MenuColumn(float y, float height) =>
        new(1, 0, -MenuColumnRight, y, MenuColumnWidth, height);

    private void BuildPause()
    {
        var p = SheetScreen("Pause", true, out _pause);
        At(UiKit.Label(p, "PAUSE", 120, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, 420, 900, 160);
        At(Btn(p, Loc.T("REPRENDRE", "RESUME"), Palette.UiAccent, 60, () => ResumePressed?.Invoke(), "resume"), 0.5f, 0.5f, 0, 150, 620, 160).Preferred();
        At(Btn(p, Loc.T("RECOMMENCER", "RESTART"), Palette.UiGood, 50, () => RestartPressed?.Invoke(), "restart"), 0.5f, 0.5f, 0, -50, 620, 140);
        At(Btn(p, "MENU", Palette.UiSecondary, 50, () => MenuPressed?.Invoke(), "menu"), 0.5f, 0.5f, 0, -230, 620, 140);
        var box = At(UiKit.Panel(p, "Missions", Palette.UiPanel(0.55f), true, false), 0.5f, 0.5f, 0, -560, 940, 330);
        At(UiKit.Label(box.Owner, "MISSIONS", 44, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -18, 900, 60);
        _pauseMissions = Wrapping(At(UiKit.Label(box.Owner, "", 40, Color.White, TextAlignment.UpperLeft, false), 0.5f, 1, 0, -90, 860, 230));
        _pauseMissions.LineSpacing = 1.25f;
    }

    private void BuildCountdown()
    {
        var c = SheetScreen("Countdown", false, out _countdown);
        _countText = At(UiKit.Label(c, "3", 260, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, 120, 600, 320);
    }

    public void SetMenu(SaveData save)
    {
        if (!_built) return;
        _menuBest.Value = "RECORD  " + Grouped(save.BestScore);
        _menuFloor.Value = Loc.T("Étage max  ", "Best floor  ") + save.BestFloor;
        _menuCoins.Value = save.Coins.ToString(CultureInfo.InvariantCulture);
        _menuGems.Value = save.Gems.ToString(CultureInfo.InvariantCulture);
        _menuMissions.Value = DoneCount(save.Missions) + "/3";
    }

    /// <summary>Reveals the install banner until the game restarts; the version itself is not shown.</summary>
    public void ShowUpdate(string version)
    {
        _updateVersion = version;
        if (!_built) return;
        SetLabel(_updateBanner, Loc.T("Nouvelle version prête : INSTALLER", "New version ready: INSTALL"));
        _updateBanner.Owner.SetActive(true);
    }

    public void ShowLabButton(bool on)
    {
        if (_built) _labButton.Owner.SetActive(on);
    }

    public void SetPause(MissionState? missions)
    {
        if (!_built) return;
        var sb = new StringBuilder();
        if (missions != null)
            foreach (var m in missions.Active)
            {
                if (m.Done) sb.Append("[OK]  ");
                else sb.Append(m.Progress).Append('/').Append(m.Target).Append("  ");
                sb.Append(m.Text).Append('\n');
            }
        _pauseMissions.Value = sb.ToString().TrimEnd();
    }

    /// <summary>Each second's number starts at 1.3 times its size and shrinks to 0.8 times.</summary>
    public void SetCountdown(float remaining)
    {
        if (!_built) return;
        var n = (int)MathF.Ceiling(remaining);
        var text = CountTexts[Math.Clamp(n, 0, CountTexts.Length - 1)];
        if (n >= CountTexts.Length) text = n.ToString(CultureInfo.InvariantCulture);
        if (_countText.Value != text) _countText.Value = text;
        var s = 0.8f + 0.5f * (remaining - MathF.Floor(remaining));
        _countText.Rect.Scale = new Vec2(s, s);
    }

    // The countdown runs every frame: its few numbers are made once.
    private static readonly string[] CountTexts = ["0", "1", "2", "3", "4", "5"];

    public string CountdownText => _built ? _countText.Value : "";
    public float CountdownScale => _built ? _countText.Rect.Scale.X : 1f;

    private static int DoneCount(MissionState? missions)
    {
        if (missions == null) return 0;
        var done = 0;
        foreach (var m in missions.Active)
            if (m.Done) done++;
        return done;
    }
}
