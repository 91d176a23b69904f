/*
 * Fills a headless game interface with very large values and long texts and reports labels that
 * outgrow their boxes or run into a neighbour. Fillers yields named steps, which Overflows applies
 * one after another to a single UiFixture, measuring the texts again after each step, so a later
 * step meets what earlier ones left behind. Collisions fills a few screens itself and compares
 * edges in screen coordinates. Both return lists of descriptions instead of asserting, so
 * AssertNone can show all the failures of a run together. The tests differ in the drawer they
 * pass: none for the headless measure, a RaylibCanvasDrawer for the desktop font.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.Tests.Engine.Desktop;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>
/// Large balances and long texts stay inside their boxes on every screen, in both languages: with the headless
/// measure and with the desktop's own font, whose digits and capitals are wider.
/// </summary>
[Collection("Engine")]
public sealed class LabelFitTests
{
    private static SaveData BigSave(bool noAds)
    {
        // OwnedSkins is a bit set: 0b11 owns skins 0 and 1, and Skin = 1 wears the second of them.
        var save = new SaveData { Coins = 9876543, Gems = 12345, BestScore = 987654321, BestFloor = 99, NoAds = noAds, OwnedSkins = 0b11, Skin = 1 };
        // Each upgrade gets a different level (1, 2, 3 and so on), so the shop rows show different
        // durations and prices.
        for (var i = 0; i < save.Upgrades.Length; i++) save.Upgrades[i] = i + 1;
        // The tuples give kind, progress and target: the first mission reads 12345 of 45000.
        save.Missions = UiFixture.Missions(28, (MissionKind.ScoreInRun, 12345, 45000), (MissionKind.NearMisses, 99, 120), (MissionKind.CoinsInRun, 1234, 5000));
        return save;
    }

    /// <summary>Every screen and overlay filled with the largest values a player can reach, one step at a time.</summary>
    private static IEnumerable<(string When, Action<GameUI> Fill)> Fillers()
    {
        // Each Fill runs only when Overflows calls it, on that run's own interface, so the same
        // steps serve both languages and both drawers.
        yield return ("menu", ui => { ui.SetMenu(BigSave(false)); ui.ShowUpdate("9.9.9"); });
        yield return ("shop", ui => ui.SetShop(BigSave(false), true));
        yield return ("shop without ads", ui => ui.SetShop(BigSave(true), true));
        yield return ("settings", ui => ui.SetSettings(BigSave(false)));
        // Taking the kinds three at a time puts each mission kind's text on screen once, whatever
        // their number; the last group may be shorter.
        foreach (var kinds in Enum.GetValues<MissionKind>().Chunk(3))
        {
            var missions = UiFixture.Missions(28, [.. kinds.Select(k => (k, 12345, 45000))]);
            yield return ("missions " + string.Join(",", kinds), ui => { ui.SetMissions(missions); ui.SetPause(missions); });
        }
        // At MaxLevel the missions footer changes to another text, which needs a measurement of
        // its own.
        yield return ("missions maxed", ui => ui.SetMissions(UiFixture.Missions(MissionState.MaxLevel, (MissionKind.Jumps, 12345, 45000))));
        // Here continuing costs 2 gems and the player has 1, and ads are still on, so the offers
        // carry their ad marks. The next step has a cost of 16384, a balance of 12345, a new
        // record and no ad marks.
        yield return ("game over, one gem", ui => ui.SetGameOver(987654321, false, 987654321, 99, 99999, 2, 1, BigSave(false).Missions, true, true, false));
        yield return ("game over, many gems", ui => ui.SetGameOver(987654321, true, 987654321, 99, 99999, 16384, 12345, BigSave(false).Missions, true, true, true));
        yield return ("hud", ui =>
        {
            ui.SetHud(new(987654321, 99999, 99, 60));
            foreach (var kind in new[] { PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier }) ui.SetPowerBar(kind, 0.5f);
            ui.Toast(ui.Texts.T("Test annulé : les pubs reviennent", "Test undone: ads are back"), Color.White, 1f);
            ui.Pop("+1100" + ui.Texts.T(" pièces", " coins") + "  +1" + ui.Texts.T(" gemme", " gem"), ui.Colors.Gold);
            ui.Hint(ui.Texts.T("Saute sur les trampolines :\nplus tu montes, plus tu marques !", "Bounce on the trampolines:\nthe higher you go, the more you score!"), 3f);
        }
        );
        // Scores fall by one per row so that the order is plain, and only the eleventh entry (i ==
        // 10) is flagged as the player's own.
        yield return ("board", ui => ui.SetBoard(
            [.. Enumerable.Range(0, 11).Select(i => new LeaderboardEntry("Joueur_" + i + "_Longname", 987654321 - i, i == 10))], true));
        yield return ("board loading", ui => ui.SetBoardLoading());
        // The site's longest names of the widest letters, the largest rank and score, and the offline board.
        yield return ("board online", ui => ui.SetBoard(
            [.. Enumerable.Range(0, 10).Select(i => new LeaderboardEntry(new string(i % 2 == 0 ? 'W' : 'M', BoardReply.MaxNameLength), int.MaxValue - i) { Rank = BoardReply.MaxRank - 10 + i }),
                new LeaderboardEntry(ui.Texts.T("Toi", "You"), 0, true) { Rank = BoardReply.MaxRank }], false));
        yield return ("board offline", ui => ui.SetBoard(new SimulatedLeaderboard(BigSave(false), ui.Texts).Examples(), false, offline: true));
        yield return ("gift", ui => ui.ShowGift(365, 99999, 1));
        yield return ("gems", ui => ui.ShowGems(12345));
        yield return ("ad", ui => ui.ShowAd(AdKind.Interstitial, 30f, _ => { }));
        // Covers the ad removal and the last gem pack in the list, each with its title, price and
        // description in the fixture's language.
        foreach (var product in new[] { Products.NoAds, Products.GemPacks(new Texts())[^1].Id })
            yield return ("purchase " + product, ui => ui.ShowPurchase(Products.Title(product, ui.Texts), Products.Price(product, ui.Texts), Products.Description(product, ui.Texts), _ => { }));
        yield return ("invite", ui => ui.ShowInvite());
        // The controls page is opened by its button on the settings, so the settings must be shown
        // first.
        yield return ("controls", ui => { ui.Show(GameUI.View.Settings); ui.Press(ButtonId.Controls); });
        // The longest names a player can give: each action on one of the widest keys, and a refusal's message.
        yield return ("controls, long keys", ui =>
        {
            var b = Marlova.Controls.Bindings.Of(ui.Context);
            b.BindKey(Marlova.Controls.GameAction.Left, global::Engine.Input.Key.RightControl, out _);
            b.BindKey(Marlova.Controls.GameAction.Right, global::Engine.Input.Key.RightShift, out _);
            b.BindKey(Marlova.Controls.GameAction.Roll, global::Engine.Input.Key.PageDown, out _);
            b.BindKey(Marlova.Controls.GameAction.Back, global::Engine.Input.Key.Backspace, out _);
            b.BindPad(Marlova.Controls.GameAction.Roll, global::Engine.Input.PadButton.RightShoulder, out _);
        }
        );
        yield return ("controls capture", ui => ui.Press(ButtonIds.BindKey(Marlova.Controls.GameAction.Back)));
    }

    /// <summary>
    /// Walks the tree depth first, the object's own label before its children's. It doesn't ask
    /// whether an object is active, so labels of hidden screens are measured too.
    /// </summary>
    private static IEnumerable<Text> TextsUnder(SceneObject o)
    {
        if (o.GetComponent<Text>() is { } t) yield return t;
        foreach (var c in o.Children)
            foreach (var d in TextsUnder(c))
                yield return d;
    }

    /// <summary>Every label that is wider than its box (or taller) after each step, described for the failure message.</summary>
    private static List<string> Overflows(bool english, ICanvasDrawer? drawer = null)
    {
        var found = new List<string>();
        using var f = new UiFixture(english);
        // The drawer goes in before the first fill, so that all the measuring uses its font; null
        // keeps the headless measure.
        f.Host.Context.Canvas.SetDrawer(drawer);
        foreach (var (when, fill) in Fillers())
        {
            fill(f.Ui);
            foreach (var t in TextsUnder(f.Ui.Canvas.Owner))
            {
                if (t.Value.Length == 0) continue;
                // No frame is stepped between the fill and the measuring, so the layout is brought
                // up to date here, before Lines and DrawnSize are read.
                t.UpdateLayout();
                var box = t.Rect.Size;
                var widest = t.Lines.Max(l => l.Width);
                // Each line but the last takes LineSpacing times the size, and the last takes one
                // size. Three lines at size 40 with a spacing of 1.2 make 40 × (1.2 × 2 + 1) =
                // 136.
                var tall = t.DrawnSize * (t.LineSpacing * (t.Lines.Count - 1) + 1f);
                // Half a unit is allowed for rounding: in a box 300 wide, a line of 300.5 passes
                // and one of 301 is reported.
                if (widest > box.X + 0.5f || tall > box.Y + 0.5f)
                    found.Add($"{when}: \"{t.Value}\" is {widest:0} × {tall:0} at size {t.DrawnSize:0.#} in a box of {box.X:0} × {box.Y:0}");
            }
        }
        return found;
    }

    /// <summary>
    /// Right-aligned counts that would reach what lies left of them: the coin, the gem's diamond, the mission bar.
    /// Their text's left end is measured on screen against that element's right end.
    /// </summary>
    private static List<string> Collisions(bool english, ICanvasDrawer? drawer = null)
    {
        var found = new List<string>();
        using var f = new UiFixture(english);
        f.Host.Context.Canvas.SetDrawer(drawer);
        var save = BigSave(false);
        f.Ui.SetMenu(save);
        f.Ui.SetShop(save, true);
        // The second value is the coin count, the one the HUD check below measures.
        f.Ui.SetHud(new(0, 9876543, 0, 1));
        f.Ui.SetMissions(save.Missions);
        // The element named by left must be a direct child of holder; First throws when it isn't
        // there, so a renamed object fails the test instead of passing unchecked.
        void Check(SceneObject holder, string left)
        {
            var icon = holder.Children.First(c => c.Name == left).GetComponent<RectTransform>()!.ScreenRect;
            foreach (var t in TextsUnder(holder).Where(t => t.Alignment == TextAlignment.MiddleRight))
            {
                t.UpdateLayout();
                // Right-aligned text ends at its box's right edge, so its left end is that edge
                // less the widest line. Line widths are in canvas units and need the scale factor:
                // an edge at 500, a width of 120 and a scale of 0.5 give 440.
                var textLeft = t.Rect.ScreenRect.XMax - t.Lines.Max(l => l.Width) * f.Ui.Canvas.ScaleFactor;
                if (textLeft < icon.XMax)
                    found.Add($"\"{t.Value}\" starts at {textLeft:0}, over {left} ending at {icon.XMax:0}");
            }
        }
        foreach (var screen in new[] { "Menu", "Shop", "HUD" })
        {
            var root = f.Root(screen);
            Check(root.Find("CoinBg")!, "CoinIcon");
            // The gem checks below are for the menu and the shop; the HUD has only its coins
            // checked.
            if (screen == "HUD") continue;
            var pill = root.Find("GemIcon")!.Parent!;
            Check(pill, "GemIcon");
            // The count ends before the "+" that follows it begins.
            var plus = TextsUnder(pill).Single(t => t.Value == "+");
            // Single also demands that the pill holds exactly one right-aligned text, so the count
            // can't be mistaken for another label.
            var count = TextsUnder(pill).Single(t => t.Alignment == TextAlignment.MiddleRight);
            plus.UpdateLayout();
            // The "+" is taken as centred in its box, so its left end is the box's centre less
            // half the drawn width.
            var plusLeft = plus.Rect.ScreenRect.Center.X - 0.5f * plus.Lines[0].Width * f.Ui.Canvas.ScaleFactor;
            if (count.Rect.ScreenRect.XMax > plusLeft)
                found.Add($"\"{count.Value}\" ends at {count.Rect.ScreenRect.XMax:0}, over the + starting at {plusLeft:0}");
        }
        // In each mission row the count must stay clear of the progress bar, the child named
        // Track.
        for (var k = 0; k < MissionState.SlotCount; k++) Check(f.Root("Missions").Find("Mission" + k)!, "Track");
        return found;
    }

    private static void AssertNone(List<string> found) => Assert.True(found.Count == 0, string.Join("\n", found));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoLabelRunsOutOfItsBoxWithTheHeadlessMeasure(bool english)
    {
        AssertNone(Overflows(english));
        AssertNone(Collisions(english));
    }

    /// <summary>
    /// The whole body runs inside GlContext.Run, so the drawer is created, used and disposed of
    /// there.
    /// </summary>
    [GlFact]
    public void NoLabelRunsOutOfItsBoxWithTheDesktopFont() => GlContext.Run(() =>
    {
        // Each fixture is a game of its own: the desktop font goes into each one's canvases.
        using var drawer = new RaylibCanvasDrawer();
        // The four lists are gathered before the assertion, so one failure names the faults of
        // both languages and both checks.
        AssertNone([.. Overflows(false, drawer), .. Overflows(true, drawer), .. Collisions(false, drawer), .. Collisions(true, drawer)]);
    });
}
