using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh of positions, normals and per-vertex colours with 32-bit indices.
/// Its arrays grow and are reused, so rebuilding in place allocates only when it outgrows them; with a
/// <see cref="Pool"/> they are swapped for pooled ones of the size each rebuild needs, so it never allocates once
/// the pool is stocked. The backend uploads it again only when <see cref="Version"/> changed.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _positions = [];
    private Vec3[] _normals = [];
    private Color8[] _colors = [];
    private int[] _indices = [];

    public string Name { get; set; }

    public Mesh(string name = "mesh") => Name = name;

    /// <summary>Where the arrays come from when set; otherwise each mesh grows its own.</summary>
    public MeshBufferPool? Pool { get; set; }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vec3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vec3> Normals => _normals.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color8> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Bumped by every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Bounds used for culling; recomputed by SetData and growable for vertex-shader bends.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Above 65 535 vertices a 16-bit index buffer cannot address the mesh.</summary>
    public bool Needs32BitIndices => VertexCount > 65535;

    /// <summary>Backend-owned GPU state (buffers), opaque to the engine's users.</summary>
    internal object? GpuState;

    public void SetData(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color8> colors, ReadOnlySpan<int> indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("positions, normals and colours must have one entry per vertex");
        if (Pool != null)
        {
            Pool.Fit(ref _positions, positions.Length);
            Pool.Fit(ref _normals, positions.Length);
            Pool.Fit(ref _colors, positions.Length);
            Pool.Fit(ref _indices, indices.Length);
        }
        else
        {
            Grow(ref _positions, positions.Length);
            Grow(ref _normals, positions.Length);
            Grow(ref _colors, positions.Length);
            Grow(ref _indices, indices.Length);
        }
        positions.CopyTo(_positions);
        normals.CopyTo(_normals);
        colors.CopyTo(_colors);
        indices.CopyTo(_indices);
        VertexCount = positions.Length;
        IndexCount = indices.Length;
        RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Bounds = default;
        Version++;
    }

    /// <summary>Empties the mesh and gives its arrays back to the pool, for a mesh that may stay empty for long.</summary>
    public void Release()
    {
        Clear();
        if (Pool == null) return;
        Pool.Return(ref _positions);
        Pool.Return(ref _normals);
        Pool.Return(ref _colors);
        Pool.Return(ref _indices);
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0) { Bounds = default; return; }
        var b = new Bounds(_positions[0], _positions[0]);
        for (var i = 1; i < VertexCount; i++) b.Encapsulate(_positions[i]);
        Bounds = b;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
