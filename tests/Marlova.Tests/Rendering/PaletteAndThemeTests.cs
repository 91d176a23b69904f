/*
 * Checks the two looks of the game and the colour arithmetic behind them. The first class follows
 * the choice of look from the command line, through GameSettings.Riviera, to the interface colours
 * that the settings hand out. The second class tests Palette's functions directly: hues by floor,
 * lane shading, HSV conversion and the lookups for pick-ups and skins. Expected colours are
 * written out as numbers, so changing a shade in the palette means changing it here too.
 */
using Engine.Core;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Track;
using Marlova.Tests.Game;

namespace Marlova.Tests.Rendering;

public sealed class PaletteAndThemeTests
{
    /// <summary>
    /// The switch may stand anywhere among the arguments but must match in case and dashes:
    /// -Classic and --classic leave the Riviera look on, as does an empty command line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-classic" }, false)]
    [InlineData(new[] { "-seed", "4", "-classic" }, false)]
    [InlineData(new[] { "-Classic" }, true)]
    [InlineData(new[] { "--classic" }, true)]
    [InlineData(new string[0], true)]
    public void OnlyTheExactSwitchTurnsTheClassicLookOn(string[] args, bool riviera)
    {
        using var h = new GameHarness(args);
        var settings = GameSettings.Of(h.Context);
        Assert.Equal(riviera, settings.Riviera);
        Assert.Same(riviera ? UiColors.Riviera : UiColors.Plain, settings.UiColors);
    }

    [Fact]
    public void SkinNamesFollowTheLanguage()
    {
        Assert.Equal("Coral", Palette.SkinNamesIn(true)[0]);
        Assert.Equal("Corail", Palette.SkinNamesIn(false)[0]);
    }

    [Fact]
    public void InterfaceColoursFollowTheTheme()
    {
        var settings = new GameSettings { Riviera = true };
        Assert.Equal(new Color(0.86f, 0.42f, 0.30f), settings.UiColors.Accent);
        Assert.Equal(new Color(0.86f, 0.42f, 0.30f), settings.UiColors.FloorChip(5));
        Assert.Equal(new Color(0.30f, 0.18f, 0.12f, 0.4f), settings.UiColors.Panel(0.4f));
        // The colours are looked up from the current flag, so changing it on the same settings
        // object takes effect at the next read.
        settings.Riviera = false;
        Assert.Equal(new Color(1.0f, 0.42f, 0.36f), settings.UiColors.Accent);
        // The plain look colours a floor chip by its floor; in the Riviera look above, floor 5
        // gets the accent colour.
        Assert.Equal(Palette.Accent(5), settings.UiColors.FloorChip(5));
        Assert.Equal(new Color(0.05f, 0.06f, 0.15f, 0.72f), settings.UiColors.Dim);
    }
}

public sealed class PaletteTests
{
    /// <summary>
    /// Each floor adds 0.137 to a start of 0.55 and keeps the fraction: floor 3 gives 0.961, and
    /// floor 4 gives 1.098, which wraps to 0.098.
    /// </summary>
    [Theory]
    [InlineData(0, 0.55f)]
    [InlineData(1, 0.687f)]
    [InlineData(3, 0.961f)]
    [InlineData(4, 0.098f)]
    public void FloorsStepRoundTheColourWheel(int floor, float hue) =>
        Assert.Equal(hue, Palette.FloorHue(floor), 4);

    /// <summary>
    /// Shading depends on whether the lane number is odd, so lane 2 matches lane 0 exactly, while
    /// lane 1 has its channels scaled by 0.94.
    /// </summary>
    [Fact]
    public void OddLanesAreSlightlyDarker()
    {
        var even = Palette.SlabTop(0, 0);
        var odd = Palette.SlabTop(0, 1);
        Assert.Equal(even.R * 0.94f, odd.R, 5);
        Assert.Equal(even.B * 0.94f, odd.B, 5);
        Assert.Equal(even, Palette.SlabTop(0, 2));
    }

    /// <summary>
    /// Hue runs from 0 to 1, not in degrees. For (0.55, 0.5, 1), six times the hue is 3.3, in the
    /// cyan to blue sector: red is 1 - 0.5 = 0.5, green is 1 - 0.5 × 0.3 = 0.85 and blue is the
    /// full value. Zero saturation gives grey whatever the hue.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.55f, 0.5f, 1f, 0.5f, 0.85f, 1f)]
    [InlineData(0.3f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)]
    public void HsvIsTheHexconeConversion(float h, float s, float v, float r, float g, float b)
    {
        var c = Palette.Hsv(h, s, v);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void WallsTakeTheComplementaryHue()
    {
        // Floor 0 is sky blue (0.55); its walls are the opposite hue, 0.05, an orange red.
        var wall = Palette.Wall(0);
        // At hue 0.05 red holds the full value, 0.85, green comes to about 0.48 and blue to about
        // 0.32, which gives this order.
        Assert.True(wall.R > wall.G && wall.G > wall.B);
        Assert.Equal(Palette.Hsv(0.05f, 0.62f, 0.85f).G, wall.G, 4);
    }

    [Fact]
    public void TheCoinIsTheFallbackPowerUpColour()
    {
        Assert.Equal(Palette.Coin, Palette.PowerUp(PickupKind.Coin));
        // A number outside the enum gets the coin's colour instead of throwing.
        Assert.Equal(Palette.Coin, Palette.PowerUp((PickupKind)42));
        Assert.Equal(new Color(0.30f, 0.65f, 1.0f), Palette.PowerUp(PickupKind.Shield));
    }

    [Fact]
    public void SkinsHaveNamesInBothLanguages()
    {
        // Names are found by a skin's index, so both name lists need an entry for index 5, the
        // last skin.
        Assert.Equal(6, Palette.Skins.Count);
        Assert.Equal("Ombre", Palette.SkinNamesIn(false)[5]);
        Assert.Equal("Shadow", Palette.SkinNamesIn(true)[5]);
        Assert.Equal("Corail", Palette.SkinNamesIn(false)[0]);
    }
}
