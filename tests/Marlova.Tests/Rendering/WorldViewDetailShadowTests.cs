using Engine.Rendering;
using Marlova.Core;

namespace Marlova.Tests.Rendering;

public sealed class WorldViewDetailShadowTests
{
    /// <summary>
    /// Sections 0–2 (z 0–108) with floors 0–2, the eye 3.7 above the given floor at z 0. A floor's fine detail casts
    /// while the eye can see its top within the shadowed stretch: the curved world bends floor 1's top below the eye
    /// only past about 42 units ahead, floor 2's past about 72.
    /// </summary>
    [Theory]
    [InlineData(0, "0:yyy 1:nyy 2:nyy")]
    [InlineData(2, "0:yyy 1:yyy 2:yyy")]
    public void FineDetailCastsOnlyWhereTheEyeCanSeeItsFloorsTop(int eyeFloor, string expected)
    {
        using var fx = new WorldViewFixture(WorldViewFixture.Sections(0, 3, 0, 1, 2));
        GameSettings.Of(fx.Host.Context).Riviera = true;
        var eye = fx.Host.Context.Scene.Create("Main Camera");
        fx.Host.Context.MainCamera = eye.AddComponent<Camera>();
        eye.LocalPosition = new Vec3(0f, eyeFloor * 8f + 3.7f, 0f);
        fx.View.Sync(eyeFloor);
        fx.View.UpdateMovers(3f);

        var seen = string.Join(" ", Enumerable.Range(0, 3).Select(f => f + ":" + string.Concat(Enumerable.Range(0, 3).Select(s =>
            fx.View.TryGetFloorChunk(s, f, out var c) ? c.FineRenderer.CastShadows ? "y" : "n" : "-"))));
        Assert.Equal(expected, seen);
        // The body of every floor still casts: the slabs' shadows fall on the floors below.
        for (var s = 0; s < 3; s++)
            for (var f = 0; f < 3; f++)
                if (fx.View.TryGetFloorChunk(s, f, out var c)) Assert.True(c.Renderer.CastShadows);
    }
}
