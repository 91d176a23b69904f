/*
 * Checks the night sky: the mesh of stars, halo and moon, and the object that shows it around the
 * camera. The world shader bends distant vertices down and sideways, so BuildMesh places its
 * vertices with the opposite offset; the tests apply the bend again through Bent and expect the
 * sky in its intended place. The vertices run in a fixed order, stars first, then the halo, then
 * the moon, and the tests find each part by its offset. The later tests drive NightSky itself
 * through Tick and look at its private copy of the material.
 */
using Engine.Core;
using Engine.Rendering;
using Marlova.Display;
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

public sealed class NightSkyTests
{
    /// <summary>
    /// Bend per squared unit of distance ahead: at 100 units a vertex drops 24 and shifts 12
    /// towards -x. BuildMesh and Bent must be given the same pair, or the two offsets no longer
    /// cancel.
    /// </summary>
    private const float Down = 0.0024f;
    private const float Side = -0.0012f;

    private static readonly Material Glow = new("Glow", ShaderKind.Glow);

    [Fact]
    public void TwoSkiesAreTheSameMesh()
    {
        var a = NightSky.BuildMesh(Down, Side);
        var b = NightSky.BuildMesh(Down, Side);
        // Each star is 4 triangles and the halo and moon are 24 each, with 3 vertices of their own
        // per triangle.
        Assert.Equal(NightSky.StarCount * 4 * 3 + 2 * 24 * 3, a.VertexCount);
        Assert.True(a.Positions.SequenceEqual(b.Positions));
        Assert.True(a.Colors.SequenceEqual(b.Colors));
        Assert.True(a.Indices.SequenceEqual(b.Indices));
        // The bounds are a fixed cube, far wider than stars that stand 200 away, and are not
        // fitted to the positions.
        Assert.Equal(new Vec3(2000f), a.Bounds.Size);
    }

    [Fact]
    public void TheShaderBendPutsEveryStarBackAboveTheHorizonAhead()
    {
        var mesh = NightSky.BuildMesh(Down, Side);
        var camera = new Vec3(3f, 10f, 500f);
        var pos = mesh.Positions;
        // Stars: their centres (first vertex of each triangle fan) end up 200 from the camera, 0.1 to 1.25 rad up.
        for (var i = 0; i < NightSky.StarCount * 12; i += 3)
        {
            // Mesh positions are relative to the camera, while the bend works on world positions
            // measured from the camera's z. So the camera is added before the bend and taken off
            // after it.
            var seen = Bent(camera + pos[i], camera.Z) - camera;
            Assert.Equal(200f, seen.Length(), 2);
            var elevation = MathF.Asin(seen.Y / seen.Length());
            Assert.InRange(elevation, 0.1f - 1e-3f, 1.25f + 1e-3f);
            Assert.True(MathF.Abs(MathF.Atan2(seen.X, seen.Z)) <= 1.4f + 1e-3f);
        }
        // The moon's disc (the last 24 triangles) is centred on the moon's direction.
        var centre = Bent(camera + pos[mesh.VertexCount - 3], camera.Z) - camera;
        // The moon stands at 0.999 of the stars' distance, 199.8 units out. The third vertex from
        // the end is the first of the last triangle, and so the disc's centre.
        Assert.True(Vec3.Distance(0.999f * 200f * DayCycle.MoonDirection, centre) < 1e-2f);
        Assert.True(centre.Y > 100f, "the raw mesh is lifted by the bend it will get");
        Assert.True(pos[mesh.VertexCount - 3].Y > centre.Y);
    }

    [Fact]
    public void EveryFaceLooksAwayFromTheCamera()
    {
        // With no bend to make up for, the faces keep their true angle to a camera at the origin,
        // and a vertex position is also the direction of view.
        var mesh = NightSky.BuildMesh(0f, 0f);
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = pos[idx[i]];
            var n = MeshKit.FaceNormal(a, pos[idx[i + 1]], pos[idx[i + 2]]);
            Assert.True(Vec3.Dot(n, a) > 0f);
        }
    }

    [Fact]
    public void StarsAndMoonShowFullyAndTheHaloFaintly()
    {
        var colors = NightSky.BuildMesh(Down, Side).Colors;
        // The halo's 72 vertices come just before the moon's 72, so it starts 144 from the end.
        var halo = colors.Length - 2 * 24 * 3;
        for (var i = 0; i < colors.Length; i++)
            Assert.Equal(i >= halo && i < halo + 72 ? (byte)31 : (byte)255, colors[i].A);
    }

    /// <summary>
    /// Alpha rises in a straight line from 0 at night 0.3 to 1 at 0.9: for 0.6 it is (0.6 - 0.3) /
    /// 0.6 = 0.5. At 0.305 the line gives only about 0.008, and the object stays switched off.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.3f, false, 0f)]
    [InlineData(0.305f, false, 0f)]
    [InlineData(0.6f, true, 0.5f)]
    [InlineData(0.9f, true, 1f)]
    [InlineData(1f, true, 1f)]
    public void TheSkyFadesInWithTheNight(float night, bool active, float alpha)
    {
        var sky = new NightSky(Glow, Down, Side);
        try
        {
            var camera = new Vec3(1f, 12f, 340f);
            sky.Tick(camera, night);
            Assert.Equal(active, sky.Object.ActiveSelf);
            // The fallback of -1 tells a value really set to 0 from one that was not set.
            Assert.Equal(0f, sky.Material.GetFloat("_Rim", -1f));
            if (!active) return;
            Assert.Equal(camera, sky.Object.Position);
            Assert.Equal(alpha, sky.Material.GetColor("_Tint", Color.Clear).A, 4);
            sky.Tick(camera, 0.2f);
            Assert.False(sky.Object.ActiveSelf);
        }
        finally
        {
            // Runs after the early return for inactive rows and after a failed assertion too, so
            // no sky object is left for other tests.
            sky.Object.Destroy();
        }
    }

    [Fact]
    public void TheSkyKeepsItsOwnMaterial()
    {
        var sky = new NightSky(Glow, Down, Side);
        sky.Object.Destroy();
        Assert.NotSame(Glow, sky.Material);
        // Glow is shared by the tests here, so a property written to it rather than to the copy
        // would show up in this check.
        Assert.False(Glow.HasFloat(ShaderProps.Id("_Rim")));
        // The sky stands far beyond the fog's start: its copy alone turns the fog off.
        Assert.Equal(0f, sky.Material.GetFloat("_Fog", -1f));
        Assert.False(Glow.HasFloat(ShaderProps.Id("_Fog")));
        Assert.False(sky.Object.GetComponent<MeshRenderer>()!.CastShadows);
    }

    // What the curved-world shader does to a vertex.
    private static Vec3 Bent(Vec3 p, float originZ)
    {
        // Only what lies ahead of the origin is bent; without the clamp, squaring would bend
        // vertices behind it as well.
        var d = MathF.Max(p.Z - originZ, 0f);
        return new Vec3(p.X + Side * d * d, p.Y - Down * d * d, p.Z);
    }
}
