using Engine.Core;
using Marlova.Rendering;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Xunit.Abstractions;
using static Marlova.Tests.Rendering.ColourScience;

namespace Marlova.Tests.Rendering;

public sealed class ColourVisionTests(ITestOutputHelper output)
{
    private static readonly PickupKind[] Powers = [PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier];

    [Fact]
    public void TheDifferenceMatchesSharmasPublishedPairs()
    {
        // Three pairs of the CIEDE2000 test data of Sharma, Wu and Dalal (2005), with their published differences.
        Assert.Equal(2.0425, Ciede2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(4.3065, Ciede2000((50, 2.5, 0), (50, 0, -2.5)), 4);
        Assert.Equal(27.1492, Ciede2000((50, 2.5, 0), (73, 25, -18)), 4);
    }

    /// <summary>The pairs a player must tell apart at speed, in the palette chosen for one colour vision.</summary>
    private static IEnumerable<(string Name, Color A, Color B)> ReadAtSpeed(ColourVision v)
    {
        for (var i = 0; i < Powers.Length; i++)
            for (var j = i + 1; j < Powers.Length; j++)
                yield return (Powers[i] + "/" + Powers[j], VisionPalettes.PowerUp(v, Powers[i]), VisionPalettes.PowerUp(v, Powers[j]));
        yield return ("Coin/Gem", Palette.Coin, VisionPalettes.PowerUp(v, PickupKind.Gem));
        // The plain look's hazards on every floor: the barrier's red and the overhead bar's dark band read for
        // every viewer in their own colours, so no set moves them.
        for (var f = 0; f < 16; f++)
            for (var lane = 0; lane < 2; lane++)
            {
                yield return ("Barrier/floor " + f + "." + lane, Palette.Barrier, Palette.SlabTop(f, lane));
                yield return ("Overhead band/floor " + f + "." + lane, Palette.OverheadDark, Palette.SlabTop(f, lane));
            }
    }

    /// <summary>A jump pad's glowing disc against every floor it can stand on.</summary>
    private static IEnumerable<(string Name, Color A, Color B)> Pads(ColourVision v)
    {
        for (var f = 0; f < 16; f++)
            for (var lane = 0; lane < 2; lane++)
                yield return ("Pad/floor " + f + "." + lane, VisionPalettes.Pad(v), Palette.SlabTop(f, lane));
        foreach (var zone in Enum.GetValues<Zone>())
        {
            RivieraStyle.Use(zone);
            foreach (var floor in (Color[])[RivieraStyle.Marble, RivieraStyle.MarbleWarm, RivieraStyle.Stone, RivieraStyle.Grout])
                yield return ("Riviera pad/floor " + zone, VisionPalettes.RivieraPad(v), floor);
        }
        RivieraStyle.Use(Zone.Marble);
    }

    [Theory]
    [InlineData(ColourVision.Off, Viewer.Normal)]
    [InlineData(ColourVision.Deuteranopia, Viewer.Deuteranope)]
    [InlineData(ColourVision.Protanopia, Viewer.Protanope)]
    [InlineData(ColourVision.Tritanopia, Viewer.Tritanope)]
    public void EveryPairThatMustBeToldApartStaysApartForTheViewerItsPaletteIsFor(ColourVision palette, Viewer viewer)
    {
        var pickups = ReadAtSpeed(palette).Select(p => (p.Name, D: Difference(p.A, p.B, viewer))).MinBy(p => p.D);
        var pads = Pads(palette).Select(p => (p.Name, D: Difference(p.A, p.B, viewer))).MinBy(p => p.D);
        output.WriteLine($"{palette} seen by a {viewer} viewer: pickups and hazards {pickups.D:F1} ({pickups.Name}), pads {pads.D:F1} ({pads.Name})");
        Assert.True(pickups.D >= VisionPalettes.MinimumDifference, $"{pickups.Name}: {pickups.D:F1}");
        Assert.True(pads.D >= VisionPalettes.PadMinimumDifference, $"{pads.Name}: {pads.D:F1}");
    }

    [Theory]
    [InlineData(Viewer.Deuteranope)]
    [InlineData(Viewer.Protanope)]
    [InlineData(Viewer.Tritanope)]
    public void TheGamesOwnPaletteFailsSomeoneTheShiftedOneServes(Viewer viewer)
    {
        // Without the shift these viewers lose a pair; the test above would be empty if no palette ever had to move.
        var worst = ReadAtSpeed(ColourVision.Off).Min(p => Difference(p.A, p.B, viewer));
        output.WriteLine($"The default palette seen by a {viewer} viewer: smallest difference {worst:F1}");
        Assert.True(worst < VisionPalettes.MinimumDifference);
    }
}
