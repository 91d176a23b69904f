/*
 * Plays the game by clicking its buttons and checks the state, view and texts that follow. Each
 * test builds its own GameHarness with a fixed seed and language, so runs do not share a game.
 * Presses go through ClickAt, which aims at the centre of the drawn button, and Label reads back
 * what a button says. The harness is stepped by hand between actions, so an assertion sees the
 * game as the last step left it.
 */
using Engine.Input;
using Marlova.Game;
using Marlova.Simulation.Saves;
using Marlova.Tests.Game;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The whole game played with the mouse, clicking where the buttons are drawn.</summary>
public sealed class MousePlayTests
{
    /// <summary>
    /// Presses a button the way a player can: it must exist, be active together with its parents,
    /// and be what a hit test at its centre returns. A panel lying over it therefore fails the test
    /// instead of being bypassed. The two steps after the click give the game time to react, so
    /// callers can assert at once.
    /// </summary>
    private static void ClickAt(GameHarness h, ButtonId button)
    {
        var ui = h.Game.Ui;
        var b = ui.FindButton(button)!;
        Assert.True(b.Owner.ActiveInHierarchy, button + " is not on screen");
        var p = ui.ButtonCentre(button);
        Assert.Same(b, h.Context.Canvas.ButtonAt(p)); // nothing covers it
        h.Host.Input.Click(p);
        h.Step(2);
    }

    private static string Label(GameHarness h, ButtonId button) => UiKit.ButtonLabel(h.Game.Ui.FindButton(button)!).Value;

    [Fact]
    public void PlayPauseResumeCrashAndBackToTheMenuWithTheMouse()
    {
        using var h = new GameHarness("-seed", "11", "-lang", "en");
        h.Game.Ui.CloseOverlays();
        // The gift is not certain to be open. When it is, it has to go first, because an overlay
        // above the menu can make the hit test for Play fail.
        if (h.Game.Ui.GiftVisible) ClickAt(h, ButtonId.Gift);
        Assert.Equal("PLAY", Label(h, ButtonId.Play));
        ClickAt(h, ButtonId.Play);
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);

        h.Step(30);
        ClickAt(h, ButtonId.Pause);
        Assert.Equal(GameController.State.Paused, h.Game.CurrentState);
        Assert.Equal(GameUI.View.Pause, h.Game.Ui.CurrentView);

        ClickAt(h, ButtonId.Resume);
        // Resuming does not lead straight back to play: a countdown from 3 runs first, and the
        // wait below allows it 60 * 5 = 300 steps.
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        Assert.Equal("3", h.Game.Ui.CountdownText);
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Playing, 60 * 5));
        Assert.Equal(GameUI.View.Hud, h.Game.Ui.CurrentView);

        // Nobody steers: the runner crashes sooner or later.
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.GameOver, 60 * 120));
        Assert.Equal(GameUI.View.GameOver, h.Game.Ui.CurrentView);
        Assert.Equal("AGAIN", Label(h, ButtonId.Restart));
        Assert.Equal("MENU", Label(h, ButtonId.Menu));

        ClickAt(h, ButtonId.Restart);
        h.Game.Ui.CloseOverlays(); // an interstitial may come first
        h.Step();
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);

        // The limit of 60 * 120 = 7,200 steps makes a run that never ends fail here rather than
        // hang the test.
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.GameOver, 60 * 120));
        ClickAt(h, ButtonId.Menu);
        h.Game.Ui.CloseOverlays();
        h.Step();
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal(GameUI.View.Menu, h.Game.Ui.CurrentView);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void FrenchMenuStartsARunWithJouer()
    {
        using var h = new GameHarness("-seed", "7", "-lang", "fr");
        if (h.Game.Ui.GiftVisible) ClickAt(h, ButtonId.Gift);
        Assert.Equal("JOUER", Label(h, ButtonId.Play));
        ClickAt(h, ButtonId.Play);
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);
        h.Step(60);
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.GameOver, 60 * 120));
        Assert.Equal("REJOUER", Label(h, ButtonId.Restart));
    }

    [Fact]
    public void ShopAndBackWithTheMouseShowTheSavedValues()
    {
        using var h = new GameHarness("-seed", "7", "-lang", "en");
        if (h.Game.Ui.GiftVisible) ClickAt(h, ButtonId.Gift);
        ClickAt(h, ButtonId.Shop);
        Assert.Equal(GameUI.View.Shop, h.Game.Ui.CurrentView);
        Assert.Equal("Level 0/5   •   9 s", h.Game.Ui.UpgradeLevelText(Upgrade.Magnet));
        ClickAt(h, ButtonId.Back);
        Assert.Equal(GameUI.View.Menu, h.Game.Ui.CurrentView);
        ClickAt(h, ButtonId.Settings);
        Assert.Equal(GameUI.View.Settings, h.Game.Ui.CurrentView);
        Assert.Equal("ON", h.Game.Ui.ToggleText("vsync"));
        ClickAt(h, ButtonId.ToggleVSync);
        Assert.Equal("OFF", h.Game.Ui.ToggleText("vsync"));
        // The label alone could change without the setting being stored, so the save is checked
        // too.
        Assert.False(h.Game.Save.VSync);
    }

    /// <summary>
    /// A player who only uses the mouse is told to drag, sees no focus ring after a click, and a key brings the
    /// ring and the key hints back.
    /// </summary>
    [Fact]
    public void AMousePlayerIsToldToDragAndTheRingWaitsForAKey()
    {
        using var h = new GameHarness("-seed", "7", "-lang", "en");
        if (h.Game.Ui.GiftVisible) ClickAt(h, ButtonId.Gift);
        ClickAt(h, ButtonId.Settings);
        Assert.Equal(InputDevice.Mouse, h.Context.Input.LastDevice);
        Assert.Contains("Drag the mouse", h.Game.Ui.HowToPlayText);
        h.Step(20);
        // A control holds the focus even though no key was pressed; only its mark stays hidden.
        var focused = h.Context.Canvas.Focus.Focused!;
        Assert.False(focused.FocusMark!.ActiveSelf);
        h.Host.Input.Tap(Key.Tab);
        h.Step(2);
        // The focus is read again because Tab may have moved it to another control.
        Assert.True(h.Context.Canvas.Focus.Focused!.FocusMark!.ActiveSelf);
        ClickAt(h, ButtonId.Back);
        Assert.False(h.Context.Canvas.Focus.Focused!.FocusMark!.ActiveSelf);
        ClickAt(h, ButtonId.Play);
        // The two clicks since Tab make the mouse the latest device again, so the hint speaks of
        // dragging.
        Assert.Equal("Drag the mouse left or right\nto change lanes", h.Game.Ui.HintText);
    }
}
