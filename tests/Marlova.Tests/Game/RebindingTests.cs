/*
 * Rebinds keys and pad buttons on the controls page and checks that the new ones act and the old
 * ones do not. OnControlsPage opens the page in a new harness, Rebind or RebindPad gives the
 * chosen action's cell one press, and the page's message and cell text show the outcome. Play then
 * starts a run, where Jumps or the motor's target lane shows whether an input still works. Input
 * and page changes take effect as the harness is stepped, so presses are followed by steps before
 * the asserts. Two tests also start a game from saved text, to check how bindings load.
 */
using Engine.Input;
using Marlova.Controls;
using Marlova.Game;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>The controls page, driven as a player does: open it, pick an action, press the new key, then play.</summary>
public sealed class RebindingTests
{
    /// <summary>
    /// Goes through the settings to the controls page and hands the harness to the caller, who
    /// disposes it. Passing args replaces the default seed and language together, so a caller that
    /// compares English messages must name the language again. A live jump cell is the sign that
    /// the page is open, here and in the tests below.
    /// </summary>
    private static GameHarness OnControlsPage(Action<global::Engine.Context.EngineContext>? prepare = null, params string[] args)
    {
        var h = new GameHarness(prepare, args.Length > 0 ? args : ["-seed", "1", "-lang", "en"]);
        h.Game.Ui.Press(ButtonId.Settings);
        h.Step();
        h.Game.Ui.Press(ButtonId.Controls);
        h.Step();
        Assert.True(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
        return h;
    }

    /// <summary>Picks the action's cell, then taps the key once the wait has begun, and lets it go.</summary>
    private static void Rebind(GameHarness h, GameAction a, Key key)
    {
        h.Game.Ui.Press(ButtonIds.BindKey(a));
        h.Step(2);
        // Without a wait in progress the tap would act as an ordinary menu key, and the test would
        // fail later for a misleading reason.
        Assert.True(h.Game.Ui.ControlsCapturing);
        h.Host.Input.Tap(key);
        h.Step(3);
    }

    /// <summary>
    /// Works like Rebind, but on the action's pad cell. It does not connect a pad, so tests that go
    /// on to play with one call SetPadConnected themselves.
    /// </summary>
    private static void RebindPad(GameHarness h, GameAction a, PadButton button)
    {
        h.Game.Ui.Press(ButtonIds.BindPad(a));
        h.Step(2);
        Assert.True(h.Game.Ui.ControlsCapturing);
        h.Host.Input.TapPad(button);
        h.Step(3);
    }

    private static void Play(GameHarness h)
    {
        RunFixture.BareRun(h);
        h.Step(30);
    }

    /// <summary>
    /// Waits until the runner stands on the ground, so that the air time of an earlier jump is not
    /// credited to this press. Being off the ground three steps after the press counts as a jump.
    /// </summary>
    private static bool Jumps(GameHarness h, Action press)
    {
        h.StepUntil(() => h.Game.Motor.Grounded);
        press();
        h.Step(3);
        return !h.Game.Motor.Grounded;
    }

    [Fact]
    public void AJumpRebindToJJumpsWithJAndNoLongerWithUpOrSpace()
    {
        using var h = OnControlsPage();
        Rebind(h, GameAction.Jump, Key.J);
        Assert.Equal("JUMP: J", h.Game.Ui.ControlsMessage);
        Assert.Equal("J", h.Game.Ui.ControlsCell(GameAction.Jump, false));
        Assert.Equal(GameController.State.Settings, h.Game.CurrentState);
        Play(h);
        // Up and W are default jump keys like Space, so their failing here shows that a rebind
        // replaces the action's whole list instead of adding to it.
        Assert.False(Jumps(h, () => h.Host.Input.Tap(Key.Up)));
        Assert.False(Jumps(h, () => h.Host.Input.Tap(Key.W)));
        Assert.True(Jumps(h, () => h.Host.Input.Tap(Key.J)));
        // Space is still confirm's in the menus, but no longer jumps.
        Assert.False(Jumps(h, () => h.Host.Input.Tap(Key.Space)));
    }

    /// <summary>
    /// D, S, Space, Escape and Enter belong to other actions by default, while F11 is refused
    /// without a holder. Space is shared by jump and confirm, and the refusal for pause names jump.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Jump, Key.D, "D already does RIGHT: pick another, or change RIGHT first.")]
    [InlineData(GameAction.Left, Key.S, "S already does ROLL: pick another, or change ROLL first.")]
    [InlineData(GameAction.Pause, Key.Space, "Space already does JUMP: pick another, or change JUMP first.")]
    [InlineData(GameAction.Confirm, Key.Escape, "Escape already does PAUSE: pick another, or change PAUSE first.")]
    [InlineData(GameAction.Jump, Key.F11, "F11 is kept by the game.")]
    [InlineData(GameAction.Back, Key.Enter, "Enter already does CONFIRM: pick another, or change CONFIRM first.")]
    public void ATakenKeyIsRefusedWithAMessageAndNothingChanges(GameAction action, Key key, string message)
    {
        using var h = OnControlsPage();
        var before = h.Game.Ui.ControlsCell(action, false);
        // The confirm row asks the bindings directly, expects pause as the holder of Escape, and
        // ends before the page is driven.
        if (action == GameAction.Confirm)
        {
            // Escape cancels any wait but BACK's: confirm meets Escape through a save that offers it.
            Assert.Equal(RebindOutcome.Taken, Bindings.Of(h.Context).BindKey(action, key, out var holder));
            Assert.Equal(GameAction.Pause, holder);
            return;
        }
        Rebind(h, action, key);
        Assert.Equal(message, h.Game.Ui.ControlsMessage);
        Assert.Equal(before, h.Game.Ui.ControlsCell(action, false));
        // The refused key pressed no button on its way out: the page waits for nothing.
        h.Step(30);
        Assert.False(h.Game.Ui.ControlsCapturing);
    }

    /// <summary>
    /// Enter is confirm's key by default, yet jump may have it as well, whereas back is refused it
    /// in the test above. The danger is that the same press also confirms the focused cell and
    /// starts a new wait, which the thirty steps would reveal.
    /// </summary>
    [Fact]
    public void AConfirmKeyBoundToJumpIsNotTakenAsAPressOfTheCell()
    {
        using var h = OnControlsPage();
        Rebind(h, GameAction.Jump, Key.Enter);
        Assert.Equal("JUMP: Enter", h.Game.Ui.ControlsMessage);
        h.Step(30);
        Assert.False(h.Game.Ui.ControlsCapturing);
        Play(h);
        Assert.True(Jumps(h, () => h.Host.Input.Tap(Key.Enter)));
    }

    /// <summary>
    /// Tab is in no action's default list, so this refusal does not depend on another action
    /// holding the key.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Confirm, Key.Up)]
    [InlineData(GameAction.Back, Key.Tab)]
    [InlineData(GameAction.Back, Key.Left)]
    public void ConfirmAndBackRefuseTheKeysThatMoveThroughTheMenus(GameAction action, Key key)
    {
        using var h = OnControlsPage();
        var before = h.Game.Ui.ControlsCell(action, false);
        Rebind(h, action, key);
        Assert.Contains("moves through the menus", h.Game.Ui.ControlsMessage);
        Assert.Equal(before, h.Game.Ui.ControlsCell(action, false));
        // The menus still answer: back leaves the page, as before.
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.False(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
    }

    [Fact]
    public void ConfirmAndBackFollowTheirNewKeysInTheMenus()
    {
        using var h = OnControlsPage();
        Rebind(h, GameAction.Back, Key.Backspace);
        Rebind(h, GameAction.Confirm, Key.K);
        // Escape is pause's still, which does nothing in a menu; Backspace goes back.
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.True(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
        h.Host.Input.Tap(Key.Backspace);
        h.Step(2);
        // The state is Settings with the controls page open or closed, so only the jump cell going
        // dead shows that Backspace closed the page.
        Assert.Equal(GameController.State.Settings, h.Game.CurrentState);
        Assert.False(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
        // Enter no longer presses the focused CONTROLS button; K does.
        h.Context.Canvas.Focus.Focus(h.Game.Ui.FindButton(ButtonId.Controls));
        h.Step(20);
        h.Host.Input.Tap(Key.Enter);
        h.Step(2);
        Assert.False(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
        h.Host.Input.Tap(Key.K);
        h.Step(2);
        Assert.True(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);
    }

    [Fact]
    public void EscapeCancelsAWaitButIsAKeyForBackWhoseWaitEndsByItself()
    {
        using var h = OnControlsPage();
        h.Game.Ui.Press(ButtonIds.BindKey(GameAction.Jump));
        h.Step(2);
        Assert.Contains("Escape cancels", h.Game.Ui.ControlsCaptureText);
        h.Host.Input.Tap(Key.Escape);
        h.Step(3);
        Assert.False(h.Game.Ui.ControlsCapturing);
        Assert.Equal("Nothing changed.", h.Game.Ui.ControlsMessage);
        // The Escape that cancelled did not close the page too.
        Assert.True(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);

        h.Game.Ui.Press(ButtonIds.BindKey(GameAction.Back));
        h.Step(2);
        Assert.Contains("wait 5 s", h.Game.Ui.ControlsCaptureText);
        // The harness is taken to run 60 steps a second. With a wait of 5 s, as the caption says,
        // this makes 5 * 60 + 5 = 305 steps, a few more than needed.
        h.Step((int)(ControlsPanel.CaptureSeconds * 60) + 5);
        Assert.False(h.Game.Ui.ControlsCapturing);
        Assert.Equal("Nothing changed.", h.Game.Ui.ControlsMessage);
        // Escape is accepted for back although pause holds it too, since the two share it by
        // default. If it cancelled this wait as it does others, back could not be given its
        // default key here.
        Rebind(h, GameAction.Back, Key.Escape);
        Assert.Equal("BACK: Escape", h.Game.Ui.ControlsMessage);
    }

    /// <summary>
    /// Changes one key and one pad button first, so that the reset has to restore both lists. The
    /// last argument of ControlsCell picks the column: false for keys, true for the pad.
    /// </summary>
    [Fact]
    public void ResetRestoresTodaysKeysAndButtons()
    {
        using var h = OnControlsPage();
        Rebind(h, GameAction.Jump, Key.J);
        RebindPad(h, GameAction.Roll, PadButton.West);
        h.Game.Ui.Press(ButtonId.ResetControls);
        h.Step();
        Assert.Equal("↑ / Space / W / Z", h.Game.Ui.ControlsCell(GameAction.Jump, false));
        Assert.Equal("D-pad ↓ / Stick ↓", h.Game.Ui.ControlsCell(GameAction.Roll, true));
        Assert.Equal("Default controls restored.", h.Game.Ui.ControlsMessage);
        // Parses the text stored in the prefs instead of asking the running game, so the reset
        // must have been saved as well as shown.
        var save = SaveData.FromJson(h.Context.Prefs.GetString(SaveData.Key));
        Assert.Equal(SaveData.DefaultKeyBindings, save.KeyBindings);
        Assert.Equal(SaveData.DefaultPadBindings, save.PadBindings);
        Play(h);
        Assert.True(Jumps(h, () => h.Host.Input.Tap(Key.Space)));
    }

    [Fact]
    public void BindingsAreSavedAcrossARestart()
    {
        string text;
        using (var h = OnControlsPage())
        {
            Rebind(h, GameAction.Jump, Key.J);
            RebindPad(h, GameAction.Jump, PadButton.North);
            // The text is taken before the first harness is disposed and is the only thing handed
            // to the second, so whatever bindings survive must come from the save.
            text = h.Context.Prefs.GetString(SaveData.Key);
        }
        using var again = new GameHarness(c => c.Prefs.SetString(SaveData.Key, text), "-seed", "1", "-lang", "en");
        again.Host.Input.SetPadConnected(true);
        Play(again);
        Assert.False(Jumps(again, () => again.Host.Input.Tap(Key.Up)));
        Assert.True(Jumps(again, () => again.Host.Input.Tap(Key.J)));
        Assert.False(Jumps(again, () => again.Host.Input.TapPad(PadButton.South)));
        Assert.True(Jumps(again, () => again.Host.Input.TapPad(PadButton.North)));
    }

    [Fact]
    public void APadRebindSteersWithTheNewButtonAndIsRefusedWhenTaken()
    {
        using var h = OnControlsPage();
        h.Host.Input.SetPadConnected(true);
        RebindPad(h, GameAction.Left, PadButton.LeftShoulder);
        Assert.Equal("LEFT: LB", h.Game.Ui.ControlsMessage);
        // The left shoulder has just become left's button, so giving it to right must be refused
        // with left named as the holder.
        RebindPad(h, GameAction.Right, PadButton.LeftShoulder);
        Assert.Equal("LB already does LEFT: pick another, or change LEFT first.", h.Game.Ui.ControlsMessage);
        RebindPad(h, GameAction.Back, PadButton.DpadDown);
        Assert.Contains("moves through the menus", h.Game.Ui.ControlsMessage);
        // The pad's back button cancels a pad wait.
        h.Game.Ui.Press(ButtonIds.BindPad(GameAction.Jump));
        h.Step(2);
        h.Host.Input.TapPad(PadButton.East);
        h.Step(3);
        Assert.Equal("Nothing changed.", h.Game.Ui.ControlsMessage);
        Assert.True(h.Game.Ui.FindButton(ButtonId.BindKeyJump)!.IsLive);

        Play(h);
        // Lanes are numbered from the left, so a left swipe lowers the target by one. The old
        // D-pad button must leave it alone, and the new one must take it to lane - 1.
        var lane = h.Game.Motor.TargetLane;
        h.Host.Input.TapPad(PadButton.DpadLeft);
        h.Step();
        Assert.Equal(lane, h.Game.Motor.TargetLane);
        h.Host.Input.TapPad(PadButton.LeftShoulder);
        h.Step();
        Assert.Equal(lane - 1, h.Game.Motor.TargetLane);
    }

    /// <summary>
    /// The expected texts use the button's label, so North appears as Y. The how-to-play text is
    /// read while still on the page, and the hint once the tutorial reaches step 1 in the run.
    /// </summary>
    [Theory]
    [InlineData(false, "Press J to jump\nover the benches", "J: jump")]
    [InlineData(true, "Press Y to jump\nover the benches", "Y: jump")]
    public void TheHintsAndTheHowToPlayNameTheNewKey(bool pad, string hint, string howTo)
    {
        using var h = OnControlsPage();
        if (pad)
        {
            h.Host.Input.SetPadConnected(true);
            RebindPad(h, GameAction.Jump, PadButton.North);
        }
        else Rebind(h, GameAction.Jump, Key.J);
        Assert.Contains(howTo, h.Game.Ui.HowToPlayText);
        Play(h);
        h.StepUntil(() => h.Game.TutorialStep == 1);
        Assert.StartsWith(hint, h.Game.Ui.HintText);
    }

    /// <summary>
    /// The second entry is right's and the third jump's. In the second row only the unreadable
    /// entries are repaired, so jump keeps its saved Up. In the third, right repeats Left, and jump
    /// returns to its full default too. In the fourth, a repeated Up and a reserved F11 further on
    /// leave right and jump as saved. The last two rows hold no list of key names, so the defaults
    /// apply.
    /// </summary>
    [Theory]
    [InlineData("[\"Left A Q\",\"Right D\",\"Up\",\"Down S\",\"Escape\",\"Escape\",\"Enter Space\"]", "Right D", "Up")]
    [InlineData("[\"Nope\",\"Right 7\",\"Up\",\"Down\",\"Escape\",\"Escape\",\"Enter\"]", "Right D", "Up")]
    [InlineData("[\"Left\",\"Left\",\"Up\",\"Down\",\"Escape\",\"Escape\",\"Enter\"]", "Right D", "Up Space W Z")]
    [InlineData("[\"Left\",\"Right\",\"Up\",\"Down\",\"Up\",\"F11\",\"Enter\"]", "Right", "Up")]
    [InlineData("7", "Right D", "Up Space W Z")]
    [InlineData("[1,2,3]", "Right D", "Up Space W Z")]
    public void ADamagedOrHostileSavedBindingIsRepairedToTheDefault(string keys, string right, string jump)
    {
        // The searched text must match the default bindings exactly as a new save writes them,
        // because Replace leaves the text unchanged when it finds nothing. Change it together with
        // the defaults.
        var text = new SaveData().ToJson().Replace(
            "\"KeyBindings\":[\"Left A Q\",\"Right D\",\"Up Space W Z\",\"Down S\",\"Escape\",\"Escape\",\"Enter Space\"]",
            "\"KeyBindings\":" + keys);
        using var h = new GameHarness(c => c.Prefs.SetString(SaveData.Key, text), "-seed", "1", "-lang", "en");
        Assert.Equal(right, string.Join(' ', Bindings.Of(h.Context).Keys(GameAction.Right)));
        Assert.Equal(jump, string.Join(' ', Bindings.Of(h.Context).Keys(GameAction.Jump)));
    }
}
