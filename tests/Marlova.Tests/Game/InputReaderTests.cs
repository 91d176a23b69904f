/*
 * Tests how InputReader turns touches, mouse drags and keys into at most one Swipe a frame. No
 * game runs: a bare headless host supplies the screen and the scripted input, and the tests set
 * input, then call Frame to step the host and poll the reader. The reader remembers a drag from
 * one poll to the next, so the order of frames within a test matters. xUnit builds a new instance
 * for each case, so no drag carries over from one to another.
 */
using Engine.Headless;
using Engine.Input;
using Marlova.Game;
using Marlova.Simulation.Runs;

namespace Marlova.Tests.Game;

public sealed class InputReaderTests : IDisposable
{
    /// <summary>
    /// Drags start here and are given as offsets from it. The interface tests choose their limits
    /// around this point, so moving it can put a press on the other side of them.
    /// </summary>
    static readonly Vec2 Origin = new(500f, 900f);

    readonly HeadlessHost _host = new();
    readonly InputReader _reader;

    ScriptedInput Script => _host.Input;

    /// <summary>
    /// The reader has to share the host's context, or it would not see the scripted input and
    /// screen size.
    /// </summary>
    public InputReaderTests() => _reader = new InputReader(_host.Context);

    public void Dispose() => _host.Dispose();

    /// <summary>Advances one engine frame and reads it, as the controller does.</summary>
    Swipe Frame()
    {
        // The host steps first, so that the input just set belongs to the current frame when the
        // reader polls.
        _host.Step();
        return _reader.Poll();
    }

    /// <summary>
    /// The offset counts from Origin and not from the last position, so each call states the whole
    /// drag so far.
    /// </summary>
    Swipe Touch(TouchPhase phase, Vec2 offset, int finger = 3)
    {
        Script.SetTouch(finger, phase, Origin + offset);
        return Frame();
    }

    /// <summary>
    /// The rows fit 5.5 % of the shorter side, but at least 30: 1080 gives 59.4 either way up and
    /// 600 gives 33, while 300 would give 16.5 and is raised to 30.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 59.4f)]
    [InlineData(1920, 1080, 59.4f)]
    [InlineData(400, 300, 30f)]
    [InlineData(2000, 600, 33f)]
    public void ThresholdFollowsTheShortSideWithAFloor(int width, int height, float expected)
    {
        _host.Context.Screen.SetSize(width, height);
        Assert.Equal(expected, _reader.Threshold, 3);
    }

    /// <summary>
    /// The larger of the two distances picks the axis, and a tie is vertical: (50, -50) is Down,
    /// (51, -50) is Right. No movement at all gives Down, since dy is not above zero, so the caller
    /// must apply the threshold first.
    /// </summary>
    [Theory]
    [InlineData(50f, -50f, Swipe.Down)]
    [InlineData(51f, -50f, Swipe.Right)]
    [InlineData(-51f, 50f, Swipe.Left)]
    [InlineData(-50f, 50f, Swipe.Up)]
    [InlineData(0f, 70f, Swipe.Up)]
    [InlineData(-70f, 0f, Swipe.Left)]
    [InlineData(0f, 0f, Swipe.Down)]
    public void ClassifyTiesGoVerticalAndYGrowsUp(float dx, float dy, Swipe expected) =>
        Assert.Equal(expected, InputReader.Classify(new Vec2(dx, dy)));

    /// <summary>
    /// The distances sit on either side of the threshold: 59 and 60 around 59.4, then 29.5 and 30
    /// around the floor of 30. The last shows that reaching the threshold exactly is enough.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 59f, 60f)]
    [InlineData(400, 300, 29.5f, 30f)]
    public void TouchFiresOnceWhenItCrossesTheThreshold(int width, int height, float shortOf, float enough)
    {
        _host.Context.Screen.SetSize(width, height);
        Assert.Equal(Swipe.None, Touch(TouchPhase.Began, Vec2.Zero));
        Assert.Equal(Swipe.None, Touch(TouchPhase.Moved, new Vec2(shortOf, 0f)));
        Assert.Equal(Swipe.Right, Touch(TouchPhase.Moved, new Vec2(enough, 0f)));
        // The same drag carries on and even turns: nothing more until the finger lifts.
        Assert.Equal(Swipe.None, Touch(TouchPhase.Moved, new Vec2(enough * 3f, 0f)));
        Assert.Equal(Swipe.None, Touch(TouchPhase.Moved, new Vec2(0f, -enough * 3f)));
        Assert.Equal(Swipe.None, Touch(TouchPhase.Ended, new Vec2(0f, -enough * 3f)));
        // The ended touch is removed and an empty frame passes, so the next Began is a new drag
        // that may fire again.
        Script.ClearTouches();
        Assert.Equal(Swipe.None, Frame());

        Assert.Equal(Swipe.None, Touch(TouchPhase.Began, Vec2.Zero));
        Assert.Equal(Swipe.Down, Touch(TouchPhase.Moved, new Vec2(0f, -enough)));
    }

    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void FlickThatLiftsInTheCrossingFrameStillCounts(TouchPhase lift)
    {
        Assert.Equal(Swipe.None, Touch(TouchPhase.Began, Vec2.Zero));
        // The first position far enough away comes with the lift itself, so the reader must
        // measure the drag before it lets the finger go. A cancelled touch is treated the same
        // way.
        Assert.Equal(Swipe.Up, Touch(lift, new Vec2(10f, 80f)));
        Script.ClearTouches();
        Assert.Equal(Swipe.None, Frame());
    }

