/*
 * Checks the geometry that MeshKit builds: how long quads are cut, which way faces point, how
 * colours are packed and how a builder becomes a mesh. Each test fills its own MeshKit, then reads
 * the vertex, normal, colour and index lists back, so no state passes between tests. The
 * primitives share one theory: Build makes a shape by name and returns a point inside it, and the
 * theory uses that point to tell outward faces from inward ones.
 */
using Engine.Core;
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

public sealed class MeshKitTests
{
    private static readonly Color8 White = new(255, 255, 255, 0);

    /// <summary>
    /// A quad gets one strip for each started 3 units of z, so 3.0 stays whole while 3.01 needs two
    /// strips and 9.1 needs four. Strips share no vertices: each has its own 4 vertices and 6
    /// indices, hence 16 vertices and 24 indices for a span of 9.1.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 4)]
    [InlineData(3.01f, 8)]
    [InlineData(9.0f, 12)]
    [InlineData(9.1f, 16)]
    public void LongQuadsAreCutEveryThreeUnitsAlongZ(float span, int vertices)
    {
        var k = new MeshKit();
        k.Quad(new(0, 0, 0), new(0, 0, span), new(1, 0, span), new(1, 0, 0), White);
        Assert.Equal(vertices, k.VertexCount);
        Assert.Equal(vertices / 4 * 6, k.IndexCount);
    }

    [Fact]
    public void AQuadLongInBothDirectionsIsCutIntoAGrid()
    {
        var k = new MeshKit();
        // a-b spans 7 along z and a-d spans 5: three strips, each cut in two.
        k.Quad(new(0, 0, 0), new(0, 0, 7), new(1, 0, 12), new(1, 0, 5), White);
        // 7 / 3 rounds up to 3 strips and 5 / 3 to 2 pieces, so 6 quads of 4 vertices.
        Assert.Equal(24, k.VertexCount);
        var p = k.Positions;
        // Each group of four keeps the corner order a, b, c, d, so q + 1 lies along a-b and q + 3
        // along a-d. The small tolerance absorbs float error in the cut positions.
        for (var q = 0; q < p.Count; q += 4)
        {
            Assert.True(MathF.Abs(p[q + 1].Z - p[q].Z) <= MeshKit.MaxZSpan + 1e-4f);
            Assert.True(MathF.Abs(p[q + 3].Z - p[q].Z) <= MeshKit.MaxZSpan + 1e-4f);
        }
    }

    /// <summary>
    /// Four equal corners give a zero cross product, which has no direction to normalise. The kit
    /// falls back to straight up, so no NaN reaches the normals.
    /// </summary>
    [Fact]
    public void ADegenerateQuadFacesUp()
    {
        var k = new MeshKit();
        var p = new Vec3(2, 3, 4);
        k.Quad(p, p, p, p, White);
        Assert.All(k.Normals, n => Assert.Equal(Vec3.UnitY, n));
    }

    [Fact]
    public void FaceNormalIsUnitLengthAndFollowsTheWinding()
    {
        // The edges from the first corner are (0, 0, 2) and (2, 0, 2); their cross product is (0,
        // 4, 0), which normalises to +y. Swapping the last two corners reverses the sign.
        var n = MeshKit.FaceNormal(new(0, 0, 0), new(0, 0, 2), new(2, 0, 2));
        Assert.Equal(Vec3.UnitY, n);
        Assert.Equal(-Vec3.UnitY, MeshKit.FaceNormal(new(0, 0, 0), new(2, 0, 2), new(0, 0, 2)));
    }

