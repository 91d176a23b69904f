using Engine.Input;
using Engine.Scene;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.Tests.Game;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The menus driven by keyboard and gamepad as a player does: the focus, its moves and its presses.</summary>
public sealed class MenuFocusTests
{
    private static GameHarness Menu()
    {
        var h = new GameHarness("-seed", "1");
        // The day's gift comes up first, over the menu, and takes the focus; then the menu.
        h.Step(20);
        Assert.True(h.Game.Ui.GiftVisible);
        Assert.True(IsUnder(h.Host.Context.Canvas.Focus.Focused!.Owner, "Gift"));
        h.Host.Input.Tap(global::Engine.Input.Key.Enter);
        h.Step();
        Assert.False(h.Game.Ui.GiftVisible);
        // The menu ignores presses for a moment after it comes up.
        h.Step(20);
        return h;
    }

    /// <summary>
    /// Tells apart no focus, given as "none", and a focused button without text, given as an empty
    /// string.
    /// </summary>
    private static string Focused(GameHarness h)
    {
        var f = h.Host.Context.Canvas.Focus.Focused;
        return f == null ? "none" : UiKit.ButtonLabel(f).Value;
    }

    /// <summary>A key stroke: down for a frame, then up, so that the next stroke is a new press.</summary>
    private static void Key(GameHarness h, Key key, int frames = 2)
    {
        h.Host.Input.Tap(key);
        h.Step(frames);
    }

    [Fact]
    public void PlayHoldsTheFocusOnTheMenuAndEnterStartsARun()
    {
        using var h = Menu();
        Assert.Equal("PLAY", Focused(h));
        var ring = h.Game.Ui.FindButton(ButtonId.Play)!.FocusMark!;
        Assert.True(ring.ActiveInHierarchy);
        var clicks = 0;
        var plays = 0;
        h.Game.Ui.Clicked += () => clicks++;
        h.Game.Ui.PlayPressed += () => plays++;
        Key(h, global::Engine.Input.Key.Enter);
        Assert.Equal((1, 1), (clicks, plays));
        Assert.True(h.Game.IsPlaying);
        // In the run nothing holds the focus: Space jumps and never presses the pause button.
        h.Step(20);
        Assert.Equal("none", Focused(h));
        Key(h, global::Engine.Input.Key.Space, 3);
        Assert.True(h.Game.IsPlaying);
    }

    [Fact]
    public void TheArrowsMoveInTheOrderTheButtonsLieIn()
    {
        using var h = Menu();
        Key(h, global::Engine.Input.Key.Down);
        Assert.Equal("MISSIONS", Focused(h));
        Key(h, global::Engine.Input.Key.Left);
        Assert.Equal("SHOP", Focused(h));
        Key(h, global::Engine.Input.Key.Left); // nothing further left: the focus stays
        Assert.Equal("SHOP", Focused(h));
        h.Host.Input.SetPadConnected(true);
        h.Host.Input.TapPad(PadButton.DpadRight);
        h.Step();
        h.Host.Input.SetStick(new Vec2(1, 0));
        h.Step(5);
        h.Host.Input.SetStick(Vec2.Zero);
        h.Step();
        Assert.Equal("RANKING", Focused(h));
        Key(h, global::Engine.Input.Key.Right);
        Assert.Equal("OPTIONS", Focused(h));
        Key(h, global::Engine.Input.Key.Up);
        Assert.Equal("PLAY", Focused(h));
        // The south button presses like Enter.
        h.Host.Input.TapPad(PadButton.South);
        h.Step();
        Assert.True(h.Game.IsPlaying);
    }

    [Fact]
    public void TabWalksEveryButtonOfTheScreenInReadingOrderAndComesRound()
    {
        using var h = Menu();
        var seen = new List<string> { Focused(h) };
        for (var i = 0; i < 9; i++)
        {
            Key(h, global::Engine.Input.Key.Tab);
            seen.Add(Focused(h));
        }
        // The gem pill has no text of its own; the coin box is no button; the best run is offered only once kept.
        Assert.Equal(["PLAY", "SHOP", "MISSIONS", "RANKING", "OPTIONS", "DAILY RUN", "", "PLAY", "SHOP", "MISSIONS"], seen);
        h.Host.Input.Hold(global::Engine.Input.Key.LeftShift);
        Key(h, global::Engine.Input.Key.Tab);
        Assert.Equal("SHOP", Focused(h));
    }

