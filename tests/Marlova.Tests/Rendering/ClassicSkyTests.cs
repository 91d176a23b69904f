/*
 * Starts the game with and without the -classic argument and reads the sky material from its
 * render settings. The horizon colour's alpha tells the two looks apart: 1 for the classic one, 0
 * for the other.
 */
using Marlova.Rendering;
using Marlova.Tests.Game;

namespace Marlova.Tests.Rendering;

/// <summary>The plain look's sky as the game sets it up.</summary>
public sealed class ClassicSkyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheClassicLookSetsItsPaletteSkyAndTheRivieraKeepsItsOwn(bool classic)
    {
        using var h = classic ? new GameHarness("-classic") : new GameHarness();
        var sky = h.Context.RenderSettings.Sky!;
        var horizon = sky.GetColor("_HorizonColor", default);
        if (classic)
        {
            Assert.Equal(Palette.Sky, sky.GetColor("_SkyTint", default));
            Assert.Equal(Palette.SkyHorizon, horizon);
            Assert.Equal(1f, horizon.A);
        }
        else Assert.Equal(0f, horizon.A);
    }
}
