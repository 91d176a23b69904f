using Engine.Context;
using Engine.Headless;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

public sealed class TextLayoutTests
{
    private static Text Label(EngineContext ctx, string value, float width, bool wrap)
    {
        var canvas = Ui.NewCanvas(ctx);
        var text = Ui.Place(canvas, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, 400)).Owner.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 100;
        text.Wrap = wrap;
        text.UpdateLayout();
        return text;
    }

    private static string[] LinesOf(Text t) => [.. t.Lines.Select(l => t.Value.Substring(l.Start, l.Length))];

    [Theory]
    // Each character is 55 units wide at size 100 with the headless measure.
    [InlineData("aa bb cc", 300f, true, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc", 200f, true, new[] { "aa", "bb", "cc" })]
    [InlineData("aa bb cc", 200f, false, new[] { "aa bb cc" })]
    [InlineData("overlong word", 100f, true, new[] { "overlong", "word" })]
    [InlineData("one\ntwo three", 1000f, true, new[] { "one", "two three" })]
    [InlineData("a\n\nb", 1000f, false, new[] { "a", "", "b" })]
    public void WrappingBreaksBetweenWordsAndAtLineBreaks(string value, float width, bool wrap, string[] expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, LinesOf(Label(host.Context, value, width, wrap)));
    }

    [Theory]
    // Size 100, 55 units a character (headless measure); a box of 400 × 300.
    [InlineData("abcd", false, 50f, 100f)]            // 220 wide: fits as it is
    [InlineData("abcdefghij", false, 50f, 72.7f)]     // 550 wide: shrinks to 400 / 5.5
    [InlineData("abcdefghijklmnopqrst", false, 50f, 50f)] // would need 36: held at the floor
    [InlineData("abcdefghij", false, 0f, 100f)]       // no floor: runs past the box
    [InlineData("ab\ncd\nef", false, 50f, 90.9f)]    // three lines are 3.3 sizes tall: shrinks to the height
    [InlineData("aaaa bbbb cccc dddd", true, 50f, 80.8f)] // four lines at 100 are too tall; two lines fit from 80.8
    public void ALabelWithAFloorShrinksUntilItFitsItsBox(string value, bool wrap, float floor, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        var text = Ui.Place(canvas, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 300)).Owner.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 100;
        text.MinFontSize = floor;
        text.Wrap = wrap;
        text.UpdateLayout();
        Assert.Equal(expected, text.DrawnSize, 0.6f);
        if (floor > 0 && expected > floor)
        {
            Assert.All(text.Lines, l => Assert.True(l.Width <= 400.01f, l.ToString()));
            Assert.True(text.DrawnSize * (text.LineSpacing * (text.Lines.Count - 1) + 1) <= 300.01f);
        }
    }

    [Fact]
    public void MeasuresAreTheSameAtEveryWindowSize()
    {
        float Width(int w, int h)
        {
            using var host = new HeadlessHost(width: w, height: h);
            return Label(host.Context, "ÉTAGE 12", 1000, false).PreferredWidth;
        }
        Assert.Equal(440f, Width(1080, 1920), 1);
        Assert.Equal(Width(1080, 1920), Width(540, 960), 1);
    }
}
