using Engine.Desktop;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>The desktop font draws the narrow no-break space that groups French numbers.</summary>
[Collection("Engine")]
public sealed class CanvasFontTests
{
    [GlFact]
    public void TheNarrowSpaceOfFrenchNumbersIsANarrowGap() => GlContext.Run(() =>
    {
        using var drawer = new RaylibCanvasDrawer();
        float Width(string s) => drawer.MeasureLine(s, true, 40);
        // Missing from the loaded glyphs it would draw as '?', wider than a space.
        Assert.InRange(Width("9\u202F876"), Width("9876") + 2f, Width("9 876") + 0.5f);
    });

    [GlFact]
    public void AFontWithoutTheNarrowSpaceDrawsASpaceInstead() => GlContext.Run(() =>
    {
        // raylib's own font, the fallback when no system font is found, has ASCII only.
        var entry = RaylibCanvasFonts.BuiltInFont();
        Assert.Equal(RaylibCanvasFonts.GlyphIndex(entry, ' '), RaylibCanvasFonts.GlyphIndex(entry, '\u202F'));
        Assert.Equal(RaylibCanvasFonts.GlyphIndex(entry, '?'), RaylibCanvasFonts.GlyphIndex(entry, '\u4E00'));
    });
}
