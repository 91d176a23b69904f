using Engine.Core;
using Engine.Rendering;

namespace Marlova.Tests.Engine.Rendering;

public sealed class MeshBufferPoolTests
{
    [Theory]
    [InlineData(0, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 1536)]
    [InlineData(1536, 1536)]
    [InlineData(1537, 2048)]
    [InlineData(100_000, 131072)]
    [InlineData(131_073, 196608)]
    public void SizesAreTwoAnOctave(int n, int size) => Assert.Equal(size, MeshBufferPool.SizeFor(n));

    private static void Fill(Mesh mesh, int vertices)
    {
        var p = new Vec3[vertices];
        mesh.SetData(p, p, new Color8[vertices], new int[vertices * 2]);
    }

    [Fact]
    public void ABigArrayMovesToWhicheverMeshIsBigNow()
    {
        var pool = new MeshBufferPool();
        var a = new Mesh("a") { Pool = pool };
        var b = new Mesh("b") { Pool = pool };
        Fill(a, 60_000);
        Fill(b, 3_000);
        // The first swap makes a second small set: the small mesh is not done with its own yet when the big
        // one shrinks.
        Fill(a, 3_000);
        Fill(b, 60_000);
        var made = pool.Created;
        var bytes = pool.Bytes;

        // The big section moves from one chunk to the other and back: the arrays follow, nothing new is made.
        for (var i = 0; i < 4; i++)
        {
            Fill(a, 3_000);
            Fill(b, 60_000);
            (a, b) = (b, a);
        }
        Assert.Equal(made, pool.Created);
        Assert.Equal(bytes, pool.Bytes);
        Assert.Equal(60_000, b.VertexCount + a.VertexCount - 3_000);
    }

    [Fact]
    public void ReservedArraysAreLentWithoutMakingMore()
    {
        var pool = new MeshBufferPool();
        pool.ReserveVertices(40_000, 3);
        pool.ReserveIndices(80_000, 3);
        var made = pool.Created;
        var meshes = Enumerable.Range(0, 3).Select(i => new Mesh("m" + i) { Pool = pool }).ToList();
        foreach (var m in meshes) Fill(m, 40_000);
        // A mesh a little smaller keeps what it has; a much smaller one still finds a spare among the big ones.
        Fill(meshes[0], 30_000);
        Assert.Equal(made, pool.Created);
        Assert.Equal(30_000, meshes[0].Positions.Length);
    }
}