    [Fact]
    public void LiftedShortDragIsForgotten()
    {
        Touch(TouchPhase.Began, Vec2.Zero);
        // A drag of 20 is under the floor of 30, so it is too short at any screen size.
        Assert.Equal(Swipe.None, Touch(TouchPhase.Ended, new Vec2(20f, 0f)));
        // The same finger id seen again without a new beginning is not followed any more.
        Assert.Equal(Swipe.None, Touch(TouchPhase.Moved, new Vec2(200f, 0f)));
    }

    [Fact]
    public void TouchThatBeginsOnTheInterfaceNeverSwipes()
    {
        // Origin's y of 900 is inside this area. The first move already leaves it, at 700, and
        // still gives nothing: where the touch began decides, not where it goes.
        _reader.UiHitTest = p => p.Y > 800f;
        Assert.Equal(Swipe.None, Touch(TouchPhase.Began, Vec2.Zero));
        for (int i = 1; i <= 5; i++)
            Assert.Equal(Swipe.None, Touch(TouchPhase.Moved, new Vec2(-100f * i, -200f * i)));
        Assert.Equal(Swipe.None, Touch(TouchPhase.Ended, new Vec2(-600f, -1000f)));
    }

    [Fact]
    public void LaterFingerTakesOverTheDrag()
    {
        Touch(TouchPhase.Began, Vec2.Zero, finger: 1);
        Span<Touch> both =
        [
            new Touch { FingerId = 1, Phase = TouchPhase.Stationary, Position = Origin },
            new Touch { FingerId = 2, Phase = TouchPhase.Began, Position = Origin + new Vec2(0f, 100f) },
        ];
        Script.SetTouches(both);
        Assert.Equal(Swipe.None, Frame());

        // The first finger's long drag no longer counts; the second finger's does.
        both[0].Phase = TouchPhase.Moved;
        both[0].Position = Origin + new Vec2(300f, 0f);
        both[1].Phase = TouchPhase.Moved;
        // The second finger began 100 above Origin and is now 30 above, a move of 70 down. Had the
        // first finger still counted, its 300 to the right would have given Right.
        both[1].Position = Origin + new Vec2(0f, 30f);
        Script.SetTouches(both);
        Assert.Equal(Swipe.Down, Frame());
    }

