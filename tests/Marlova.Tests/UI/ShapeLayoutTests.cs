using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>
/// Every screen and overlay, filled as a player sees it, at a phone's portrait and at desktop landscape shapes:
/// nothing leaves the window and no text or button lies over another.
/// </summary>
[Collection("Engine")]
public sealed class ShapeLayoutTests
{
    public static readonly (int W, int H)[] Shapes = [(1080, 1920), (1920, 1080), (2520, 1080), (1280, 720), (3440, 1440), (600, 1400)];

    /// <summary>What each case opens and which screen roots then show (the topmost dimmed one hides those below).</summary>
    private static readonly (string Name, Action<GameUI> Open, string[] Roots)[] Cases =
    [
        ("menu", ui => { ui.Show(GameUI.View.Menu); ui.ShowUpdate("2"); ui.ShowLabButton(true); }, ["Menu"]),
        ("hud", ui => { ui.Show(GameUI.View.Hud); Run(ui, true); ui.ShowDaily(true); }, ["HUD"]),
        ("countdown", ui => { ui.Show(GameUI.View.Countdown); Run(ui, false); ui.SetCountdown(2.5f); }, ["HUD", "Countdown"]),
        ("pause", ui => ui.Show(GameUI.View.Pause), ["Pause"]),
        ("gameover", ui =>
        {
            ui.Show(GameUI.View.GameOver);
            // After a new record of the daily run the best run is offered too: the fullest the screen gets.
            ui.ShowWatchBest(false, true);
            ui.ShowDaily(true);
        }, ["GameOver"]),
        ("toast", ui =>
        {
            ui.Show(GameUI.View.Menu);
            ui.Toast(ui.Texts.T("Invitation copiée dans le presse-papiers", "Invitation copied to the clipboard"), ui.Colors.Gold, 2f);
        }, ["Toasts"]),
        ("shop", ui => ui.Show(GameUI.View.Shop), ["Shop"]),
        ("settings", ui => ui.Show(GameUI.View.Settings), ["Settings"]),
        ("missions", ui => ui.Show(GameUI.View.Missions), ["Missions"]),
        ("leaderboard", ui => ui.Show(GameUI.View.Leaderboard), ["Leaderboard"]),
        ("animlab", ui => ui.Show(GameUI.View.AnimLab), ["AnimLab"]),
        ("gift", ui => { ui.Show(GameUI.View.Menu); ui.ShowGift(7, 250, 1); }, ["Gift"]),
        ("gems", ui => { ui.Show(GameUI.View.Shop); ui.ShowGems(12); }, ["Gems"]),
        ("ad", ui => ui.ShowAd(AdKind.Rewarded, 5, _ => { }), ["Ad"]),
        ("purchase", ui => ui.ShowPurchase("No ads", "€9.99", "No more full-screen ads.", _ => { }), ["Purchase"]),
        ("invite", ui => { ui.Show(GameUI.View.Settings); ui.ShowInvite(); }, ["Invite"]),
        ("controls", ui => { ui.Show(GameUI.View.Settings); ui.Press(ButtonId.Controls); }, ["Controls"]),
        ("controlscapture", ui =>
        {
            ui.Show(GameUI.View.Settings);
            ui.Press(ButtonId.Controls);
            ui.Press(ButtonIds.BindKey(Marlova.Controls.GameAction.Back));
        }, ["ControlsCapture"]),
        ("accessibility", ui =>
        {
            ui.Show(GameUI.View.Settings);
            ui.SetSettings(new SaveData { ColourVision = ColourVision.Deuteranopia, GameSpeed = 80 });
            ui.Press(ButtonId.Accessibility);
        }, ["Accessibility"]),
        ("slowed", ui => { ui.Show(GameUI.View.Hud); Run(ui, true); ui.ShowSpeedBadge(80); ui.ShowReplayBadge(true); }, ["HUD"]),
    ];

