using Engine.Core;

namespace Engine.Skinning;

/// <summary>Up to four bones that move one vertex, with weights summing to 1.</summary>
public struct BoneWeight4
{
    public int B0, B1, B2, B3;
    public float W0, W1, W2, W3;

    public static BoneWeight4 Rigid(int bone) => new() { B0 = bone, W0 = 1f };
}

/// <summary>One range of a skinned mesh's indices drawn with one material.</summary>
public readonly record struct SubMesh(int Start, int Count);

/// <summary>
/// A vertex-coloured triangle mesh bent by bones: every vertex follows up to four bones, each through its bind
/// pose (the inverse of the bone's world matrix at the time the mesh was bound, row-vector form).
/// The arrays are the mesh's own; change colours through <see cref="SetColors"/> so the GPU copy is refreshed.
/// </summary>
public sealed class SkinnedMesh
{
    public string Name;
    public Vec3[] Positions = [];
    public Vec3[] Normals = [];
    public Color8[] Colors = [];
    public int[] Indices = [];
    public BoneWeight4[] Weights = [];
    public Mat4[] BindPoses = [];
    public SubMesh[] SubMeshes = [];

    /// <summary>Whether code may read the mesh's vertex data (a mesh loaded for drawing only is not).</summary>
    public bool Readable = true;

    /// <summary>Bumped by every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU state, opaque to the engine's users.</summary>
    internal object? GpuState;

    public SkinnedMesh(string name = "skinned") => Name = name;

    public int VertexCount => Positions.Length;

    /// <summary>The vertex colours as float colours (a new array: callers keep it as the mesh's original look).</summary>
    public Color[] GetColors()
    {
        var c = new Color[Colors.Length];
        for (var i = 0; i < c.Length; i++) c[i] = Colors[i].ToColor();
        return c;
    }

    /// <summary>Replaces the vertex colours (one per vertex).</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Positions.Length) throw new ArgumentException("one colour per vertex");
        for (var i = 0; i < colors.Length; i++) Colors[i] = colors[i].ToColor8();
        Version++;
    }

    /// <summary>Call after changing the arrays directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A copy with its own arrays, so the original is never touched by later changes.</summary>
    public SkinnedMesh Copy(string? name = null) => new(name ?? Name)
    {
        Positions = (Vec3[])Positions.Clone(),
        Normals = (Vec3[])Normals.Clone(),
        Colors = (Color8[])Colors.Clone(),
        Indices = (int[])Indices.Clone(),
        Weights = (BoneWeight4[])Weights.Clone(),
        BindPoses = (Mat4[])BindPoses.Clone(),
        SubMeshes = (SubMesh[])SubMeshes.Clone(),
        Readable = Readable,
    };
}
