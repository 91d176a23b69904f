/*
 * Checks what the in-game display shows after each call: score, floor, power bars, messages,
 * captions and power names. A UiFixture holds the interface without a running game, and its Run
 * moves time on by a given number of seconds, so fades and movements can be checked at exact
 * moments. FindText picks out a text by its value, and the timed tests keep that object to read
 * its scale, colour or position as time passes.
 */
using Marlova.Core;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class HudTests
{
    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first exact
    /// match or null. It ignores whether an object is active, so a match proves that the text was
    /// set, not that it can be seen.
    /// </summary>
    internal static Text? FindText(SceneObject o, string value)
    {
        var t = o.GetComponent<Text>();
        if (t != null && t.Value == value) return t;
        foreach (var c in o.Children)
            if (FindText(c, value) is { } found) return found;
        return null;
    }

    [Fact]
    public void SetHudGroupsTheScoreAndNamesTheFloor()
    {
        using var f = new UiFixture();
        f.Ui.SetHud(new(1234567, 1500, 3, 4));
        Assert.NotNull(FindText(f.Root("HUD"), "1,234,567"));
        // The second number stays ungrouped at 1500, while the score above it gets its commas.
        Assert.NotNull(FindText(f.Root("HUD"), "1500"));
        Assert.NotNull(FindText(f.Root("HUD"), "FLOOR 3"));
        Assert.NotNull(FindText(f.Root("HUD"), "x4"));
        Assert.Equal(f.Ui.Colors.FloorChip(3), f.Root("HUD").Find("FloorChip")!.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Zero or less hides the bar, and anything above 1 is drawn as full, so 1.7 fills to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(0.25f, true, 0.25f)]
    [InlineData(1.7f, true, 1f)]
    public void PowerBarShowsWhileThereIsTimeLeftAndNeverOverflows(float fraction, bool shown, float fill)
    {
        using var f = new UiFixture();
        f.Ui.SetPowerBar(PickupKind.Shield, fraction);
        var bar = f.Root("HUD").Find("BarShield")!;
        Assert.Equal(shown, bar.ActiveSelf);
        // The fill's width is its right anchor, a fraction of the bar. It is not checked while the
        // bar is hidden.
        if (shown) Assert.Equal(fill, bar.Find("Fill")!.GetComponent<RectTransform>()!.AnchorMax.X, 4);
    }

    [Fact]
    public void KindsWithoutABarAreIgnoredAndZeroHidesAShownBar()
    {
        using var f = new UiFixture();
        // Coin and Gem have no bar, so these calls only have to pass without failing.
        f.Ui.SetPowerBar(PickupKind.Coin, 0.5f);
        f.Ui.SetPowerBar(PickupKind.Gem, 0.5f);
        f.Ui.SetPowerBar(PickupKind.Magnet, 0.5f);
        Assert.True(f.Root("HUD").Find("BarMagnet")!.ActiveSelf);
        f.Ui.SetPowerBar(PickupKind.Magnet, 0f);
        Assert.False(f.Root("HUD").Find("BarMagnet")!.ActiveSelf);
    }

    [Fact]
    public void LongToastStartsEnlargedSettlesAndFadesOut()
    {
        using var f = new UiFixture();
        f.Ui.Toast("FLOOR 2!", f.Ui.Colors.Gold, 2f);
        var t = FindText(f.Root("Toasts"), "FLOOR 2!")!;
        // Until 1.1 s remain, the scale is 1 + 0.8 * (time left - 1.1). With 2 s left that is
        // 1.72, and after 0.45 s it is 1.36.
        Assert.Equal(1.72f, t.Rect.Scale.X, 3);
        Assert.Equal(1f, t.Color.A, 3);
        f.Run(0.45f);
        Assert.Equal(1.36f, t.Rect.Scale.X, 3);
        f.Run(0.45f);
        Assert.Equal(1f, t.Rect.Scale.X, 3); // 1.1 s before its end
        f.Run(0.9f);
        // Alpha falls over the last 0.4 s, so 0.2 s left gives 0.5.
        Assert.Equal(0.5f, t.Color.A, 3);    // 0.2 s left
        Assert.Equal("FLOOR 2!", f.Ui.ToastText);
        f.Run(0.3f);
        Assert.Equal("", f.Ui.ToastText);
        // The colour can still be read after the text has cleared.
        Assert.Equal(f.Ui.Colors.Gold, f.Ui.ToastColour);
    }

    [Fact]
    public void ShortToastStartsPartlyFaded()
    {
        using var f = new UiFixture();
        // A toast shorter than the 0.4 s fade starts inside it, at 0.3 / 0.4 = 0.75.
        f.Ui.Toast("x", Color.White, 0.3f);
        Assert.Equal(0.75f, FindText(f.Root("Toasts"), "x")!.Color.A, 3);
    }

    [Fact]
    public void PopLastsNineTenthsOfASecondAndRises108Pixels()
    {
        using var f = new UiFixture();
        f.Ui.Pop("CLOSE! +50", f.Ui.Colors.Gold);
        var p = FindText(f.Root("HUD"), "CLOSE! +50")!;
        Assert.Equal(160f, p.Rect.AnchoredPosition.Y, 3);
        f.Run(0.6f);
        // The pop rises 108 pixels in 0.9 s, or 120 a second, which makes 72 after 0.6 s.
        Assert.Equal(160f + 72f, p.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(0.9f, p.Color.A, 3);
        // This runs to 0.95 s, past the end, and the position must stop at 160 + 108 = 268 rather
        // than overshoot.
        f.Run(0.35f);
        Assert.Equal(268f, p.Rect.AnchoredPosition.Y, 2);
        Assert.Equal("", f.Ui.PopText);
    }

    [Fact]
    public void HintFadesOverItsLastHalfSecondThenClears()
    {
        using var f = new UiFixture();
        f.Ui.Hint("Swipe up", 1f);
        var h = FindText(f.Root("HUD"), "Swipe up")!;
        // With 0.25 s of the last half second left, alpha is 0.25 / 0.5. The next run goes just
        // past the end.
        f.Run(0.75f);
        Assert.Equal(0.5f, h.Color.A, 3);
        Assert.Equal("Swipe up", f.Ui.HintText);
        f.Run(0.3f);
        Assert.Equal("", f.Ui.HintText);
        Assert.True(h.Wrap);
    }

    [Fact]
    public void ShowroomCaptionsAreMadeOnceAndRewritten()
    {
        using var f = new UiFixture();
        var before = f.Root("HUD").Children.Count;
        f.Ui.SetShowroom("< Bus", "Tram >");
        f.Ui.SetShowroom("< Car", "");
        // Two calls add only two objects in all, so the second call reuses the captions, even the
        // one it empties.
        Assert.Equal(before + 2, f.Root("HUD").Children.Count);
        Assert.NotNull(FindText(f.Root("HUD"), "< Car"));
    }

    [Theory]
    [InlineData(PickupKind.Magnet, "Aimant", "Magnet")]
    [InlineData(PickupKind.Shield, "Bouclier", "Shield")]
    [InlineData(PickupKind.SuperJump, "Super saut", "Super jump")]
    [InlineData(PickupKind.Multiplier, "Score x2", "Score x2")]
    [InlineData(PickupKind.Coin, "Pièce", "Coin")]
    public void PowerNamesInBothLanguages(PickupKind kind, string fr, string en)
    {
        // A new Texts speaks French unless English is set.
        Assert.Equal(fr, GameUI.PowerName(new Texts(), kind));
        Assert.Equal(en, GameUI.PowerName(new Texts { English = true }, kind));
    }
}