    /// <summary>The interface sizes the accessibility page offers, as the layout takes them.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    public static TheoryData<string, int, int, bool, float> All()
    {
        var data = new TheoryData<string, int, int, bool, float>();
        foreach (var (name, _, _) in Cases)
            foreach (var (w, h) in Shapes)
                foreach (var english in (bool[])[true, false])
                    foreach (var scale in TextScales)
                        data.Add(name, w, h, english, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void NothingLeavesTheWindowOrOverlapsAnother(string name, int width, int height, bool english, float textScale)
    {
        using var f = new UiFixture(english, width, height);
        f.Ui.Layout.TextScale = textScale;
        var (_, open, roots) = Cases.Single(c => c.Name == name);
        Fill(f.Ui);
        open(f.Ui);
        f.Step();

        var elements = roots.SelectMany(r => Visible(f.Root(r))).ToList();
        Assert.NotEmpty(elements);
        foreach (var g in elements)
        {
            var r = Drawn(g);
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1,
                $"{Path(g)} at {r} leaves the {width} x {height} window");
        }

        var solid = elements.Where(IsContent).ToList();
        for (var i = 0; i < solid.Count; i++)
            for (var j = i + 1; j < solid.Count; j++)
            {
                var a = solid[i];
                var b = solid[j];
                if (IsAncestor(a.Owner, b.Owner) || IsAncestor(b.Owner, a.Owner)) continue;
                var overlap = Overlap(Drawn(a), Drawn(b));
                Assert.True(overlap <= 1f, $"{Path(a)} {Drawn(a)} and {Path(b)} {Drawn(b)} overlap at {width} x {height}");
            }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("hud")]
    [InlineData("shop")]
    [InlineData("gift")]
    [InlineData("leaderboard")]
    [InlineData("controls")]
    public void InALandscapeWindowWithCutOutsEverythingStaysInTheSafeArea(string name)
    {
        using var f = new UiFixture(true, 2400, 1080);
        // A camera hole on the left and a rounded, barred foot, as a phone held sideways has.
        var safe = new UiRect(110, 60, 2400 - 110 - 40, 1080 - 60);
        f.Ui.SafeAreaSource = () => (safe.X, safe.Y, safe.Width, safe.Height);
        var (_, open, roots) = Cases.Single(c => c.Name == name);
        Fill(f.Ui);
        open(f.Ui);
        f.Step();
        foreach (var g in roots.SelectMany(r => Visible(f.Root(r))))
        {
            var r = Drawn(g);
            Assert.True(r.X >= safe.X - 1 && r.Y >= safe.Y - 1 && r.XMax <= safe.XMax + 1 && r.YMax <= safe.YMax + 1, $"{Path(g)} at {r} leaves the safe area");
        }
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(2520, 1080, true)]
    public void LandscapeMenuButtonsStandBesideTheRunnerAndPortraitKeepsTheReferenceLayout(int width, int height, bool landscape)
    {
        using var f = new UiFixture(true, width, height);
        f.Ui.Show(GameUI.View.Menu);
        f.Step();
        Assert.Equal(landscape, f.Ui.Layout.Landscape);
        var play = f.Ui.FindButton(ButtonId.Play)!.Rect().ScreenRect;
        if (!landscape)
        {
            // The reference: PLAY 640 × 200, centred, 380 above the foot of the canvas.
            Assert.Equal(new UiRect(220, 380, 640, 200), play);
            return;
        }
        // The runner stands left of centre; every button of the menu lies in the window's right part.
        foreach (var id in (ButtonId[])[ButtonId.Play, ButtonId.Shop, ButtonId.Missions, ButtonId.Leaderboard, ButtonId.Settings, ButtonId.Lab])
            Assert.True(f.Ui.FindButton(id)!.Rect().ScreenRect.X > width * 0.45f, id.ToString());
        // At the canvas's landscape height, a reference pixel is a window pixel on a 1080-pixel-high window.
        Assert.Equal(160f * height / 1080f, play.Height, 1);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void LandscapeSheetsAreCentredAndNoSmallerThanTheyMustBe(int width, int height)
    {
        using var f = new UiFixture(true, width, height);
        f.Ui.Show(GameUI.View.Pause);
        f.Step();
        var shown = Visible(f.Root("Pause")).Select(g => g.Rect.ScreenRect).ToList();
        Assert.Equal(width / 2f, (shown.Min(r => r.X) + shown.Max(r => r.XMax)) / 2, 0);
        Assert.Equal(height / 2f, (shown.Min(r => r.Y) + shown.Max(r => r.YMax)) / 2, 0);
        // The shop is no sheet: it stands at full size in a column right of the runner, as the menu does.
        f.Ui.Show(GameUI.View.Shop);
        f.Step();
        var buy = f.Ui.UpgradeButton(Upgrade.Magnet).Rect().ScreenRect;
        Assert.Equal(72f * height / 1080f, buy.Height, 1);
        var outfit = f.Ui.FindButton(ButtonId.Skin0)!.Rect().ScreenRect;
        Assert.True(outfit.X > width * 0.45f, "the outfits stand right of the runner");
    }

    /// <summary>
    /// The settings read in order at every shape: in landscape the rows make one whole column below the title and the
    /// buttons with the how-to-play the other; Tab and the Down arrow walk the rows down, then the second column.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void TheSettingsStandInWholeColumnsAndTheKeysReadThemInOrder(int width, int height)
    {
        using var f = new UiFixture(true, width, height);
        Fill(f.Ui);
        f.Ui.Show(GameUI.View.Settings);
        f.Run(0.5f);
        string[] rows = ["music", "sfx", "language", "graphics", "fullscreen", "vsync", "framecap", "ghost"];
        var boxes = rows.Select(k => f.Ui.SettingRowObject(k)!.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var title = f.Root("Settings").Children.Single(c => c.Name == "Sheet").Children.First().GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(boxes[0].YMax <= title.Y + 1, $"the first row {boxes[0]} reaches into the title {title}");
        Assert.All(boxes, b => Assert.Equal(boxes[0].Center.X, b.Center.X, 1));
        var controls = f.Ui.FindButton(ButtonId.Controls)!.ScreenRect;
        if (width > height) Assert.True(controls.X > boxes[0].XMax, "the buttons stand beside the rows");

        Button Named(string key) => key is "music" or "sfx" ? f.Ui.Slider(key)!.Track
            : key is "language" or "framecap" or "ghost" ? f.Ui.FindButton(ButtonIds.Choice(key))! : f.Ui.FindButton(ButtonIds.Toggle(key))!;
        var order = rows.Select(Named).Concat([.. new[] { ButtonId.Controls, ButtonId.Accessibility, ButtonId.ResetTutorial, ButtonId.Invite, ButtonId.Back }
            .Select(id => f.Ui.FindButton(id)!)]).ToList();
        var focus = f.Host.Context.Canvas.Focus;
        Assert.Same(order[0], focus.Focused);
        for (var i = 1; i < order.Count; i++)
        {
            f.Host.Input.Tap(Key.Tab);
            f.Step();
            f.Step();
            Assert.True(order[i] == focus.Focused, $"Tab after {UiKit.ButtonLabel(order[i - 1]).Value} went to {UiKit.ButtonLabel(focus.Focused!).Value}");
        }
        focus.Focus(order[0]);
        for (var i = 1; i < rows.Length; i++)
        {
            f.Host.Input.Tap(Key.Down);
            f.Step();
            f.Step();
            Assert.True(order[i] == focus.Focused, $"Down from row {i - 1} went to {UiKit.ButtonLabel(focus.Focused!).Value}");
        }
    }

    [Fact]
    public void AShapeChangeLaysTheInterfaceOutAgainOnTheNextFrame()
    {
        using var f = new UiFixture(true, 1080, 1920);
        f.Ui.Show(GameUI.View.Menu);
        var portrait = f.Ui.ButtonCentre(ButtonId.Play);
        f.Host.Context.Screen.SetSize(1920, 1080);
        f.Step();
        Assert.True(f.Ui.Layout.Landscape);
        Assert.True(f.Ui.ButtonCentre(ButtonId.Play).X > 1920 * 0.6f);
        f.Host.Context.Screen.SetSize(1080, 1920);
        f.Step();
        Assert.False(f.Ui.Layout.Landscape);
        Assert.Equal(portrait, f.Ui.ButtonCentre(ButtonId.Play));
    }

    [Theory]
    [InlineData(GameUI.View.Hud, false)]
    [InlineData(GameUI.View.Countdown, false)]
    [InlineData(GameUI.View.Menu, true)]
    [InlineData(GameUI.View.Pause, true)]
    [InlineData(GameUI.View.GameOver, true)]
    [InlineData(GameUI.View.Shop, true)]
    public void TheCursorHidesDuringARunOnly(GameUI.View view, bool shown)
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Hud);
        f.Ui.Show(view);
        Assert.Equal(shown, f.Host.Context.Screen.CursorVisible);
    }

    /// <summary>Every screen's values as in play, with the longest texts they take.</summary>
    private static void Fill(GameUI ui)
    {
        var missions = UiFixture.Missions(4, (MissionKind.Coins, 120, 500), (MissionKind.Jumps, 30, 30), (MissionKind.CoinsInRun, 1, 3));
        var save = new SaveData { Coins = 1_234_567, Gems = 999, BestScore = 98_765_432, BestFloor = 12, Missions = missions };
        ui.SetMenu(save);
        ui.SetShop(save, true);
        ui.SetSettings(save);
        ui.SetMissions(missions);
        ui.SetPause(missions);
        ui.SetGameOver(1_234_567, false, 9_876_543, 12, 345, 4, 999, missions, true, true, false);
        var board = new List<LeaderboardEntry>();
        for (var i = 0; i < 40; i++) board.Add(new LeaderboardEntry { Name = i == 30 ? "You" : "Player" + i, Score = 900_000 - i * 1000, You = i == 30 });
        ui.SetBoard(board, true);
        for (var i = 0; i < GameUI.LabRowCount; i++) ui.SetLab(i, "Action" + i, "Some Long Clip Name", "1/3");
    }

    /// <summary>A run in full swing: large numbers, every power-up bar and the messages that float over the track.</summary>
    private static void Run(GameUI ui, bool pop)
    {
        ui.SetHud(new(12_345_678, 9_999, 12, 30));
        foreach (var kind in (PickupKind[])[PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier])
            ui.SetPowerBar(kind, 0.5f);
        ui.Hint(ui.Texts.T("Glisse à gauche ou à droite pour changer de voie", "Swipe left or right to change lanes"), 5f);
        if (pop) ui.Pop("+500", ui.Colors.Gold); // never during a countdown: the run stands still
    }

    private static IEnumerable<Graphic> Visible(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        foreach (var g in Graphics(root))
            if (g.Owner.ActiveInHierarchy && !IsBackdrop(g)) yield return g;
    }

    private static IEnumerable<Graphic> Graphics(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Graphic g) yield return g;
        foreach (var child in o.Children)
            foreach (var g in Graphics(child))
                yield return g;
    }

