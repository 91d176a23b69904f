/*
 * Checks how pointer positions resolve to interface elements and how mouse and touch input becomes
 * button clicks and tints. Each test builds its own headless host and canvas, places elements
 * through the Ui helpers, and then either asks the canvas for a hit directly or sets input and
 * steps frames. Input set on the host takes effect in the frames stepped after it, so every
 * gesture is a sequence of set, step, then assert. Expected points are in window pixels, while
 * element sizes are in canvas units that scale with the window.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

public sealed class HitAndClickTests
{
    [Fact]
    public void HitTestFindsTheTopmostElementThatCatchesTouches()
    {
        // A 540 by 960 window halves the canvas units, so the 400-unit card covers 200 pixels
        // around (270, 480), and the hit points below are in pixels.
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = Ui.NewCanvas(host.Context);
        var back = Ui.Panel(Ui.Stretch(canvas, "back", 0), raycast: true);
        var card = Ui.Panel(Ui.Place(canvas, "card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 400)), raycast: true);
        var glass = Ui.Panel(Ui.Place(canvas, "glass", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 200)), raycast: false);
        var label = Ui.Place(card.Owner, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 100)).Owner.AddComponent<Text>();
        label.Value = "HELLO";

        Assert.Same(card, host.Context.Canvas.HitTest(new Vec2(270, 480))); // glass and label let it through
        Assert.Same(back, host.Context.Canvas.HitTest(new Vec2(10, 10)));
        // The back panel fills the canvas exactly, so its left edge is at x = 0 and a point at -5
        // misses everything.
        Assert.Null(host.Context.Canvas.HitTest(new Vec2(-5, 10)));
        glass.RaycastTarget = true;
        Assert.Same(glass, host.Context.Canvas.HitTest(new Vec2(270, 480)));
        glass.Owner.SetActive(false);
        Assert.Same(card, host.Context.Canvas.HitTest(new Vec2(270, 480)));
        back.Owner.SetActive(false);
        card.Owner.SetActive(false);
        // The label is a child of the card and goes inactive with it, so no active element is left
        // under the point.
        Assert.False(host.Context.Canvas.IsOverUi(new Vec2(270, 480)));
    }

    [Fact]
    public void AHigherSortOrderCanvasIsHitFirstAndRotatedElementsHitByTheirShape()
    {
        using var host = new HeadlessHost();
        var low = Ui.Panel(Ui.Stretch(Ui.NewCanvas(host.Context, 10), "low", 0), raycast: true);
        var top = Ui.NewCanvas(host.Context, 20);
        var diamond = Ui.Panel(Ui.Place(top, "gem", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(100, 100)), raycast: true);
        // Turned by 45 degrees, the 100-unit square reaches about 70.7 from its centre along each
        // axis. The point 65 above the centre is inside that, though outside the unturned square,
        // which ends at 50. The point 45 across and 45 up is inside the unturned square, but its
        // offsets add to 90, more than 70.7, so it falls through to the lower canvas.
        diamond.Rect.Rotation = 45;
        Assert.Same(diamond, host.Context.Canvas.HitTest(new Vec2(540, 1025))); // within the upper point of the diamond
        Assert.Same(low, host.Context.Canvas.HitTest(new Vec2(540 + 45, 960 + 45))); // the square's corner, outside the diamond
    }

    /// <summary>
    /// The outer canvas must skip the nested one's elements when it is searched; otherwise they
    /// would be hit at the outer canvas's order instead of their own.
    /// </summary>
    [Fact]
    public void ANestedCanvasIsItsOwnLayerAndIsNotVisitedTwice()
    {
        using var host = new HeadlessHost();
        var outer = Ui.NewCanvas(host.Context, 0);
        var inner = host.Context.Scene.Create("Inner", outer);
        inner.AddComponent<Canvas>().SortOrder = -5;
        var under = Ui.Panel(Ui.Stretch(inner, "under", 0), raycast: true);
        var over = Ui.Panel(Ui.Place(outer, "over", new Vec2(0, 0), Vec2.Zero, new Vec2(100, 100)), raycast: true);
        // The inner canvas sorts below the outer one even though it is the outer's first child.
        Assert.Same(over, host.Context.Canvas.HitTest(new Vec2(10, 10)));
        // The small panel covers 0 to 100 on both axes, so this point passes it and reaches the
        // nested canvas below.
        Assert.Same(under, host.Context.Canvas.HitTest(new Vec2(500, 500)));
        inner.SetActive(false);
        Assert.Null(host.Context.Canvas.HitTest(new Vec2(500, 500)));
    }

    [Fact]
    public void AMouseClickRaisesTheCallbackOnce()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var clicks = 0;
        var button = Ui.Button(canvas, "play", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), () => clicks++);
        host.Input.Click(Ui.Center(button));
        // The click is delivered while frames run; five of them also leave time for a wrongly
        // repeated callback to show in the count.
        host.Run(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressThatEndsOffTheButtonOrStartsOffItDoesNotClick()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var clicks = 0;
        var button = Ui.Button(canvas, "play", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), () => clicks++);
        var on = Ui.Center(button);
        // The button spans 390 to 690 by 900 to 1020 in the default window, so (50, 50) is well
        // clear of it.
        var off = new Vec2(50, 50);
        // Two gestures follow: pressed on the button and released off it, then pressed off it and
        // released on it. Each state gets its own frame, because press, drag and release are told
        // apart by what changes between frames.
        host.Input.SetMouse(on, true);
        host.Step();
        host.Input.SetMouse(off, true);
        host.Step();
        host.Input.SetMouse(off, false);
        host.Step();
        host.Input.SetMouse(off, true);
        host.Step();
        host.Input.SetMouse(on, true);
        host.Step();
        host.Input.SetMouse(on, false);
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ATouchTapClicksOnceAndAPanelAboveTheButtonBlocksIt()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var clicks = 0;
        var button = Ui.Button(canvas, "play", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), () => clicks++);
        var at = Ui.Center(button);
        // Plays one whole tap with a single finger id over four frames, ending with an empty touch
        // list so that the next tap starts as a new touch.
        void Tap()
        {
            host.Input.SetTouch(3, TouchPhase.Began, at);
            host.Step();
            host.Input.SetTouch(3, TouchPhase.Stationary, at);
            host.Step();
            host.Input.SetTouch(3, TouchPhase.Ended, at);
            host.Step();
            host.Input.ClearTouches();
            host.Step();
        }
        Tap();
        Assert.Equal(1, clicks);
        // Added after the button, the overlay lies above it; the negative inset carries it 400
        // units past every canvas edge.
        var overlay = Ui.Panel(Ui.Stretch(canvas, "Dim", -400), raycast: true);
        Tap();
        Assert.Equal(1, clicks);
        // The overlay stays in place and just stops catching touches, so the third tap reaches the
        // button and brings the running count to 2.
        overlay.RaycastTarget = false;
        Tap();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ADisabledButtonIgnoresClicksAndShowsItsDisabledTint()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var clicks = 0;
        var button = Ui.Button(canvas, "continue", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), () => clicks++);
        button.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        button.HighlightedColor = Color.White; // the pointer rests on it afterwards
        // The fade has to be over within the ten frames run below, since the tints are compared
        // exactly.
        button.FadeDuration = 0.05f;
        button.Interactable = false;
        host.Input.Click(Ui.Center(button));
        host.Run(10);
        // Calling Click directly bypasses the pointer, so this checks that the button itself
        // refuses while it is not interactable.
        button.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), button.Target!.Tint);
        // The mouse still rests on the button after the earlier click, so enabling it fades to the
        // highlighted tint and not the normal one.
        button.Interactable = true;
        host.Run(10);
        Assert.Equal(Color.White, button.Target!.Tint);
        host.Input.Click(Ui.Center(button));
        host.Run(3);
        // A count of exactly 1 also shows that the clicks made while disabled were dropped, not
        // kept for later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressedButtonFadesToItsPressedTint()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var button = Ui.Button(canvas, "b", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), () => { });
        button.PressedColor = new Color(0.8f, 0.8f, 0.85f);
        button.FadeDuration = 0.05f;
        host.Step();
        host.Input.SetMouse(Ui.Center(button), true);
        // Two frames of 0.01 s cover at most 0.02 s of the 0.05 s fade, so red must lie strictly
        // between 1 and 0.8. Ten more frames then carry it past the end, where the tint must equal
        // the pressed colour exactly.
        host.Run(2, 0.01f);
        var midway = button.Target!.Tint;
        Assert.True(midway.R < 1f && midway.R > 0.8f, "fading: " + midway);
        host.Run(10, 0.01f);
        Assert.Equal(new Color(0.8f, 0.8f, 0.85f), button.Target!.Tint);
    }
}
