using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Marlova.Rendering;

/// <summary>Width of a mesh's index buffer.</summary>
public enum MeshIndexFormat { UInt16, UInt32 }

// The platform-facing half of the builder: writing what was built into an engine mesh.
public sealed partial class MeshKit
{
    /// <summary>
    /// Beyond this many vertices a mesh is given 32-bit indices. Kept below the 16-bit limit with a margin so
    /// that a backend adding a few vertices of its own never wraps an index.
    /// </summary>
    public const int MaxVertices16 = 65000;

    /// <summary>The index width a mesh of this many vertices gets.</summary>
    public static MeshIndexFormat IndexFormatFor(int vertexCount) =>
        vertexCount > MaxVertices16 ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16;

    /// <summary>The index width chosen by the last <see cref="ToMesh"/>.</summary>
    public MeshIndexFormat LastIndexFormat { get; private set; }

    /// <summary>
    /// Writes the built geometry into mesh (a new one named name when null), replacing its contents and
    /// recomputing its bounds. The builder keeps its contents.
    /// </summary>
    public Mesh ToMesh(Mesh? mesh, string name = "mesh")
    {
        mesh ??= new Mesh(name);
        mesh.Clear();
        LastIndexFormat = IndexFormatFor(_v.Count);
        // The engine's mesh stores 32-bit indices whatever the width; SetData recomputes the bounds.
        mesh.SetData(CollectionsMarshal.AsSpan(_v), CollectionsMarshal.AsSpan(_n), CollectionsMarshal.AsSpan(_c), CollectionsMarshal.AsSpan(_t));
        return mesh;
    }
}
