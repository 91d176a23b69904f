/*
 * Checks the sprites and texts that the interface makes in code. Sprites are read pixel by pixel
 * at points where the shape fixes the answer, such as a corner, a centre or a rim. The QR sprite
 * is compared with the module matrix it is built from, and the texts with their expected strings.
 */
using Engine.Core;
using Engine.UI;
using Marlova.Core;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class UiKitTests
{
    [Fact]
    public void RoundedSpriteIsOpaqueInsideClearInTheCornerAndKeepsItsCorners()
    {
        var s = UiKit.MakeRounded(64, 24);
        Assert.Equal(255, s[32, 32].A);
        Assert.Equal(0, s[0, 0].A);
        Assert.Equal(0, s[63, 63].A);
        Assert.Equal(255, s[0, 32].A); // the straight edge is solid out to the border
        Assert.Equal(24f, s.BorderLeft);
        Assert.Equal(24f, s.BorderTop);
        Assert.Equal(31f, UiKit.Circle.BorderBottom);
        // The corner pixel is clear, while the middle of the same row already touches the circle.
        Assert.True(UiKit.Circle[1, 1].A == 0 && UiKit.Circle[32, 1].A > 0);
    }

    [Fact]
    public void CoinHasALightCentreARimAndSoftEdges()
    {
        var c = UiKit.Coin;
        Assert.Equal(128, c.Width);
        var centre = c[64, 64];
        Assert.True(centre.R >= 250 && centre.G > 220 && centre.A == 255, centre.ToString());
        var rim = c[64, 2]; // g ≈ 0.97: dark rim
        Assert.True(rim.R < 230 && rim.G < 140, rim.ToString());
        Assert.Equal(0, c[0, 0].A);
        // The coin is made once and shared, so a second read must return the same object.
        Assert.Same(c, UiKit.Coin);
    }

    [Fact]
    public void QrSpriteHasAFourPixelQuietZoneAroundTheModules()
    {
        var m = QrCode.Encode("HELLO");
        Assert.Equal(21, m.GetLength(0));
        var s = GameUI.QrSprite("HELLO");
        // 21 modules at one pixel each, plus 4 quiet pixels on both sides, make 29.
        Assert.Equal(29, s.Width);
        Assert.Equal(29, s.Height);
        // Point filtering keeps the module edges sharp when the sprite is enlarged.
        Assert.Equal(SpriteFilter.Point, s.Filter);
        var white = new Color8(255, 255, 255, 255);
        // i runs along an edge and b counts inwards from it, so one pass covers all four margins.
        for (var i = 0; i < 29; i++)
            for (var b = 0; b < 4; b++)
            {
                Assert.Equal(white, s[b, i]);
                Assert.Equal(white, s[28 - b, i]);
                Assert.Equal(white, s[i, b]);
                Assert.Equal(white, s[i, 28 - b]);
            }
        // Every module lands on its pixel, counting rows from the top.
        for (var t = 0; t < 21; t++)
            for (var x = 0; x < 21; x++)
                Assert.Equal(m[t, x] ? (byte)0 : (byte)255, s[x + 4, 28 - (t + 4)].R);
        // Sprite rows count from the bottom: module row 0, column 0 lands on x = 0 + 4 and y = 28
        // − (0 + 4) = 24.
        Assert.Equal(0, s[4, 24].R); // the top-left finder's corner
    }

    /// <summary>
    /// The last row has no scheme and must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://marlova.app", "marlova.app")]
    [InlineData("http://a.b/c", "a.b/c")]
    [InlineData("plain.site", "plain.site")]
    public void SiteAddressIsShownWithoutItsScheme(string address, string shown) =>
        Assert.Equal(shown, GameUI.WithoutScheme(address));

    [Fact]
    public void VersionOfTheHowToPlayTextIsTheAssemblys()
    {
        var v = typeof(GameUI).Assembly.GetName().Version!;
        Assert.Equal(v.ToString(3), GameUI.VersionString);
        Assert.EndsWith("\n\nMarlova — v" + v.ToString(3), GameUI.HowToPlayOn(new Texts(), global::Engine.Input.InputDevice.Keyboard, new Marlova.Controls.Bindings()));
    }
}