    [Fact]
    public void EscapeAndEastGoBackAndTheSettingsOpenOnTheirFirstRow()
    {
        using var h = Menu();
        Key(h, global::Engine.Input.Key.Down);
        Key(h, global::Engine.Input.Key.Right);
        Key(h, global::Engine.Input.Key.Right);
        Key(h, global::Engine.Input.Key.Enter);
        Assert.Equal(GameController.State.Settings, h.Game.CurrentState);
        h.Step(20);
        Assert.Same(h.Game.Ui.Slider("music")!.Track, h.Host.Context.Canvas.Focus.Focused);
        Key(h, global::Engine.Input.Key.Escape);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        h.Step(20);
        Assert.Equal("OPTIONS", Focused(h));
        h.Game.EnterMenu();
        h.Game.Ui.Press(ButtonId.Settings);
        h.Host.Input.SetPadConnected(true);
        h.Host.Input.TapPad(PadButton.East);
        h.Step();
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
    }

    [Theory]
    [InlineData(ButtonId.Controls, "Controls")]
    [InlineData(ButtonId.Accessibility, "Accessibility")]
    public void ASettingsPageOpensOverTheSettingsAndBackReturnsToTheButtonThatOpenedIt(ButtonId opener, string page)
    {
        using var h = Menu();
        h.Game.Ui.Press(ButtonId.Settings);
        h.Step(20);
        h.Host.Context.Canvas.Focus.Focus(h.Game.Ui.FindButton(opener));
        Key(h, global::Engine.Input.Key.Enter, 20);
        Assert.True(IsUnder(h.Host.Context.Canvas.Focus.Focused!.Owner, page));
        Assert.False(h.Game.Ui.FindButton(opener)!.Owner.ActiveInHierarchy);
        // Escape leaves the page, not the settings: the second one goes back to the menu.
        Key(h, global::Engine.Input.Key.Escape, 20);
        Assert.Equal(GameController.State.Settings, h.Game.CurrentState);
        Assert.Same(h.Game.Ui.FindButton(opener), h.Host.Context.Canvas.Focus.Focused);
        Key(h, global::Engine.Input.Key.Escape);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
    }

    [Fact]
    public void AnOverlayKeepsTheFocusOnItselfAndAMousePressMovesIt()
    {
        using var h = Menu();
        h.Game.Ui.ShowGems(3);
        h.Step(20);
        var f = h.Host.Context.Canvas.Focus.Focused!;
        Assert.True(IsUnder(f.Owner, "Gems"));
        for (var i = 0; i < 6; i++) Key(h, global::Engine.Input.Key.Tab);
        Assert.True(IsUnder(h.Host.Context.Canvas.Focus.Focused!.Owner, "Gems"));
        h.Game.Ui.HideGems();
        h.Step(20);
        Assert.Equal("PLAY", Focused(h));
        // A mouse press on a button takes the focus there (and the click still works).
        var shop = h.Game.Ui.ButtonCentre(ButtonId.Shop);
        h.Host.Input.SetMouse(shop, true);
        h.Step();
        Assert.Equal("SHOP", Focused(h));
        h.Host.Input.SetMouse(shop, false);
        h.Step();
        Assert.Equal(GameController.State.Shop, h.Game.CurrentState);
    }

    [Fact]
    public void ATouchHidesTheRingAndAKeyBringsItBack()
    {
        using var h = Menu();
        var ring = h.Game.Ui.FindButton(ButtonId.Play)!.FocusMark!;
        h.Host.Input.SetTouch(1, TouchPhase.Began, new Vec2(540, 1200));
        h.Step();
        h.Host.Input.ClearTouches();
        h.Step();
        Assert.False(ring.ActiveSelf);
        Key(h, global::Engine.Input.Key.Tab);
        Assert.Equal("SHOP", Focused(h));
        Assert.True(h.Game.Ui.FindButton(ButtonId.Shop)!.FocusMark!.ActiveSelf);
        Assert.False(ring.ActiveSelf);
    }

