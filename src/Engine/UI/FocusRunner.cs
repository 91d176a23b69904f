using Engine.Context;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over a context's buttons: one button at a time holds it, the arrows, the D-pad and the
/// left stick move it to the nearest button that way, Tab walks the buttons in reading order, and the confirm keys
/// (Enter, Space and the pad's south button unless the game rebinds them) press it as a click would. Only a button
/// a pointer could reach counts: one that is shown, focusable and not covered by whatever lies above it (an
/// overlay's backdrop), so the focus stays on the top layer.
/// A mouse press on a button moves the focus there. Runs after the pointers, every frame, allocating nothing.
/// </summary>
public sealed class FocusRunner
{
    /// <summary>A screen that has just come up ignores a press for this long, so a key mashed in play does not press its buttons.</summary>
    public const float ArmDelay = 0.25f;

    /// <summary>Centres this close in height count as one row for Tab's reading order.</summary>
    private const float RowTolerance = 8f;

    private readonly EngineContext _ctx;
    private readonly CanvasRunner _canvas;
    private readonly List<Button> _candidates = new(32);
    private Button? _focused;
    private Button? _marked;
    private double _armedAt;
    private float _quiet = ArmDelay;
    private bool _settleAsked;

    internal FocusRunner(EngineContext ctx, CanvasRunner canvas)
    {
        _ctx = ctx;
        _canvas = canvas;
    }

    /// <summary>The keys that press the focused button (Enter and Space unless the game rebinds them).</summary>
    public Key[] ConfirmKeys { get; set; } = [Key.Enter, Key.Space];

    /// <summary>The pad buttons that press the focused button (the south one unless the game rebinds it).</summary>
    public PadButton[] ConfirmButtons { get; set; } = [PadButton.South];

    /// <summary>The button that Enter would press now, or null.</summary>
    public Button? Focused => _focused;

    /// <summary>Moves the focus to a button (null lets the next frame pick the screen's first).</summary>
    public void Focus(Button? button)
    {
        _focused = button;
        _armedAt = 0f;
    }

    /// <summary>
    /// The screen coming up wants a deliberate first press: nothing is pressed until Enter, Space and the south
    /// button have all been left alone for this long, and every press before then starts the wait again, so keys
    /// mashed through what came before never reach it.
    /// </summary>
    public void Settle(float seconds)
    {
        _quiet = seconds;
        _settleAsked = true;
        _armedAt = _ctx.Time.SinceStart + seconds;
    }

    internal void Frame(Button? mousePressed)
    {
        var input = _ctx.Input;
        if (mousePressed != null && mousePressed.Focusable) Focus(mousePressed);
        if (_focused != null && !Reachable(_focused)) _focused = null;
        if (_focused == null) PickDefault();

        if (_focused != null)
        {
            var (dx, dy) = Direction(input);
            var tab = input.GetKeyDown(Key.Tab) ? (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1) : 0;
            if (dx != 0 && _focused.Adjust != null && _focused.Adjust(dx)) { }
            else if (dx != 0 || dy != 0) Move(dx, dy);
            else if (tab != 0) Walk(tab);

            if (ConfirmDown(input))
            {
                if (_ctx.Time.SinceStart >= _armedAt) _focused.Click();
                // Still settling: a press now is part of a mash, and the wait begins again.
                else _armedAt = _ctx.Time.SinceStart + _quiet;
            }
        }
        // A pointer points by itself: the ring is for keys and pads, and comes back with the next one used.
        ShowMark(input.LastDevice is InputDevice.Touch or InputDevice.Mouse ? null : _focused);
    }

    private bool ConfirmDown(InputState input)
    {
        foreach (var k in ConfirmKeys)
            if (input.GetKeyDown(k)) return true;
        foreach (var b in ConfirmButtons)
            if (input.GetPadDown(b)) return true;
        return false;
    }