    /// <summary>
    /// Channels are clamped to 0..1 and scaled to 0..255: 0.5 gives 127.5, which rounds to the even
    /// 128.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 128)]
    [InlineData(1.7f, -3f, 255)]
    [InlineData(-0.2f, 0f, 0)]
    public void ColoursClampAndRoundHalvesToEven(float channel, float emission, int expectedChannel)
    {
        var c = MeshKit.C(new Color(channel, channel, channel, 0.1f), emission);
        Assert.Equal(expectedChannel, c.R);
        // The alpha byte comes from the clamped emission, so -3 packs like 0. The 0.1 alpha of the
        // colour passed in above does not reach it.
        Assert.Equal(MeshKit.C(new Color(0, 0, 0), Math.Clamp(emission, 0f, 1f)).A, c.A);
        Assert.Equal(128, MeshKit.C(Color.White, 0.5f).A);
    }

    /// <summary>
    /// The limit itself still fits 16-bit indices; one vertex more switches to 32-bit. The side
    /// counts are the limit less 2 and less 1 because a disc adds two vertices to its number of
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(MeshKit.MaxVertices16 - 2, MeshIndexFormat.UInt16)]
    [InlineData(MeshKit.MaxVertices16 - 1, MeshIndexFormat.UInt32)]
    public void WideIndicesStartAbove65000Vertices(int discSides, MeshIndexFormat expected)
    {
        var k = new MeshKit();
        // A disc has its centre and sides + 1 rim vertices: 65 000 and 65 001 vertices.
        k.Disc(Vec3.Zero, 1f, discSides, White, White);
        var mesh = k.ToMesh(null, "big");
        Assert.Equal(discSides + 2, mesh.VertexCount);
        Assert.Equal(expected, k.LastIndexFormat);
        Assert.Equal(expected, MeshKit.IndexFormatFor(mesh.VertexCount));
        Assert.Equal("big", mesh.Name);
    }

    [Fact]
    public void ToMeshRefillsTheSameMeshAndKeepsTheBuilder()
    {
        var k = new MeshKit();
        k.Box(new(0, 0, 0), new(1, 2, 1), White);
        var mesh = k.ToMesh(null, "first");
        // ToMesh leaves the builder filled, so without this call the second box would be added to
        // the first and give 48 vertices.
        k.Clear();
        k.Box(new(5, 0, 0), new(6, 1, 1), White);
        var again = k.ToMesh(mesh, "ignored");
        Assert.Same(mesh, again);
        Assert.Equal("first", again.Name);
        Assert.Equal(24, k.VertexCount);
        // The first box began at x = 0, so 5 shows that the bounds were worked out afresh on the
        // refill.
        Assert.Equal(5f, again.Bounds.Min.X);
        Assert.Equal(36, again.IndexCount);
    }

    /// <summary>
    /// A sphere has rings + 1 rows of sides + 1 vertices. Zero rings leave one row of 9 and nothing
    /// to join it to, hence no indices; -1 leaves no rows, so the second call adds nothing to the 9
    /// already there.
    /// </summary>
    [Fact]
    public void ASphereWithoutRingsIsOneRingOfVertices()
    {
        var k = new MeshKit();
        k.Sphere(Vec3.Zero, 1f, 0, 8, White);
        Assert.Equal(9, k.VertexCount);
        Assert.Equal(0, k.IndexCount);
        k.Sphere(Vec3.Zero, 1f, -1, 8, White);
        Assert.Equal(9, k.VertexCount);
    }

    /// <summary>
    /// Vertex and triangle counts by shape. The long box has 3 extra strips on each of 4 faces,
    /// each adding 4 vertices and 2 triangles. A six-sided prism has 6 side quads (24 vertices) and
    /// 6 separate triangles on each cap (36). The sphere's 4 rings of 8 sides give 5 × 9 vertices
    /// and 4 × 8 × 2 triangles.
    /// </summary>
    public static TheoryData<string, int, int> Primitives => new()
    {
        { "box", 24, 12 },
        { "long box", 24 + 4 * 4 * 3, 12 + 4 * 2 * 3 },
        { "rotated box", 24, 12 },
        { "wedge", 14, 6 },
        { "prism", 60, 24 },
        { "prism along z", 60, 24 },
        { "sphere", 45, 64 },
        { "dome", 36, 48 },
        { "cone", 36, 12 },
        { "disc", 10, 8 },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryPrimitiveHasItsCountsAndFacesOutwards(string name, int vertices, int triangles)
    {
        var k = new MeshKit();
        var centre = Build(k, name);
        Assert.Equal(vertices, k.VertexCount);
        Assert.Equal(triangles * 3, k.IndexCount);
        // Normals and colours run parallel to the positions, one entry for each vertex.
        Assert.Equal(k.VertexCount, k.Normals.Count);
        Assert.Equal(k.VertexCount, k.Colors.Count);

        var p = k.Positions;
        var t = k.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            Vec3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
            var cross = Vec3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-10f) continue; // the poles of a sphere
            var mid = (a + b + c) / 3f;
            // For a convex solid, the way from an inner point to a triangle's middle agrees with
            // its outward normal. A disc is flat and its centre lies in its own plane, where that
            // product would be zero, so up is used instead.
            var outward = name == "disc" ? Vec3.UnitY : mid - centre;
            Assert.True(Vec3.Dot(cross, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
            // Corners of a smooth surface have different normals, so their sum stands for the
            // triangle's overall direction.
            var stored = k.Normals[t[i]] + k.Normals[t[i + 1]] + k.Normals[t[i + 2]];
            Assert.True(Vec3.Dot(stored, cross) > 0f, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    /// <summary>
    /// Returns a point strictly inside the solid; on a face's own plane the outward test would come
    /// to zero and fail. That is why the cone's point is raised by 0.5. A name without a case of
    /// its own builds the disc, so a new row in Primitives needs a case here too.
    /// </summary>
    private static Vec3 Build(MeshKit k, string name)
    {
        var c = new Vec3(1, 2, 3);
        switch (name)
        {
            case "box": k.Box(c - Vec3.One, c + Vec3.One, White); return c;
            case "long box":
                // 12 long: top, bottom, left and right are cut into four; the two ends are not.
                k.Box(new(0, 0, 0), new(2, 2, 12), White);
                return new(1, 1, 6);
            case "rotated box":
                k.BoxRotated(c, new(1, 2, 0.5f), MathX.Euler(20, 35, 50), White);
                return c;
            case "wedge":
                k.Wedge(0, 2, 0, 3, 0, 1.5f, White, White);
                return new(1, 0.5f, 2);
            case "prism": k.Prism(c, 1f, 2f, 6, White, White); return c;
            case "prism along z": k.Prism(c, 1f, 2f, 6, White, White, true); return c;
            case "sphere": k.Sphere(c, 1f, 4, 8, White); return c;
            case "dome": k.Dome(c, 1f, 3, 8, White, 0.6f); return c;
            case "cone": k.Cone(c, 1f, 2f, 6, White); return c + new Vec3(0, 0.5f, 0);
            default: k.Disc(c, 1f, 8, White, White); return c;
        }
    }

    [Fact]
    public void APrismAlongZHasItsCapsFacingAlongZ()
    {
        var k = new MeshKit();
        k.Prism(Vec3.Zero, 0.42f, 0.12f, 12, White, White, true);
        var capNormals = 0;
        foreach (var n in k.Normals)
            if (MathF.Abs(MathF.Abs(n.Z) - 1f) < 1e-4f) capNormals++;
        // Two caps of 12 triangles with 3 vertices of their own make 72. The side faces have
        // normals across the axis and are not counted.
        Assert.Equal(12 * 6, capNormals);
    }

    [Fact]
    public void ClearKeepsTheCapacity()
    {
        var k = new MeshKit();
        // 400 boxes of 24 vertices put 9,600 positions in the list. Clear must empty it without
        // giving the buffer back, so that a refill of that size need not grow it again.
        for (var i = 0; i < 400; i++) k.Box(new(i, 0, 0), new(i + 1, 1, 1), White);
        var cap = k.Positions.Capacity;
        k.Clear();
        Assert.Equal(0, k.VertexCount);
        Assert.Equal(cap, k.Positions.Capacity);
        Assert.True(cap >= 4096);
    }
}