    /// <summary>
    /// Space mashed every 0.12 s through a crash and on over the game over presses nothing there: the offer to
    /// continue holds the focus, and only a press after a moment's calm takes it.
    /// </summary>
    [Fact]
    public void AJumpMashedThroughTheCrashPressesNothingOnTheGameOver()
    {
        using var h = Menu();
        Key(h, global::Engine.Input.Key.Enter);
        Assert.True(h.Game.IsPlaying);
        var presses = new List<string>();
        h.Game.Ui.RestartPressed += () => presses.Add("again");
        h.Game.Ui.MenuPressed += () => presses.Add("menu");
        h.Game.Ui.ContinuePressed += () => presses.Add("continue");
        h.Game.Ui.ContinueAdPressed += () => presses.Add("continuead");
        h.Game.Ui.DoubleCoinsPressed += () => presses.Add("double");
        RunFixture.AddObstacle(h.Game.World, ObstacleKind.Wall, LaneLayout.Three.Center, h.Game.Motor.Z + 25f, 2f);
        var frame = 0;
        void Mash(Func<bool> until, int most)
        {
            for (var i = 0; i < most && !until(); i++, frame++)
            {
                if (frame % 7 == 0) h.Host.Input.Tap(global::Engine.Input.Key.Space);
                h.Step();
            }
        }
        Mash(() => h.Game.IsGameOver, 60 * 10);
        Assert.True(h.Game.IsGameOver);
        Mash(() => false, 60 * 3);
        Assert.True(h.Game.IsGameOver);
        Assert.Empty(presses);
        Assert.StartsWith("CONTINUE", Focused(h));
        h.Step(40);
        Key(h, global::Engine.Input.Key.Enter);
        Assert.Equal(["continue"], presses);
    }

    [Fact]
    public void TheGameOverWithNoOfferLeftStartsOnAgain()
    {
        using var h = Menu();
        Key(h, global::Engine.Input.Key.Enter);
        h.Game.Die();
        Assert.True(h.StepUntil(() => h.Game.IsGameOver));
        h.Game.Ui.HideContinues();
        h.Game.Ui.Show(GameUI.View.GameOver);
        h.Step(40);
        Assert.Equal("AGAIN", Focused(h));
    }

    /// <summary>Going back from a screen or closing an overlay puts the focus on the button that opened it.</summary>
    [Theory]
    [InlineData(ButtonId.Shop, "SHOP")]
    [InlineData(ButtonId.Missions, "MISSIONS")]
    [InlineData(ButtonId.Leaderboard, "RANKING")]
    [InlineData(ButtonId.Settings, "OPTIONS")]
    [InlineData(ButtonId.Invite, "INVITE SOMEONE")]
    public void GoingBackPutsTheFocusOnTheButtonThePlayerCameFrom(ButtonId button, string expected)
    {
        using var h = Menu();
        if (button == ButtonId.Invite)
        {
            Assert.True(h.Game.Ui.Press(ButtonId.Settings));
            h.Step(20);
            Assert.NotEqual(expected, Focused(h));
        }
        h.Host.Context.Canvas.Focus.Focus(h.Game.Ui.FindButton(button));
        h.Step(20);
        Key(h, global::Engine.Input.Key.Enter);
        h.Step(20);
        Assert.NotEqual(expected, Focused(h));
        Key(h, global::Engine.Input.Key.Escape);
        h.Step(20);
        Assert.Equal(expected, Focused(h));
    }

    [Fact]
    public void MovingTheFocusAllocatesNothing()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Menu);
        var keys = new[] { global::Engine.Input.Key.Tab, global::Engine.Input.Key.Down, global::Engine.Input.Key.Right, global::Engine.Input.Key.Up, global::Engine.Input.Key.Left };
        void Loop(int strokes)
        {
            for (var i = 0; i < strokes; i++)
            {
                f.Host.Input.Tap(keys[i % keys.Length]);
                f.Step();
                f.Step();
            }
        }
        Loop(20);
        // The least of three rounds: the runtime's own work on this thread (a method recompiled part-way, under a
        // loaded machine) may fall in one of them, while a frame that allocates would show in all three.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Loop(40);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.NotNull(f.Host.Context.Canvas.Focus.Focused);
    }

    /// <summary>
    /// Climbs from the object to the root and compares names; the object itself counts as being
    /// under its own name.
    /// </summary>
    private static bool IsUnder(SceneObject o, string name)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}
