/*
 * Copies a skinned mesh into GPU buffers for drawing. Sync compares versions, frees the old
 * buffers, then fills one buffer per vertex attribute and one index buffer per submesh, all under
 * a single vertex array. Vao doubles as the state flag: zero means nothing is uploaded, and both
 * Ready and Release rely on it. Bind must follow a Sync that left Ready true, and its argument
 * indexes the same submesh order as IndexCounts.
 */
using Engine.Core;
using Engine.Skinning;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copy of one <see cref="SkinnedMesh"/>: one vertex array with positions, normals, colours, bone indices
/// and weights, and one 16-bit element buffer per submesh. Uploaded again when the mesh's version changed.
/// </summary>
internal sealed unsafe class RaylibSkinnedMesh : IDisposable
{
    public const int MaxVertices = 65535;

    public uint Vao;
    private uint _pos, _nrm, _col, _joints, _weights;
    private uint[] _elements = [];
    public int[] IndexCounts = [];
    public int VertexCount;
    public int UploadedVersion = int.MinValue;
    public bool TooManyBonesLogged;

    public bool Ready => Vao != 0;

    /// <summary>Uploads when the mesh changed; a mesh too large for 16-bit indices is refused once, in the log.</summary>
    public void Sync(SkinnedMesh m)
    {
        if (UploadedVersion == m.Version) return;
        // Recorded before the early returns below, so an empty or oversized mesh is not tried, or
        // logged, again until its version changes.
        UploadedVersion = m.Version;
        // Runs before the size checks, so a mesh that has become empty or too large leaves Ready
        // false instead of showing its old buffers.
        Release();
        var n = m.VertexCount;
        VertexCount = n;
        if (n == 0) return;
        if (n > MaxVertices)
        {
            Log.Error(Log.Prefix + "skinned mesh '" + m.Name + "' has more than 65 535 vertices and is not drawn");
            return;
        }
        var joints = new Vec4[n];
        var weights = new Vec4[n];
        for (var i = 0; i < n; i++)
        {
            var w = i < m.Weights.Length ? m.Weights[i] : BoneWeight4.Rigid(0);
            joints[i] = new Vec4(w.B0, w.B1, w.B2, w.B3);
            weights[i] = new Vec4(w.W0, w.W1, w.W2, w.W3);
        }
        // Normals of another length are replaced by zero vectors, because the upload below reads
        // exactly n of them.
        var normals = m.Normals.Length == n ? m.Normals : new Vec3[n];
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (Vec3* p = m.Positions) _pos = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vec3* p = normals) _nrm = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec3), false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color8* p = m.Colors) _col = Rlgl.LoadVertexBuffer(p, n * sizeof(Color8), false);
        // Normalised: a byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (Vec4* p = joints) _joints = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec4), false);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(4);
        fixed (Vec4* p = weights) _weights = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec4), false);
        Rlgl.SetVertexAttribute(5, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(5);
        Rlgl.DisableVertexArray();

        // A mesh without submeshes is drawn as one that spans the whole index array.
        var subs = m.SubMeshes.Length > 0 ? m.SubMeshes : [new SubMesh(0, m.Indices.Length)];
        _elements = new uint[subs.Length];
        IndexCounts = new int[subs.Length];
        for (var s = 0; s < subs.Length; s++)
        {
            var idx = new ushort[subs[s].Count];
            var count = 0;
            // Only whole triangles are taken: with a count of 7, i stops after 0 and 3 and the
            // last index is dropped.
            for (var i = 0; i + 2 < subs[s].Count; i += 3)
            {
                int a = m.Indices[subs[s].Start + i], b = m.Indices[subs[s].Start + i + 1], c = m.Indices[subs[s].Start + i + 2];
                // The unsigned casts turn a negative index into a huge one, so one comparison
                // rejects both ends; the whole triangle is skipped.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                idx[count++] = (ushort)a;
                idx[count++] = (ushort)b;
                idx[count++] = (ushort)c;
            }
            IndexCounts[s] = count;
            if (count == 0) continue;
            // The element buffer binding belongs to the vertex array, so each submesh's upload
            // replaces the last one's; Bind therefore sets it again.
            Rlgl.EnableVertexArray(Vao);
            fixed (ushort* p = idx) _elements[s] = Rlgl.LoadVertexBufferElement(p, count * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Binds the vertex array with the element buffer of one submesh.</summary>
    public void Bind(int subMesh)
    {
        Rlgl.EnableVertexArray(Vao);
        Rlgl.EnableVertexBufferElement(_elements[subMesh]);
    }

    public void Release()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexBuffer(_pos);
        Rlgl.UnloadVertexBuffer(_nrm);
        Rlgl.UnloadVertexBuffer(_col);
        Rlgl.UnloadVertexBuffer(_joints);
        Rlgl.UnloadVertexBuffer(_weights);
        foreach (var e in _elements)
            if (e != 0) Rlgl.UnloadVertexBuffer(e);
        Rlgl.UnloadVertexArray(Vao);
        // Makes a second Release, or Dispose after it, do nothing.
        Vao = 0;
        _elements = [];
        IndexCounts = [];
    }

    public void Dispose() => Release();
}
