using Engine.Core;
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

public sealed class MeshKitOcclusionTests
{
    private static readonly Color8 White = new(255, 255, 255, 77);

    private static MeshKit WithOcclusion(Action<MeshKit> build)
    {
        var k = new MeshKit { AoBottom = 0.35f };
        build(k);
        return k;
    }

    [Fact]
    public void AWallIsDarkAtItsFootAndKeepsItsEmission()
    {
        // A wall facing -z from y 0 to 3, corners in the order bottom, top, top, bottom.
        var k = WithOcclusion(k => k.QuadRaw(new(0, 0, 0), new(0, 3, 0), new(2, 3, 0), new(2, 0, 0), White));
        Assert.Equal(new Color8(165, 165, 165, 77), k.Colors[0]);
        Assert.Equal(new Color8(255, 255, 255, 77), k.Colors[1]);
        Assert.Equal(new Color8(255, 255, 255, 77), k.Colors[2]);
        Assert.Equal(new Color8(165, 165, 165, 77), k.Colors[3]);
    }

    [Fact]
    public void TheDarkeningFadesOutOverOnePointTwoAboveTheFacesFoot()
    {
        // Corner b stands 0.6 above the foot of a face 2.4 high: halfway through the fade.
        var k = WithOcclusion(k => k.QuadRaw(new(0, 0, 0), new(0, 0.6f, 0), new(2, 2.4f, 0), new(2, 0, 0), White));
        Assert.Equal(165, k.Colors[0].R);
        Assert.Equal(210, k.Colors[1].R);
        Assert.Equal(255, k.Colors[2].R);
        // A short face is measured from its own foot: its top is not darkened.
        var low = WithOcclusion(k => k.QuadRaw(new(0, 5, 0), new(0, 5.6f, 0), new(2, 5.6f, 0), new(2, 5, 0), White));
        Assert.Equal(165, low.Colors[0].R);
        Assert.Equal(255, low.Colors[1].R);
    }

    public static TheoryData<string, Vec3, Vec3, Vec3, Vec3> NeverDarkened => new()
    {
        { "floor", new(0, 0, 0), new(0, 0, 2), new(2, 0, 2), new(2, 0, 0) },
        // Normal (0, 0.5, -0.866): exactly at the limit between a wall and a slope.
        { "steep slope", new(0, 0, 0), new(0, 1.7320508f, 1), new(2, 1.7320508f, 1), new(2, 0, 0) },
        { "kerb", new(0, 0, 0), new(0, 0.05f, 0), new(2, 0.05f, 0), new(2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(NeverDarkened))]
    public void FloorsSlopesAndLowFacesAreNotDarkened(string name, Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        var k = WithOcclusion(k => k.QuadRaw(a, b, c, d, White));
        Assert.All(k.Colors, col => Assert.Equal(White, col));
        Assert.NotNull(name);
    }

    [Fact]
    public void AWedgeKeepsItsSideTrianglesAndDarkensItsBack()
    {
        var k = WithOcclusion(k => k.Wedge(0, 2, 0, 3, 0, 2, White, White));
        // Top quad (4), two triangles (6), back quad (4).
        for (var i = 4; i < 10; i++) Assert.Equal(White, k.Colors[i]);
        Assert.True(k.Colors[10].R < 255);
        Assert.Equal(77, k.Colors[10].A);
    }

    [Fact]
    public void WithoutOcclusionWallsKeepTheirColour()
    {
        var k = new MeshKit { AoBottom = 0f };
        k.QuadRaw(new(0, 0, 0), new(0, 3, 0), new(2, 3, 0), new(2, 0, 0), White);
        Assert.All(k.Colors, col => Assert.Equal(White, col));
    }
}
