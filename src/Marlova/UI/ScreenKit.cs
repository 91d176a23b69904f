using Engine.Context;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

/// <summary>
/// What every screen is built with and shares: the game's context and texts, the layout, the safe area the screens
/// hang under, the named buttons, the events, the interface colours of the look, and the overlays' way up and down.
/// </summary>
internal sealed class ScreenKit(EngineContext context, UiLayout layout, SceneObject safe, UiEvents events, ButtonBoard buttons)
{
    public readonly EngineContext Context = context;
    public readonly Texts Texts = GameSettings.Of(context).Texts;
    public readonly UiLayout Layout = layout;
    public readonly UiEvents Events = events;
    public readonly ButtonBoard Buttons = buttons;

    /// <summary>The interface colours of the game's look, read at every use like the look itself.</summary>
    public UiColors Colors => GameSettings.Of(Context).UiColors;

    /// <summary>The colour vision the game draws for, read at each use: the settings change it at any time.</summary>
    public ColourVision Vision => GameSettings.Of(Context).Vision;

    /// <summary>The layer above every screen and overlay (toasts and notices); set once it is built, after the screens.</summary>
    public SceneObject ToastLayer = null!;

    // The button that held the focus when each overlay came up.
    private readonly Dictionary<SceneObject, Button?> _focusBefore = new();

    // Reaches past the safe area's edges to the display's, in canvas units, for any cut-out and any window shape.
    private const float BackdropOverflow = 4000f;

    /// <summary>The text of a toggle that is on.</summary>
    public string On => Texts.T("OUI", "ON");

    public void Click() => Events.Clicked?.Invoke();

    /// <summary>A button that plays the click feedback before its own action.</summary>
    public Button Btn(SceneObject parent, string text, Color colour, float size, Action? action) =>
        UiKit.Button(parent, text, colour, size, action, Click);

    /// <summary>A button that presses and checks can find by its name.</summary>
    /// <summary>
    /// A settings row's card: the setting's name on the left over <paramref name="labelShare"/> of its width, and the
    /// area its control goes in on the right, from <paramref name="controlFrom"/>. The caller places the card and makes
    /// the control.
    /// </summary>
    public SceneObject SettingCard(SceneObject parent, string key, string name, float labelShare, float controlFrom, out RectTransform control, out Text label)
    {
        var row = UiKit.Panel(parent, "Row" + key, Colors.Card, true, false).Owner;
        label = UiKit.Label(row, name, 46, Colors.Ink, TextAlignment.MiddleLeft, true);
        label.Rect.AnchorMin = new Vec2(0, 0);
        label.Rect.AnchorMax = new Vec2(labelShare, 1);
        label.Rect.OffsetMin = new Vec2(44, 0);
        label.Rect.OffsetMax = Vec2.Zero;
        control = UiKit.Rect("Control", row);
        control.AnchorMin = new Vec2(controlFrom, 0);
        control.AnchorMax = new Vec2(1, 1);
        control.OffsetMin = new Vec2(0, 10);
        control.OffsetMax = new Vec2(-24, -10);
        return row;
    }

    public Button Btn(SceneObject parent, string text, Color colour, float size, Action? action, ButtonId id)
    {
        var b = Btn(parent, text, colour, size, action);
        Buttons.Add(id, b);
        return b;
    }

    /// <summary>
    /// A full screen under the safe area, hidden; a dimmed one (and one with a backdrop) also covers what lies
    /// outside the safe area and blocks touches.
    /// </summary>
    public SceneObject Screen(string name, bool dim, Color? backdrop = null)
    {
        var root = UiKit.Stretch(UiKit.Rect(name, safe), 0f).Owner;
        if (dim) Backdrop(root, "Dim", Colors.Dim);
        if (backdrop is { } colour) Backdrop(root, dim ? "Backdrop" : "Bg", colour);
        root.SetActive(false);
        return root;
    }

    /// <summary>A touch-catching panel over the whole display, whatever its shape.</summary>
    private static void Backdrop(SceneObject root, string name, Color colour) =>
        UiKit.Stretch(UiKit.Panel(root, name, colour, false, true).Rect, -BackdropOverflow);

    /// <summary>A screen whose contents lie on a sheet that the layout centres and fits in landscape; returns the sheet.</summary>
    public SceneObject SheetScreen(string name, bool dim, out SceneObject root, Color? backdrop = null)
    {
        root = Screen(name, dim, backdrop);
        return Layout.Sheet(root);
    }

    /// <summary>A layer over the whole safe area, shown.</summary>
    public SceneObject Layer(string name) => UiKit.Stretch(UiKit.Rect(name, safe), 0f).Owner;

    /// <summary>Shows an overlay above every other screen, under the toasts; closing it gives the focus back to where it was.</summary>
    public void BringUp(SceneObject overlay)
    {
        if (!overlay.ActiveSelf) _focusBefore[overlay] = Context.Canvas.Focus.Focused;
        overlay.SetActive(true);
        overlay.SetSiblingIndex(int.MaxValue);
        ToastLayer.SetSiblingIndex(int.MaxValue);
    }

    /// <summary>Closes an overlay; the focus goes back to the button that opened it when that one is still there.</summary>
    public void Close(SceneObject overlay)
    {
        if (!overlay.ActiveSelf) return;
        overlay.SetActive(false);
        if (_focusBefore.Remove(overlay, out var back) && back != null && back.IsLive) Context.Canvas.Focus.Focus(back);
    }

    /// <summary>
    /// The gem balance as a pill that opens the gems sheet; returns its count label, which lies between the diamond
    /// and the "+" so that a long balance shrinks before it reaches either.
    /// </summary>
    public Text GemPill(SceneObject parent, UiLayout.Spot spot)
    {
        var size = spot.Size;
        var pill = UiParts.At(Btn(parent, "", Colors.Panel(0.55f), 30, () => Events.GemsPressed?.Invoke(), ButtonId.Gems), spot);
        UiParts.GemIcon(pill.Owner, Anchors.MidLeft.At(26, 0), 40);
        var count = UiKit.Label(pill.Owner, "0", 50, Color.White, TextAlignment.MiddleRight, true);
        UiParts.Put(count.Rect, Anchors.MidRight.At(-56, 0).Size(size.X - 136, size.Y));
        var plus = UiKit.Label(pill.Owner, "+", 54, UiParts.GemColor, TextAlignment.MiddleCenter, true);
        UiParts.Put(plus.Rect, Anchors.MidRight.At(-12, 0).Size(40, size.Y));
        return count;
    }
}
