using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

/// <summary>
/// A horizontal slider from 0 to 100 %: a rounded track that fills up to the value, a knob, and the value in
/// percent beside it. A finger or the mouse drags it (or sets it where it lands); left and right step it while it holds
/// the focus. It only asks: <see cref="Changed"/> reports the wanted value, and the owner shows what it applied
/// through <see cref="Show"/>. Placed as one element, so any layout can put it where it likes.
/// </summary>
public sealed class UiSlider : Component
{
    /// <summary>A key or D-pad step.</summary>
    public const int Step = 10;
    /// <summary>A drag lands on multiples of this.</summary>
    public const int DragGrain = 5;
    public const float KnobSize = 64f;
    public const float PercentWidth = 150f;

    private Button _track = null!;
    private RectTransform _fill = null!, _knob = null!;
    private Text _percent = null!;
    private int _value = -1;

    /// <summary>Raised with the value asked for, 0 … 100, each time it differs from the one shown.</summary>
    public event Action<int>? Changed;

    public int Value => _value;
    public Button Track => _track;
    public string PercentText => _percent.Value;

    /// <summary>A slider element under the parent, its track in that colour; place it with <see cref="UiKit.Place"/>.</summary>
    public static UiSlider Create(SceneObject parent, string name, Color colour, Color ink)
    {
        var root = UiKit.Rect(name, parent);
        var slider = root.Owner.AddComponent<UiSlider>();
        // The track is the button: it catches the pointer and takes the focus; the percentage sits right of it.
        var track = UiKit.Button(root.Owner, "", new Color(0f, 0f, 0f, 0.16f), 30, null, null);
        var rt = track.Rect();
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.OffsetMin = new Vec2(KnobSize * 0.5f, 12f);
        rt.OffsetMax = new Vec2(-PercentWidth - KnobSize * 0.5f, -12f);
        var fill = UiKit.Panel(track.Owner, "Fill", colour, true, false).Rect;
        fill.AnchorMin = Vec2.Zero;
        fill.AnchorMax = new Vec2(0f, 1f);
        fill.OffsetMin = Vec2.Zero;
        fill.OffsetMax = Vec2.Zero;
        var knob = UiKit.Disc(track.Owner, "Knob", Color.White).Rect;
        knob.AnchorMin = knob.AnchorMax = new Vec2(0f, 0.5f);
        knob.Pivot = new Vec2(0.5f, 0.5f);
        knob.SizeDelta = new Vec2(KnobSize, KnobSize);
        var percent = UiKit.Label(root.Owner, "", 42, ink, TextAlignment.MiddleRight, true);
        UiKit.Place(percent.Rect, new Vec2(1f, 0.5f), Vec2.Zero, new Vec2(PercentWidth - 10f, 80f));
        slider._track = track;
        slider._fill = fill;
        slider._knob = knob;
        slider._percent = percent;
        track.Adjust = slider.Nudge;
        slider.Show(0);
        return slider;
    }

    /// <summary>Shows a value (what the owner applied); raises nothing.</summary>
    public void Show(int value)
    {
        value = Math.Clamp(value, 0, SaveData.MaxLevel);
        if (value == _value) return;
        _value = value;
        var f = value / (float)SaveData.MaxLevel;
        _fill.AnchorMax = new Vec2(f, 1f);
        _knob.AnchorMin = _knob.AnchorMax = new Vec2(f, 0.5f);
        _percent.Value = value + " %";
    }

    /// <summary>Left or right while focused: one step, stopping at the ends. Always taken, so the focus stays on the slider.</summary>
    private bool Nudge(int direction)
    {
        Ask(Math.Clamp(_value + direction * Step, 0, SaveData.MaxLevel));
        return true;
    }

    private void Ask(int value)
    {
        if (value != _value) Changed?.Invoke(value);
    }

    public override void Frame()
    {
        if (!_track.IsHeld) return;
        // While held, the pointer's place along the track sets the value; the knob's half width at either end
        // still reaches 0 and 100.
        var input = Context.Input;
        var p = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        var r = _track.ScreenRect;
        if (r.Width <= 0) return;
        var f = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        Ask((int)MathF.Round(f * SaveData.MaxLevel / DragGrain) * DragGrain);
    }
}
