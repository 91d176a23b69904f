using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

namespace Engine.Context;

/// <summary>
/// Runs every canvas of a context: draws them from the overlay hook (when a drawer is installed), answers hit tests of screen
/// points, and turns mouse and touch presses into button clicks after the components' frames. It hooks the engine loop
/// the first time a canvas is created.
/// </summary>
public sealed class CanvasRunner
{
    private readonly EngineContext _ctx;

    internal CanvasRunner(EngineContext ctx)
    {
        _ctx = ctx;
        Focus = new FocusRunner(ctx, this);
    }

    /// <summary>The keyboard and gamepad focus over these canvases' buttons.</summary>
    public FocusRunner Focus { get; }

    /// <summary>
    /// Raised after a button's handler threw (the exception is logged already), so that the game can bring itself
    /// back to a screen it trusts.
    /// </summary>
    public event Action<Exception>? HandlerFailed;

    internal void OnHandlerFailed(Exception e)
    {
        try { HandlerFailed?.Invoke(e); }
        catch (Exception again) { Log.Exception(again); }
    }

    private const int MaxPointers = InputSnapshot.MaxTouches;

    private readonly List<Canvas> _canvases = new(4);
    private readonly ITextMeasurer _approximate = new ApproximateTextMeasurer();
    private ICanvasDrawer? _drawer;
    private bool _hooked;

    // Presses under way: the mouse in slot 0 (finger −1), touches in the rest.
    private readonly int[] _pointerFinger = new int[MaxPointers + 1];
    private readonly Button?[] _pointerButton = new Button?[MaxPointers + 1];
    private Button? _hovered;

    // Scratch for the hit walk, so that it allocates nothing.
    private Vec2 _hitPoint;
    private Graphic? _hit;

    /// <summary>The drawer's measurer when one is installed, else the headless approximation.</summary>
    public ITextMeasurer Measurer => _drawer ?? _approximate;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Installs the desktop's drawer (null in headless runs: nothing is drawn, layout and clicks still work).</summary>
    public void SetDrawer(ICanvasDrawer? drawer) => _drawer = drawer;