    /// <summary>The panels that reach past the window on purpose to dim or hide what lies below.</summary>
    private static bool IsBackdrop(Graphic g) => g.Owner.Name is "Dim" or "Backdrop" or "Bg";

    /// <summary>What a player reads or presses: a text with something to say, or a button.</summary>
    private static bool IsContent(Graphic g) =>
        (g is Text t && t.Value.Length > 0) || g.Owner.GetComponent<Button>() != null;

    /// <summary>
    /// Where a graphic shows on screen: a text's letters (its lines at the size it is drawn, placed as it is
    /// aligned), which may be smaller than its box or run past it; any other graphic's rectangle.
    /// </summary>
    private static UiRect Drawn(Graphic g)
    {
        var box = g.Rect.ScreenRect;
        if (g is not Text t) return box;
        t.UpdateLayout();
        if (!t.Rect.TryGetCanvasLayout(out var units, out _) || units.Width <= 0) return box;
        var k = box.Width / units.Width;
        var widest = t.Lines.Count == 0 ? 0f : t.Lines.Max(l => l.Width);
        var w = widest * k;
        var h = t.DrawnSize * (t.LineSpacing * (Math.Max(1, t.Lines.Count) - 1) + 1f) * k;
        var x = t.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft => box.X,
            TextAlignment.MiddleRight => box.XMax - w,
            _ => box.Center.X - w / 2,
        };
        var y = t.Alignment is TextAlignment.UpperLeft or TextAlignment.UpperCenter ? box.YMax - h : box.Center.Y - h / 2;
        return new UiRect(x, y, w, h);
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    private static float Overlap(UiRect a, UiRect b)
    {
        var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    private static string Path(Graphic g)
    {
        var names = new List<string>();
        for (var o = g.Owner; o != null && o.Name != "SafeArea"; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        var text = g is Text t ? " \"" + t.Value.Split('\n')[0] + "\"" : "";
        return string.Join("/", names) + text;
    }
}