    [Fact]
    public void MouseDragFiresOnceAndAgainAfterRelease()
    {
        Script.SetMouse(Origin, true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetMouse(Origin + new Vec2(-40f, 0f), true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetMouse(Origin + new Vec2(-70f, 10f), true);
        Assert.Equal(Swipe.Left, Frame());
        // The button is still held after the swipe, so even a long turn upwards gives nothing.
        Script.SetMouse(Origin + new Vec2(-70f, 300f), true);
        Assert.Equal(Swipe.None, Frame());
        // Letting go far from the press must not fire a second swipe; it only readies the reader
        // for the next press.
        Script.SetMouse(Origin + new Vec2(-70f, 300f), false);
        Assert.Equal(Swipe.None, Frame());

        Script.SetMouse(Origin, true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetMouse(Origin + new Vec2(0f, 60f), true);
        Assert.Equal(Swipe.Up, Frame());
    }

    /// <summary>A flick whose press and release each land in their own slow frame, far apart, still swipes, once.</summary>
    [Theory]
    [InlineData(-200f, 0f, Swipe.Left)]
    [InlineData(0f, 200f, Swipe.Up)]
    [InlineData(10f, 20f, Swipe.None)]
    public void AMouseFlickReleasedBeforeAnyFrameSawItMoveStillSwipes(float dx, float dy, Swipe expected)
    {
        Script.SetMouse(Origin, true);
        Assert.Equal(Swipe.None, Frame());
        // The release brings the only position away from the press, so the distance has to be
        // measured on release as well. The row (10, 20) is too short and gives None.
        Script.SetMouse(Origin + new Vec2(dx, dy), false);
        Assert.Equal(expected, Frame());
        // One more frame shows that the flick is not reported again.
        Assert.Equal(Swipe.None, Frame());
    }

    [Fact]
    public void MousePressOnTheInterfaceNeverSwipes()
    {
        // Origin's x of 500 is inside this area; the drag ends outside it, at 900, and still does
        // not swipe.
        _reader.UiHitTest = p => p.X < 600f;
        Script.SetMouse(Origin, true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetMouse(Origin + new Vec2(400f, 0f), true);
        Assert.Equal(Swipe.None, Frame());
    }

    [Fact]
    public void AnyFingerOnTheScreenSilencesTheMouse()
    {
        _reader.UiHitTest = p => p.Y > 1500f;
        // The finger rests on a button, so it tracks nothing, yet the mouse is still ignored.
        Script.SetTouch(7, TouchPhase.Began, new Vec2(100f, 1600f));
        // The mouse presses at y 900, outside the interface area above 1500, so only the resting
        // finger can be what silences it.
        Script.SetMouse(Origin, true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetTouch(7, TouchPhase.Stationary, new Vec2(100f, 1600f));
        Script.SetMouse(Origin + new Vec2(300f, 0f), true);
        Assert.Equal(Swipe.None, Frame());
        Script.SetMouse(Origin + new Vec2(600f, 0f), true);
        Assert.Equal(Swipe.None, Frame());
    }

    [Fact]
    public void KeyWinsOverADragInTheSameFrame()
    {
        Script.SetMouse(Origin, true);
        // This frame lets the reader see the press, so that the 200 to the right would count as a
        // swipe in the next one if no key were down.
        Frame();
        Script.Tap(Key.Left);
        Script.SetMouse(Origin + new Vec2(200f, 0f), true);
        Assert.Equal(Swipe.Left, Frame());
    }

    [Theory]
    [InlineData(Key.Left, Swipe.Left)]
    [InlineData(Key.A, Swipe.Left)]
    [InlineData(Key.Q, Swipe.Left)]
    [InlineData(Key.Right, Swipe.Right)]
    [InlineData(Key.D, Swipe.Right)]
    [InlineData(Key.Up, Swipe.Up)]
    [InlineData(Key.W, Swipe.Up)]
    [InlineData(Key.Z, Swipe.Up)]
    [InlineData(Key.Space, Swipe.Up)]
    [InlineData(Key.Down, Swipe.Down)]
    [InlineData(Key.S, Swipe.Down)]
    [InlineData(Key.Enter, Swipe.None)]
    public void QwertyAndAzertyKeysSteerOncePerPress(Key key, Swipe expected)
    {
        // A held key answers in the frame it goes down and then gives None until it is released
        // and pressed again. Enter steers nothing and stands for the other keys.
        Script.Hold(key);
        Assert.Equal(expected, Frame());
        Assert.Equal(Swipe.None, Frame());
        Script.Release(key);
        Assert.Equal(Swipe.None, Frame());
        Script.Hold(key);
        Assert.Equal(expected, Frame());
    }

    [Fact]
    public void EarlierKeyGroupWinsWhenSeveralGoDown()
    {
        // S goes down first, yet the answer is Right, so the earliest press does not win.
        Script.Tap(Key.S);
        Script.Tap(Key.D);
        Assert.Equal(Swipe.Right, Frame());
    }

    [Fact]
    public void EscapeIsBackForOneFrameAlongsideASwipe()
    {
        Script.Tap(Key.Escape);
        Script.Tap(Key.Up);
        // Back is reported beside the swipe and not in place of it. BackPressed speaks for the
        // latest poll, so it is read after Frame, and the next poll clears it.
        Assert.Equal(Swipe.Up, Frame());
        Assert.True(_reader.BackPressed);

        Assert.Equal(Swipe.None, Frame());
        Assert.False(_reader.BackPressed);

        // Held down, the key counts in the frame it went down only.
        Script.Hold(Key.Escape);
        Assert.Equal(Swipe.None, Frame());
        Assert.True(_reader.BackPressed);
        Assert.Equal(Swipe.None, Frame());
        Assert.False(_reader.BackPressed);
    }
}
