/*
 * Drives the whole game on the headless host with a scripted pad, then reads the lane, the jump,
 * the state or the hint text that results. Each test sets its input on h.Host.Input first and
 * steps afterwards, since the game acts on it only while a frame runs. Tests that need a pad from
 * the start share PadRun; the others build their own harness, so that the pad can arrive mid-run
 * or another device can be in hand.
 */
using Marlova.Core;
using Engine.Input;
using Marlova.Game;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>A run played with a gamepad, and the hints that name what the player holds.</summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// Connects the pad before the run begins, so it is there from the run's first frame. The
    /// caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness PadRun()
    {
        var h = new GameHarness("-seed", "1");
        h.Host.Input.SetPadConnected(true);
        RunFixture.BareRun(h);
        h.Step();
        return h;
    }

    [Fact]
    public void TheDpadAndTheStickChangeLaneOncePerPushAndSouthJumps()
    {
        using var h = PadRun();
        var lane = h.Game.Motor.TargetLane;
        h.Host.Input.TapPad(PadButton.DpadRight);
        h.Step();
        Assert.Equal(lane + 1, h.Game.Motor.TargetLane);

        // The stick held over for many frames moves one lane only.
        h.Host.Input.SetStick(new Vec2(-1f, 0.1f));
        h.Step(20);
        Assert.Equal(lane, h.Game.Motor.TargetLane);
        // Centring the stick for a frame ends the push, so that the jump below is tested without a
        // direction still held.
        h.Host.Input.SetStick(Vec2.Zero);
        h.Step();

        h.Host.Input.TapPad(PadButton.South);
        // Three frames, 0.05 s, give the jump time to lift the runner before Grounded is read.
        h.Step(3);
        Assert.False(h.Game.Motor.Grounded);
    }

    [Fact]
    public void StartPausesAndResumesAndEastGoesBack()
    {
        using var h = PadRun();
        h.Host.Input.TapPad(PadButton.Start);
        h.Step(2);
        Assert.Equal(GameController.State.Paused, h.Game.CurrentState);
        h.Host.Input.TapPad(PadButton.Start);
        h.Step();
        // Resuming goes through a countdown, not straight back to play, so East has to wait for
        // IsPlaying to be tested inside a run.
        Assert.Equal(GameController.State.Countdown, h.Game.CurrentState);
        // East is the back key: in a run it pauses, as Escape does.
        h.StepUntil(() => h.Game.IsPlaying);
        h.Host.Input.TapPad(PadButton.East);
        h.Step();
        Assert.Equal(GameController.State.Paused, h.Game.CurrentState);
    }

    [Fact]
    public void APadPluggedInMidRunIsReadAtOnce()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        h.Step(10);
        var lane = h.Game.Motor.TargetLane;
        // The pad is connected and tapped before the same step, so the very first frame that knows
        // of it must already move the runner one lane left.
        h.Host.Input.SetPadConnected(true);
        h.Host.Input.TapPad(PadButton.DpadLeft);
        h.Step();
        Assert.Equal(lane - 1, h.Game.Motor.TargetLane);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, true, "Press ← or →\nto change lanes", "Press ↑ or Space to jump")]
    [InlineData(InputDevice.Keyboard, false, "Appuie sur ← ou →\npour changer de voie", "Appuie sur ↑ ou Espace pour sauter")]
    [InlineData(InputDevice.Gamepad, true, "Push the D-pad or the stick ← or →\nto change lanes", "Press A or push ↑ to jump")]
    [InlineData(InputDevice.Gamepad, false, "Pousse la croix ou le stick ← ou →\npour changer de voie", "Appuie sur A ou pousse ↑ pour sauter")]
    [InlineData(InputDevice.Touch, true, "Swipe left or right\nto change lanes", "Swipe up to jump")]
    [InlineData(InputDevice.Touch, false, "Glisse à gauche ou à droite\npour changer de voie", "Glisse vers le haut pour sauter")]
    public void TheTutorialNamesTheControlsOfTheDeviceInHand(InputDevice device, bool english, string lanes, string jump)
    {
        using var h = new GameHarness("-seed", "1", "-lang", english ? "en" : "fr");
        // One input makes a device the last one used. The keyboard rows send nothing and still
        // expect keyboard hints, so they also check the device assumed at the start.
        if (device == InputDevice.Gamepad)
        {
            h.Host.Input.SetPadConnected(true);
            h.Host.Input.TapPad(PadButton.North);
        }
        else if (device == InputDevice.Touch) h.Host.Input.SetTouch(3, TouchPhase.Began, new Vec2(540, 900));
        // The touch must be read by a frame before it is cleared; the hint has to go on naming
        // touch after the finger is gone.
        h.Step();
        h.Host.Input.ClearTouches();
        RunFixture.BareRun(h);
        Assert.Equal(lanes, h.Game.Ui.HintText);
        h.StepUntil(() => h.Game.TutorialStep == 1);
        // Only the start is compared, so the hint may carry more text after the jump control.
        Assert.StartsWith(jump, h.Game.Ui.HintText);
        // The settings' how-to-play text speaks of the same controls.
        Assert.Contains(device == InputDevice.Touch ? (english ? "Swipe up" : "Glisse vers le haut") : "↑", GameUI.HowToPlayOn(GameSettings.Of(h.Context).Texts, h.Context.Input.LastDevice, Marlova.Controls.Bindings.Of(h.Context)));
    }
}
