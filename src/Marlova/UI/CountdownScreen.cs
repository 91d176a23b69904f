/*
 * Shows the seconds left as one large number that shrinks within each second. The constructor
 * builds the label, and Set redraws it from the time its caller passes, as no clock is kept here.
 */
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The count before a run resumes.</summary>
internal sealed class CountdownScreen
{
    private readonly Text _count;

    public readonly SceneObject Root;

    public CountdownScreen(ScreenKit kit)
    {
        var c = kit.SheetScreen("Countdown", false, out Root);
        _count = At(UiKit.Label(c, "3", 260, Color.White, TextAlignment.MiddleCenter, true), Centre.At(0, 120).Size(600, 320));
    }

    public string Text => _count.Value;
    public float Scale => _count.Rect.Scale.X;

    /// <summary>Each second's number starts at 1.3 times its size and shrinks to 0.8 times.</summary>
    public void Set(float remaining)
    {
        // Rounding up keeps a number up for its whole second: 2.4 left shows 3 at scale 0.8 + 0.5
        // × 0.4 = 1.0.
        var n = (int)MathF.Ceiling(remaining);
        var text = Digits[Math.Clamp(n, 0, Digits.Length - 1)];
        // Past the end of the table the clamped entry would be wrong, so the number is formatted
        // instead.
        if (n >= Digits.Length) text = n.ToString(CultureInfo.InvariantCulture);
        if (_count.Value != text) _count.Value = text;
        var s = 0.8f + 0.5f * (remaining - MathF.Floor(remaining));
        _count.Rect.Scale = new Vec2(s, s);
    }
}
