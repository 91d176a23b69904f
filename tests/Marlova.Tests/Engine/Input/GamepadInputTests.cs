using Engine.Headless;
using Engine.Input;

namespace Marlova.Tests.Engine.Input;

/// <summary>The engine's gamepad as the headless script feeds it: buttons, the stick as four pushes, the device in hand.</summary>
public sealed class GamepadInputTests
{
    /// <summary>The stick moved through these positions, one a frame; what each frame saw pushed this frame.</summary>
    private static List<string> Pushes(params (float X, float Y)[] path)
    {
        using var host = new HeadlessHost();
        host.Input.SetPadConnected(true);
        var seen = new List<string>();
        foreach (var (x, y) in path)
        {
            host.Input.SetStick(new Vec2(x, y));
            host.Step();
            var s = "";
            if (host.Context.Input.GetPadDown(PadButton.StickLeft)) s += "L";
            if (host.Context.Input.GetPadDown(PadButton.StickRight)) s += "R";
            if (host.Context.Input.GetPadDown(PadButton.StickUp)) s += "U";
            if (host.Context.Input.GetPadDown(PadButton.StickDown)) s += "D";
            seen.Add(s == "" ? "·" : s);
        }
        return seen;
    }

    public static TheoryData<(float, float)[], string[]> StickPaths => new()
    {
        // A push past the dead zone is one move however long it is held.
        { [(0, 0), (-0.9f, 0), (-1, 0), (-0.8f, 0.1f), (0, 0)], ["·", "L", "·", "·", "·"] },
        // Inside the dead zone nothing happens.
        { [(0.2f, 0.1f), (0.45f, -0.3f), (0, 0.49f)], ["·", "·", "·"] },
        // Easing back but not under the release share is still the same push; back under it, the next push counts.
        { [(0.9f, 0), (0.35f, 0), (0.9f, 0), (0.1f, 0), (0.9f, 0)], ["R", "·", "·", "·", "R"] },
        // The longer axis decides; a diagonal held keeps its first direction.
        { [(0.4f, 0.8f), (0.8f, 0.8f), (0, -0.1f), (0.3f, -0.7f)], ["U", "·", "·", "D"] },
        // Straight from one side to the other: the release in between gives the second move.
        { [(-1, 0), (1, 0), (1, 0)], ["L", "·", "R"] },
    };

    [Theory]
    [MemberData(nameof(StickPaths))]
    public void TheStickMovesOncePerPushOutOfItsDeadZone((float, float)[] path, string[] expected)
    {
        Assert.Equal(expected, Pushes(path));
    }

    [Fact]
    public void AButtonIsDownOnceAndThePadIsPickedUpWhenPluggedIn()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.False(host.Context.Input.PadConnected);
        host.Input.SetPadConnected(true);
        host.Input.HoldPad(PadButton.South);
        host.Step();
        Assert.True(host.Context.Input.PadConnected);
        Assert.True(host.Context.Input.GetPadDown(PadButton.South));
        host.Step();
        Assert.True(host.Context.Input.GetPad(PadButton.South));
        Assert.False(host.Context.Input.GetPadDown(PadButton.South));
        // Pulling the pad out lets go of its buttons.
        host.Input.SetPadConnected(false);
        host.Step();
        Assert.False(host.Context.Input.GetPad(PadButton.South));
    }

    [Fact]
    public void TheDeviceInHandIsTheLastOneThatPressedSomething()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(InputDevice.Keyboard, host.Context.Input.LastDevice);
        host.Input.SetPadConnected(true);
        host.Input.TapPad(PadButton.DpadLeft);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, host.Context.Input.LastDevice);
        // A pad lying untouched, or a key still held from before, changes nothing.
        for (var i = 0; i < 5; i++) host.Step();
        Assert.Equal(InputDevice.Gamepad, host.Context.Input.LastDevice);
        host.Input.SetTouch(1, TouchPhase.Began, new Vec2(100, 100));
        host.Step();
        Assert.Equal(InputDevice.Touch, host.Context.Input.LastDevice);
        host.Input.ClearTouches();
        host.Input.Tap(Key.Left);
        host.Step();
        Assert.Equal(InputDevice.Keyboard, host.Context.Input.LastDevice);
        host.Input.SetStick(new Vec2(0, 1));
        host.Step();
        Assert.Equal(InputDevice.Gamepad, host.Context.Input.LastDevice);
    }
}
