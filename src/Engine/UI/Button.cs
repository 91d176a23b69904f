using Engine.Context;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Makes an element clickable by mouse or touch: a press that starts on it and ends on it clicks it once. Its target
/// graphic (the image on the same object unless set) is tinted by state, fading over <see cref="FadeDuration"/> seconds
/// of real time. A disabled button still catches touches but ignores them.
/// </summary>
public sealed class Button : Component
{
    private Color _from = Color.White, _to = Color.White;
    private float _fadeT = 1f;
    private bool _initialised;

    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float FadeDuration = 0.1f;

    /// <summary>Whether the keyboard and gamepad focus can land here (a button that in-run keys would hit by accident cannot).</summary>
    public bool Focusable = true;

    /// <summary>
    /// The column the button stands in when its screen is set in columns (0 the first): Tab reads a column
    /// down before the next one.
    /// </summary>
    public int ReadingColumn;

    /// <summary>The focus goes here first when its screen comes up.</summary>
    public bool PreferredFocus;

    /// <summary>Shown while the button holds the focus (a ring drawn around it); the focus switches it on and off.</summary>
    public SceneObject? FocusMark;

    /// <summary>
    /// Left and right while focused (−1 or +1): a slider steps its value and returns true; a button without one lets
    /// the focus move instead.
    /// </summary>
    public Func<int, bool>? Adjust;

    /// <summary>A finger or the mouse is down on the button now.</summary>
    public bool IsPressed => Context.Canvas.IsPressed(this);

    /// <summary>A press that began on the button is still down, wherever the pointer has gone since (a slider's drag).</summary>
    public bool IsHeld => Context.Canvas.IsHeld(this);

    /// <summary>The graphic whose tint follows the button's state; the image on the same object when null.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Raised once per click, on the main thread.</summary>
    public event Action? Clicked;

    /// <summary>Where the button lies on screen (pixels, y up); empty when it has no rectangle.</summary>
    public UiRect ScreenRect => Owner.GetComponent<RectTransform>()?.ScreenRect ?? default;

    public Graphic? Target => TargetGraphic ??= Owner.GetComponent<Graphic>();

    /// <summary>
    /// Clicks the button as a finger would; nothing happens while it is not interactable. A handler that throws is
    /// logged and handed to <see cref="CanvasRunner.HandlerFailed"/>: one faulty screen must not end the game.
    /// </summary>
    public void Click()
    {
        if (!Interactable || Destroyed) return;
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Context.Canvas.OnHandlerFailed(e);
        }
    }

    /// <summary>The tint the button's state asks for now.</summary>
    public Color StateColor =>
        !Interactable ? DisabledColor
        : Context.Canvas.IsPressed(this) ? PressedColor
        : Context.Canvas.IsHovered(this) ? HighlightedColor
        : NormalColor;

    public override void Frame()
    {
        var target = Target;
        if (target == null) return;
        var want = StateColor;
        if (!_initialised)
        {
            _initialised = true;
            _from = _to = want;
            _fadeT = 1f;
        }
        else if (want != _to)
        {
            _from = target.Tint;
            _to = want;
            _fadeT = FadeDuration > 0 ? 0f : 1f;
        }
        if (_fadeT < 1f) _fadeT = MathF.Min(1f, _fadeT + Context.Time.UnscaledDeltaTime / FadeDuration);
        target.Tint = Color.Lerp(_from, _to, _fadeT);
    }
}
