/*
 * Plays the shop through a GameHarness and checks what a player would see and pay. Tests start in
 * InTheShop, which seeds the save with coins, opens the shop and hands over a harness the caller
 * must dispose. They then press buttons, move the focus or feed the keyboard, pad or mouse, and
 * step frames so that the game reacts before anything is asserted. Results are read from the save,
 * from the button labels, from the vertex colours of the runner, or from screen rectangles
 * compared with the projected runner.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Marlova.Game;
using Marlova.Player;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Tests.Game;
using Marlova.Tools.HeroAssets;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The shop as a player uses it: outfits worn where they show, previewed before buying, bought only on purpose.</summary>
public sealed class ShopTests
{
    /// <summary>The game on its menu with this many coins (the day's gift already taken), then in the shop.</summary>
    private static GameHarness InTheShop(int coins, bool skinned = false, int width = 1080, int height = 1920, params string[] args)
    {
        // Shared by the two callbacks below: the first fills it and the second hands it to the
        // game, so they must run in that order. It stays null for the built-in runner.
        SceneObject? model = null;
        var h = new GameHarness(ctx =>
        {
            ctx.Screen.SetSize(width, height);
            var s = SaveData.Load(ctx.Prefs);
            s.Daily.LastDay = DailyGift.DayOf(DateTime.Now);
            s.Coins = coins;
            // The changed data has to be written back to the preferences, because that is how the
            // coins reach the game's own save.
            s.Save();
            if (skinned) model = HeroModel.Build(ctx);
        }, g => g.HeroModel = model, ["-seed", "5", "-lang", "en", .. args]);
        h.Step(20);
        Assert.True(h.Game.Ui.Press(ButtonId.Shop));
        h.Step(20);
        Assert.Equal(GameController.State.Shop, h.Game.CurrentState);
        return h;
    }

    /// <summary>
    /// Allows a difference of 2 per channel for rounding and ignores alpha: reds of 100 and 102
    /// match, 100 and 103 do not.
    /// </summary>
    private static bool Close(Color8 a, Color8 b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    /// <summary>
    /// The colours the runner shows in one region of its body: the built-in runner's parts by name, or the vertices of
    /// the skinned model that follow the bones of that region.
    /// </summary>
    private static List<Color8> RegionColours(PlayerView hero, string region)
    {
        // The two bodies spell their names differently, "ThighL" for a part and "Thigh.L" for a
        // bone, so each region needs both lists. A region other than "top" or "trousers" falls
        // through to the forearms.
        var (parts, bones) = region switch
        {
            "top" => (new[] { "Spine", "UpperArmL", "UpperArmR" }, new[] { "Spine", "Chest", "UpperArm.L", "UpperArm.R" }),
            "trousers" => (new[] { "ThighL", "ThighR", "ShinL", "ShinR" }, new[] { "Thigh.L", "Thigh.R", "Shin.L", "Shin.R" }),
            _ => (new[] { "ForeArmL", "ForeArmR" }, new[] { "ForeArm.L", "ForeArm.R" }),
        };
        // Without a skin, or with a skin that has no mesh, the built-in parts are read; a missing
        // part throws rather than giving fewer colours.
        if (hero.HeroSkin is not { SharedMesh: { } mesh } skin)
            return [.. parts.SelectMany(p => hero.Owner.Find(p)!.GetComponent<MeshRenderer>()!.Mesh!.Colors.ToArray())];
        var colours = new List<Color8>();
        // Only the first bone index, B0, decides the region, so a vertex blended across a joint
        // counts for one bone. Colours stay in vertex order, which lets two readings be compared
        // element by element.
        for (var i = 0; i < mesh.VertexCount; i++)
            if (bones.Contains(skin.Bones[mesh.Weights[i].B0]!.Name)) colours.Add(mesh.Colors[i]);
        return colours;
    }

    /// <summary>
    /// One matching vertex is enough, so a false result means that no vertex of the region has the
    /// colour.
    /// </summary>
    private static bool Shows(List<Color8> colours, Color c) => colours.Any(x => Close(x, MeshKit.C(c)));

    /// <summary>A purchase as a player makes it: a press, a moment to read the question, a second press.</summary>
    private static void Buy(GameHarness h, ButtonId button)
    {
        h.Game.Ui.Press(button);
        // Half a second at 60 frames a second. A second press after only a few frames would count
        // as mashing and buy nothing.
        h.Step(30);
        h.Game.Ui.Press(button);
        h.Step();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnOutfitBoughtRepaintsTheTopAndTheTrousersOnEitherBodyInEitherLook(bool classic, bool skinned)
    {
        using var h = InTheShop(5000, skinned, args: classic ? ["-classic"] : []);
        var hero = h.Game.Hero;
        // Makes sure the intended body is being tested, since RegionColours would otherwise
        // quietly read the built-in parts.
        Assert.Equal(skinned, hero.HeroSkin != null);
        // Taken before any purchase; the forearms must keep exactly these colours through every
        // outfit.
        var bareArms = RegionColours(hero, "arms");
        // The purchases follow one another in one game, so the later outfits are painted over a
        // bought one and not just over the first.
        foreach (var outfit in (int[])[4, 1, 5])
        {
            Buy(h, ButtonIds.Skin(outfit));
            Assert.Equal(outfit, h.Game.Save.Skin);
            foreach (var (region, colour) in (ValueTuple<string, Color>[])[("top", Palette.Skins[outfit]), ("trousers", Palette.Trousers[outfit])])
            {
                var shown = RegionColours(hero, region);
                Assert.True(Shows(shown, colour), $"outfit {outfit}: no {region} in {colour}");
                // What the first outfit wore there is gone: the change shows at a glance.
                var first = region == "top" ? Palette.Skins[0] : Palette.Trousers[0];
                Assert.False(Shows(shown, first), $"outfit {outfit}: the {region} still wears the first outfit's {first}");
            }
            Assert.Equal(bareArms, RegionColours(hero, "arms"));
        }
        // Each outfit is charged once: at the 750 coins the shop shows, 5000 − 3 × 750 leaves
        // 2750.
        Assert.Equal(5000 - 3 * SaveData.SkinCost, h.Game.Save.Coins);
    }

    [Fact]
    public void TheRunnerWearsTheOutfitUnderTheCursorAndTakesItOffOnLeaving()
    {
        using var h = InTheShop(5000);
        var ui = h.Game.Ui;
        var focus = h.Context.Canvas.Focus;

        // The keyboard's focus is the cursor while it moves.
        focus.Focus(ui.FindButton(ButtonId.Skin3));
        h.Step(2);
        // Hero.Skin is the outfit on show, which may differ from Save.Skin, the one worn.
        Assert.Equal(3, h.Game.Hero.Skin);
        h.Host.Input.Tap(global::Engine.Input.Key.Left);
        h.Step(2);
        Assert.Equal(2, h.Game.Hero.Skin);
        // An upgrade button has no outfit to preview, so the runner goes back to the worn one,
        // still 0.
        focus.Focus(ui.UpgradeButton(Upgrade.Magnet));
        h.Step(2);
        Assert.Equal(0, h.Game.Hero.Skin);

        // Then the mouse, once it moves: over an outfit, and off it onto the runner.
        h.Host.Input.SetMouse(ui.ButtonCentre(ButtonId.Skin5), false);
        h.Step(2);
        Assert.Equal(5, h.Game.Hero.Skin);
        h.Host.Input.SetMouse(new Vec2(200, 900), false);
        h.Step(2);
        Assert.Equal(0, h.Game.Hero.Skin);

        // A preview is only a look: nothing is bought or worn, and leaving the shop puts the worn outfit back.
        h.Host.Input.SetMouse(ui.ButtonCentre(ButtonId.Skin1), false);
        h.Step(2);
        Assert.Equal(1, h.Game.Hero.Skin);
        // The mouse is still over outfit 1 here, so it is leaving the shop that ends the preview,
        // not the cursor moving away.
        Assert.True(ui.Press(ButtonId.Back));
        h.Step(2);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal(0, h.Game.Hero.Skin);
        Assert.Equal((5000, 0, 1), (h.Game.Save.Coins, h.Game.Save.Skin, h.Game.Save.OwnedSkins));
    }

    public enum Device { Keyboard, Pad, Mouse }

    /// <summary>
    /// Each row gives the device, the button and its price. The price is checked twice, in the
    /// question's text and in the coins taken.
    /// </summary>
    public static TheoryData<Device, ButtonId, int> Mashes() => new()
    {
        { Device.Keyboard, ButtonId.UpgradeMagnet, 250 },
        { Device.Keyboard, ButtonId.Skin2, SaveData.SkinCost },
        { Device.Pad, ButtonId.UpgradeShield, 250 },
        { Device.Mouse, ButtonId.Skin4, SaveData.SkinCost },
        { Device.Mouse, ButtonId.UpgradeMultiplier, 250 },
    };

    [Theory]
    [MemberData(nameof(Mashes))]
    public void MashedPressesBuyNothingAndOnlyADeliberateSecondPressBuys(Device device, ButtonId button, int cost)
    {
        // Enough for 25 purchases at 750 coins, 18,750 in all, so an unchanged balance cannot come
        // from running out of money.
        const int coins = 23_700;
        using var h = InTheShop(coins);
        var ui = h.Game.Ui;
        var target = ui.FindButton(button)!;
        // Enter and the pad's button act on the focused button, so the target needs the focus
        // first; the mouse row aims at its centre instead.
        h.Context.Canvas.Focus.Focus(target);
        h.Host.Input.SetPadConnected(device == Device.Pad);
        // Only feeds the input; the interface sees the press in the frames stepped afterwards.
        void Press()
        {
            switch (device)
            {
                case Device.Keyboard: h.Host.Input.Tap(global::Engine.Input.Key.Enter); break;
                case Device.Pad: h.Host.Input.TapPad(PadButton.South); break;
                default: h.Host.Input.Click(ui.ButtonCentre(button)); break;
            }
        }

        // A press every 0.12 s for three seconds, as a player hammering the key.
        for (var i = 0; i < 25; i++)
        {
            Press();
            h.Step(7);
        }
        // The presses span 175 frames and still buy nothing, while a pause of 30 frames is enough
        // below. What counts is the quiet time before a press, not the time since the question
        // first appeared.
        Assert.Equal(coins, h.Game.Save.Coins);
        Assert.Contains("BUY?", ui.AskingText);
        Assert.Contains(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.AskingText);

        // The question read, one press buys once.
        h.Step(30);
        Press();
        h.Step(3);
        Assert.Equal(coins - cost, h.Game.Save.Coins);
        Assert.Equal("", ui.AskingText);
        // Loads a fresh copy from the preferences, which proves that the purchase was stored and
        // not just changed in memory.
        Assert.Equal(coins - cost, SaveData.Load(h.Context.Prefs).Coins);
    }

    [Fact]
    public void MashedEnterOnTheAdFreeOptionLandsOnCancelAndBuyingTakesAMoveToBuy()
    {
        // No coins are needed: this option is bought through the purchase sheet.
        using var h = InTheShop(0);
        var ui = h.Game.Ui;
        h.Context.Canvas.Focus.Focus(ui.NoAdsButton);
        // The purchase sheet comes up at the first press; the presses after it reach its CANCEL, never BUY.
        for (var i = 0; i < 4; i++)
        {
            h.Host.Input.Tap(Key.Enter);
            h.Step(7);
        }
        Assert.False(h.Game.Save.NoAds);
        // Enter on CANCEL closes the sheet and a later Enter may open it again, so it can be
        // either open or closed after four presses. Both are accepted, but an open sheet must have
        // its focus on CANCEL.
        if (ui.AdVisible) Assert.Equal("CANCEL", UiKit.ButtonLabel(h.Context.Canvas.Focus.Focused!).Value);
        if (ui.AdVisible) ui.Press(ButtonId.Cancel);
        Assert.Equal(GameController.State.Shop, h.Game.CurrentState);

        h.Context.Canvas.Focus.Focus(ui.NoAdsButton);
        // Enter opens the sheet, Left moves from CANCEL to BUY, and Enter buys. The 45 frames
        // before each key keep it from being taken for mashing.
        foreach (var key in (Key[])[Key.Enter, Key.Left, Key.Enter])
        {
            h.Step(45);
            h.Host.Input.Tap(key);
            h.Step(2);
        }
        Assert.True(h.Game.Save.NoAds);
    }

    [Fact]
    public void AnUnansweredQuestionLapsesAndMovingOffItTakesItBack()
    {
        using var h = InTheShop(5000);
        var ui = h.Game.Ui;
        var label = UiKit.ButtonLabel(ui.UpgradeButton(Upgrade.Magnet));
        ui.PressUpgrade(Upgrade.Magnet);
        Assert.Equal("BUY?\n250", label.Value);
        // Waits half a second beyond the limit, converted to frames at 60 a second.
        h.Step((int)((GameUI.ConfirmLapse + 0.5f) * 60));
        Assert.Equal("250", label.Value);
        // After the lapse this press asks again instead of answering the old question, so the
        // coins stay at 5000.
        ui.PressUpgrade(Upgrade.Magnet);
        Assert.Equal(5000, h.Game.Save.Coins);

        // The focus must be on outfit 1 before the question is asked, so that Left below really
        // moves off it.
        h.Context.Canvas.Focus.Focus(ui.FindButton(ButtonId.Skin1));
        h.Step();
        ui.PressSkin(1);
        Assert.Equal("Azure\nBUY? 750", ui.SkinText(1));
        h.Host.Input.Tap(global::Engine.Input.Key.Left);
        h.Step(2);
        Assert.Equal("Azure\n750 coins", ui.SkinText(1));
        Assert.Equal(5000, h.Game.Save.Coins);
    }

    /// <summary>Where the runner stands on screen (pixels, y up): the box round its body as the camera sees it.</summary>
    private static UiRect RunnerOnScreen(GameHarness h, int width, int height)
    {
        var cam = h.Context.MainCamera!;
        // Inverting the camera's own transform gives the step from world to camera space.
        Mat4.Invert(cam.Owner.LocalToWorld, out var toCamera);
        var tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        // Starts inside out, so the first projected point sets both corners.
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var part in Marlova.Tests.Player.HeroViewFixture.BodyParts)
        {
            var o = h.Game.Hero.Owner.Find(part)!;
            foreach (var p in o.GetComponent<MeshRenderer>()!.Mesh!.Positions.ToArray())
            {
                var v = Vec3.Transform(Vec3.Transform(p, o.LocalToWorld), toCamera);
                // Perspective projection with a vertical field of view, so both axes scale by half
                // the height. In a 1080 x 1920 window a point with X = 0 lands at 540, and one
                // with Y = Z * tan at 960 + 960 = 1920, the top edge.
                var s = new Vec2(width / 2f + v.X / (v.Z * tan) * height / 2f, height / 2f + v.Y / (v.Z * tan) * height / 2f);
                min = Vec2.Min(min, s);
                max = Vec2.Max(max, s);
            }
        }
        return UiRect.FromMinMax(min, max);
    }

    [Theory]
    [MemberData(nameof(ShapesData))]
    public void TheShopLeavesTheRunnerInView(int width, int height)
    {
        using var h = InTheShop(5000, false, width, height);
        h.Step(90);
        var runner = RunnerOnScreen(h, width, height);
        Assert.True(runner.X >= 0 && runner.XMax <= width && runner.Y >= 0 && runner.YMax <= height, $"the runner at {runner} leaves the {width} x {height} window");
        var shop = h.Context.Scene.Find("SafeArea")!.Children.First(c => c.Name == "Shop");
        foreach (var g in Graphics(shop))
        {
            // Skips what is inactive, the background, and fully transparent graphics unless they
            // are texts; empty texts are dropped on the next line.
            if (!g.Owner.ActiveInHierarchy || g.Owner.Name == "Bg" || g.Color.A <= 0f && g is not Text) continue;
            if (g is Text { Value.Length: 0 }) continue;
            var r = g.Rect.ScreenRect;
            // Width shared by the two boxes, negative when they are apart: a graphic from 590 to
            // 900 and a runner from 400 to 600 share 600 − 590 = 10. Only an overlap above 2
            // pixels both ways counts as covering.
            var w = MathF.Min(r.XMax, runner.XMax) - MathF.Max(r.X, runner.X);
            var ht = MathF.Min(r.YMax, runner.YMax) - MathF.Max(r.Y, runner.Y);
            Assert.False(w > 2f && ht > 2f, $"{g.Owner.Name} at {r} covers the runner at {runner} in a {width} x {height} window");
        }
    }

    public static TheoryData<int, int> ShapesData()
    {
        // Distinct drops an added shape that the layout test already lists, so no window size runs
        // twice.
        var d = new TheoryData<int, int>();
        // The layout test's shapes, with a tall phone, a squarer desktop window and the narrowest landscape one.
        foreach (var (w, h) in ShapeLayoutTests.Shapes.Concat([(600, 1400), (1280, 1024), (1440, 960)]).Distinct()) d.Add(w, h);
        return d;
    }

    /// <summary>
    /// Walks the tree depth first and includes inactive objects, which is why the caller filters
    /// them.
    /// </summary>
    private static IEnumerable<Graphic> Graphics(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Graphic g) yield return g;
        foreach (var child in o.Children)
            foreach (var g in Graphics(child))
                yield return g;
    }
}