    private static (int X, int Y) Direction(InputState input)
    {
        if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft) || input.GetPadDown(PadButton.StickLeft)) return (-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight) || input.GetPadDown(PadButton.StickRight)) return (1, 0);
        if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DpadUp) || input.GetPadDown(PadButton.StickUp)) return (0, 1);
        if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DpadDown) || input.GetPadDown(PadButton.StickDown)) return (0, -1);
        return (0, 0);
    }

    /// <summary>A button a finger could press where it is drawn: shown, focusable, enabled, and the top one at its centre.</summary>
    private bool Reachable(Button b) =>
        b.IsLive && b.Focusable && b.Interactable && _canvas.ButtonAt(b.ScreenRect.Center) == b;

    private void Collect()
    {
        _candidates.Clear();
        var canvases = _canvas.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsLive) CollectUnder(canvases[i].Owner);
    }

    private void CollectUnder(SceneObject o)
    {
        var b = o.GetComponent<Button>();
        if (b != null && Reachable(b)) _candidates.Add(b);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].Destroyed) CollectUnder(children[i]);
    }

    /// <summary>The screen's preferred button, else the first in reading order.</summary>
    private void PickDefault()
    {
        Collect();
        Button? best = null;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (best == null || (c.PreferredFocus && !best.PreferredFocus) || (c.PreferredFocus == best.PreferredFocus && ReadsBefore(c, best)))
                best = c;
        }
        _focused = best;
        if (!_settleAsked) _quiet = ArmDelay;
        _settleAsked = false;
        _armedAt = Math.Max(_armedAt, _ctx.Time.SinceStart + ArmDelay);
    }

    /// <summary>Reading order: column by column (a screen set in columns reads each one down), then row by row, left to right.</summary>
    private static bool ReadsBefore(Button a, Button b)
    {
        if (a.ReadingColumn != b.ReadingColumn) return a.ReadingColumn < b.ReadingColumn;
        var ca = a.ScreenRect.Center;
        var cb = b.ScreenRect.Center;
        if (MathF.Abs(ca.Y - cb.Y) > RowTolerance) return ca.Y > cb.Y;
        return ca.X < cb.X;
    }

    /// <summary>
    /// The nearest button that way: among those in the nearest row (or column) ahead, the one most straight ahead,
    /// so that Down from a wide button reaches the row just under it rather than one further down in line with it.
    /// Nothing that way keeps the focus where it is.
    /// </summary>
    private void Move(int dx, int dy)
    {
        Collect();
        var from = _focused!.ScreenRect;
        var o = from.Center;
        var nearest = float.MaxValue;
        for (var pass = 0; pass < 2; pass++)
        {
            Button? best = null;
            var bestScore = float.MaxValue;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (c == _focused) continue;
                var r = c.ScreenRect;
                var v = r.Center - o;
                var along = v.X * dx + v.Y * dy;
                // Ahead means past the focused button's edge, so that a row's neighbours are never "above" each other.
                var extent = dx != 0 ? from.Width + r.Width : from.Height + r.Height;
                if (along <= extent * 0.25f) continue;
                var gap = along - extent * 0.5f;
                if (pass == 0)
                {
                    nearest = MathF.Min(nearest, gap);
                    continue;
                }
                if (gap > nearest + RowReach * (dx != 0 ? from.Width : from.Height)) continue;
                var across = MathF.Abs(v.X * dy) + MathF.Abs(v.Y * dx);
                var score = across + 0.5f * along;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
            if (pass == 1 && best != null) _focused = best;
            if (nearest == float.MaxValue) return;
        }
    }

    /// <summary>Buttons this much of the focused one's size further away than the nearest still count as its row.</summary>
    private const float RowReach = 0.5f;

    /// <summary>Tab: the next button in reading order, round to the first after the last (Shift goes back).</summary>
    private void Walk(int step)
    {
        Collect();
        Button? next = null, wrap = null;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == _focused) continue;
            var after = step > 0 ? ReadsBefore(_focused!, c) : ReadsBefore(c, _focused!);
            if (after && (next == null || (step > 0 ? ReadsBefore(c, next) : ReadsBefore(next, c)))) next = c;
            if (wrap == null || (step > 0 ? ReadsBefore(c, wrap) : ReadsBefore(wrap, c))) wrap = c;
        }
        _focused = next ?? wrap ?? _focused;
    }

    private void ShowMark(Button? b)
    {
        if (b == _marked) return;
        if (_marked != null && !_marked.Destroyed) _marked.FocusMark?.SetActive(false);
        _marked = b;
        b?.FocusMark?.SetActive(true);
    }
}
