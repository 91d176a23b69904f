/*
 * Samples single pixels of the generated application icon to check its shape and colours, and
 * checks that the host's options supply one.
 */
using Marlova.Game;
using Marlova.Rendering;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class IconTests
{
    [Fact]
    public void TheIconIsTheCoinOnARoundedAccentTileWithClearCorners()
    {
        var icon = UiKit.MakeIcon(UiKit.IconSize);
        Assert.Equal(UiKit.IconSize, icon.Width);
        Assert.Equal(UiKit.IconSize, icon.Height);
        var n = UiKit.IconSize - 1;
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(0, 0), (n, 0), (0, n), (n, n)])
            Assert.Equal(0, icon[x, y].A);
        var middle = icon[n / 2, n / 2];
        Assert.Equal(255, middle.A);
        Assert.True(middle.R > 200 && middle.G > 150 && middle.B < 160, middle.ToString()); // the coin's gold
        // Three pixels in from the left at mid-height lies beside the coin and away from the
        // rounded corners, so it shows the tile.
        var edge = icon[3, n / 2];
        var accent = UiColors.Riviera.Accent;
        Assert.Equal(255, edge.A);
        Assert.True(Math.Abs(edge.R / 255f - accent.R * 0.9f) < 0.15f, edge.ToString()); // the tile
        // Reading the property twice must give the same image, not a newly drawn one.
        Assert.Same(GameHost.Options.Icon, GameHost.Options.Icon);
        Assert.NotNull(GameHost.Options.Icon);
    }
}