    internal void Register(Canvas canvas)
    {
        if (!_hooked)
        {
            _hooked = true;
            _ctx.LateFrame += ProcessPointers;
            _ctx.Overlays += Draw;
        }
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal bool IsPressed(Button b)
    {
        for (var i = 0; i < _pointerButton.Length; i++)
            if (_pointerButton[i] == b && PointerOver(i, b)) return true;
        return false;
    }

    internal bool IsHovered(Button b) => _hovered == b;

    internal bool IsHeld(Button b)
    {
        for (var i = 0; i < _pointerButton.Length; i++)
            if (_pointerButton[i] == b) return true;
        return false;
    }

    /// <summary>The topmost live graphic that catches touches at a screen point (pixels, y up), or null.</summary>
    public Graphic? HitTest(Vec2 screenPoint)
    {
        _hitPoint = screenPoint;
        _hit = null;
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsLive) continue;
            var s = c.ScaleFor(_ctx.Screen.Width, _ctx.Screen.Height);
            var root = c.RectFor(_ctx.Screen.Width, _ctx.Screen.Height);
            VisitHit(c.Owner, root, Matrix3x2.CreateScale(s));
        }
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>Whether a screen point lies on an element that catches touches.</summary>
    public bool IsOverUi(Vec2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>The button that a press at this point would click: the first one at or above the hit graphic.</summary>
    public Button? ButtonAt(Vec2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        for (var o = hit?.Owner; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.IsLive) return b;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void VisitHit(SceneObject o, in UiRect rect, in Matrix3x2 toPixels)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true, Destroyed: false } g && Contains(rect, toPixels, _hitPoint))
                _hit = g; // later graphics draw above earlier ones
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Destroyed || child.GetComponent<Canvas>() != null) continue; // a nested canvas runs on its own
            ChildLayout(child, rect, toPixels, out var childRect, out var childToPixels);
            VisitHit(child, childRect, childToPixels);
        }
    }

    private bool Contains(in UiRect rect, in Matrix3x2 toPixels, Vec2 point)
    {
        if (!Matrix3x2.Invert(toPixels, out var inverse)) return false;
        return rect.Contains(Vector2.Transform(point, inverse));
    }

    private void ChildLayout(SceneObject child, in UiRect parentRect, in Matrix3x2 parentToPixels, out UiRect rect, out Matrix3x2 toPixels)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt == null)
        {
            rect = parentRect;
            toPixels = parentToPixels;
            return;
        }
        rt.Layout(parentRect, out rect, out var toParent);
        toPixels = toParent * parentToPixels;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (creation order breaks ties) and allocation-free for the few canvases there are.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void Draw(int width, int height)
    {
        var drawer = _drawer;
        if (drawer == null || _canvases.Count == 0) return;
        SortCanvases();
        drawer.Begin(width, height);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsLive) continue;
            var s = c.ScaleFor(width, height);
            VisitDraw(drawer, c.Owner, c.RectFor(width, height), Matrix3x2.CreateScale(s), s);
        }
        drawer.End();
    }

    private void VisitDraw(ICanvasDrawer drawer, SceneObject o, in UiRect rect, in Matrix3x2 toPixels, float scale)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, Destroyed: false } g) g.Draw(drawer, rect, toPixels, scale);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Destroyed || child.GetComponent<Canvas>() != null) continue; // a nested canvas runs on its own
            ChildLayout(child, rect, toPixels, out var childRect, out var childToPixels);
            VisitDraw(drawer, child, childRect, childToPixels, scale);
        }
    }

    /// <summary>Turns this frame's presses and releases into clicks.</summary>
    private void ProcessPointers()
    {
        if (_canvases.Count == 0) return;
        if (_ctx.Input.TouchCount > 0)
        {
            ReleasePointer(0, _ctx.Input.MousePosition, click: false);
            _hovered = null;
            for (var t = 0; t < _ctx.Input.TouchCount; t++)
            {
                var touch = _ctx.Input.GetTouch(t);
                var slot = SlotOf(touch.FingerId, touch.Phase == TouchPhase.Began);
                if (slot < 0) continue;
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        _pointerButton[slot] = ButtonAt(touch.Position);
                        break;
                    case TouchPhase.Ended:
                        ReleasePointer(slot, touch.Position, click: true);
                        break;
                    case TouchPhase.Canceled:
                        ReleasePointer(slot, touch.Position, click: false);
                        break;
                }
            }
            Focus.Frame(null);
            return;
        }
        for (var i = 1; i < _pointerButton.Length; i++) _pointerButton[i] = null; // fingers gone without an end
        var mouse = _ctx.Input.MousePosition;
        Button? pressed = null;
        if (_ctx.Input.MousePressed) _pointerButton[0] = pressed = ButtonAt(mouse);
        else if (_ctx.Input.MouseReleased) ReleasePointer(0, mouse, click: true);
        _hovered = _ctx.Input.MouseHeld && _pointerButton[0] == null ? null : ButtonAt(mouse);
        Focus.Frame(pressed);
    }

    private void ReleasePointer(int slot, Vec2 position, bool click)
    {
        var pressed = _pointerButton[slot];
        _pointerButton[slot] = null;
        if (!click || pressed == null || !pressed.IsLive) return;
        if (ButtonAt(position) == pressed) pressed.Click();
    }

    /// <summary>The slot of a finger's press; a new finger takes a free slot.</summary>
    private int SlotOf(int finger, bool began)
    {
        for (var i = 1; i < _pointerButton.Length; i++)
            if (_pointerFinger[i] == finger && (_pointerButton[i] != null || !began)) return i;
        if (!began) return -1;
        for (var i = 1; i < _pointerButton.Length; i++)
            if (_pointerButton[i] == null)
            {
                _pointerFinger[i] = finger;
                return i;
            }
        return -1;
    }

    private bool PointerOver(int slot, Button b)
    {
        if (slot == 0) return ButtonAt(_ctx.Input.MousePosition) == b;
        for (var t = 0; t < _ctx.Input.TouchCount; t++)
        {
            var touch = _ctx.Input.GetTouch(t);
            if (touch.FingerId == _pointerFinger[slot]) return ButtonAt(touch.Position) == b;
        }
        return false;
    }
}
