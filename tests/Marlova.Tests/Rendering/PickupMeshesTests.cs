/*
 * Checks the pick-up icon meshes and the outlines used for them. Power is tested by the size,
 * centring and glow of the finished mesh, Extrude by the direction of its faces, and the outline
 * functions by their winding and a few known points. SignedArea turns winding into a sign that the
 * outline test can assert on.
 */
using Marlova.Rendering;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class PickupMeshesTests
{
    [Theory]
    [InlineData(PickupKind.Magnet)]
    [InlineData(PickupKind.Shield)]
    [InlineData(PickupKind.SuperJump)]
    [InlineData(PickupKind.Multiplier)]
    [InlineData(PickupKind.Gem)]
    public void EveryIconIsNamedAfterItsKindAndAboutOneUnitAcross(PickupKind kind)
    {
        var mesh = PickupMeshes.Power(kind);
        Assert.Equal(kind.ToString(), mesh.Name);
        Assert.True(mesh.VertexCount > 0);
        var size = mesh.Bounds.Size;
        Assert.InRange(MathF.Max(size.X, size.Y), 0.5f, 1.3f);
        // Icons are thin along z, apart from the gem, which may be as deep as it likes.
        Assert.True(size.Z < 0.9f || kind == PickupKind.Gem);
        // Centred on the origin, so that spinning it about y keeps it in place.
        Assert.InRange(mesh.Bounds.Center.X, -0.1f, 0.1f);
        // The icons glow: every vertex carries some emission.
        foreach (var c in mesh.Colors) Assert.True(c.A >= 76);
    }

    [Fact]
    public void AnExtrudedTriangleIsThirtyVerticesFacingOutwards()
    {
        var k = new MeshKit();
        // The corners run counterclockwise seen with y up, as the shield and star outlines do.
        Vec2[] tri = [new(0, 1), new(-1, 0), new(1, 0)];
        PickupMeshes.Extrude(k, tri, -0.1f, 0.1f, default, default);
        // Ten vertices for each of the three edges.
        Assert.Equal(30, k.VertexCount);
        // The first cap faces -z (the icon's front), the second +z.
        Assert.Equal(-1f, k.Normals[0].Z, 5);
        Assert.Equal(1f, k.Normals[3].Z, 5);
        // The triangle's centroid, halfway between the caps. The solid is convex, so an outward
        // face has this point behind it, and any one vertex of a flat face is enough to test that.
        var centre = new Vec3(0, 1f / 3f, 0);
        for (var i = 0; i < k.Triangles.Count; i += 3)
        {
            var a = k.Positions[k.Triangles[i]];
            var n = k.Normals[k.Triangles[i]];
            Assert.True(Vec3.Dot(n, a - centre) > 0f);
        }
    }

    [Fact]
    public void OutlinesRunCounterClockwise()
    {
        Assert.True(SignedArea(PickupMeshes.ShieldOutline(1f)) > 0f);
        var star = PickupMeshes.StarOutline(0.5f, 0.2f);
        Assert.True(SignedArea(star) > 0f);
        // The star starts with an outer point straight up and alternates with the inner radius;
        // the shield starts at its lower tip.
        Assert.Equal(0.5f, star[0].Y, 5);
        Assert.Equal(0f, star[0].X, 5);
        Assert.Equal(0.2f, star[1].Length(), 5);
        Assert.Equal(-1.15f, PickupMeshes.ShieldOutline(1f)[0].Y, 5);
    }

    /// <summary>
    /// Shoelace formula: positive when the points run counterclockwise with y up. For (0, 1), (-1,
    /// 0), (1, 0) the terms are 1, 0 and 1, so the area is 1. The modulo joins the last point to
    /// the first.
    /// </summary>
    private static float SignedArea(Vec2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }
}
