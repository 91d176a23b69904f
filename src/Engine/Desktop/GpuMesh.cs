using Engine.Core;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Desktop;

/// <summary>
/// The GPU copy of one <see cref="Mesh"/>: vertex arrays with 16-bit element buffers. A mesh above 65 535 vertices
/// is split at upload into parts that each address at most 65 535 vertices (triangles stay whole; vertices shared
/// across a cut are repeated), so it draws whole on every GL. Uploaded again only when the mesh's version changed.
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// With 65535 vertices the highest index is 65534, so each index survives the cast to ushort.
    /// </summary>
    public const int MaxPartVertices = 65535;

    internal struct Part
    {
        public uint Vao, Positions, Normals, Colors, Elements;
        public int IndexCount, VertexCount;
        /// <summary>
        /// Sizes the buffers were created with. UpdatePart changes the counts but not these, so a
        /// mesh that shrinks can grow back without new buffers.
        /// </summary>
        public int VertexCapacity, IndexCapacity;
    }

    private Part[] _parts = new Part[1];
    public int PartCount { get; private set; }
    /// <summary>
    /// A view of the live array, not a copy: Release blanks the entries it shows.
    /// </summary>
    public ReadOnlySpan<Part> Parts => _parts.AsSpan(0, PartCount);

    /// <summary>
    /// Held weakly so that this record does not keep the mesh alive; once the mesh is collected,
    /// the cache's sweep sees the dead target and frees the buffers.
    /// </summary>
    public readonly WeakReference<Mesh> Source;
    public int UploadedVersion = int.MinValue;
    /// <summary>
    /// Written by GpuMeshCache.Get and compared with the cache's frame number to find idle copies.
    /// </summary>
    public long LastUsedFrame;

    public GpuMesh(Mesh mesh) => Source = new WeakReference<Mesh>(mesh);

    // Upload scratch, shared by every mesh: uploads happen on the main thread only.
    private static Vec3[] _scratchPos = new Vec3[1024];
    private static Vec3[] _scratchNrm = new Vec3[1024];
    private static Color8[] _scratchCol = new Color8[1024];
    private static ushort[] _scratchIdx = new ushort[3072];
    private static int[] _remap = new int[1024];
    /// <summary>
    /// _remap[v] counts only while _remapStamp[v] equals _stamp, so raising _stamp forgets the
    /// whole table without clearing it.
    /// </summary>
    private static int[] _remapStamp = new int[1024];
    private static int _stamp;

    /// <summary>Uploads the mesh when its version changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (UploadedVersion == mesh.Version) return;
        // A mesh rebuilt after its first upload is likely rebuilt again: keep its buffers and mark new ones dynamic.
        var rebuilt = UploadedVersion != int.MinValue;
        UploadedVersion = mesh.Version;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (positions.Length == 0 || indices.Length < 3 || positions.Length > MaxPartVertices) Release();
        if (positions.Length == 0 || indices.Length < 3) return;
        if (positions.Length <= MaxPartVertices)
        {
            Grow(ref _scratchIdx, indices.Length);
            var count = 0;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) continue;
                _scratchIdx[count++] = (ushort)a;
                _scratchIdx[count++] = (ushort)b;
                _scratchIdx[count++] = (ushort)c;
            }
            var idx = _scratchIdx.AsSpan(0, count);
            if (PartCount == 1 && Fits(_parts[0].VertexCapacity, positions.Length) && Fits(_parts[0].IndexCapacity, count))
                UpdatePart(ref _parts[0], positions, mesh.Normals, mesh.Colors, idx);
            else
            {
                Release();
                AddPart(positions, mesh.Normals, mesh.Colors, idx, rebuilt);
            }
            return;
        }
        SplitAndUpload(mesh);
    }

    /// <summary>
    /// Whether buffers of this capacity take new contents in place: they must hold them, and not be more than twice
    /// their size. A pooled chunk holds a small vehicle after a busy floor; buffers kept at the largest contents a
    /// mesh ever held made the driver's memory (the process's own, on a software renderer) creep up all run long.
    /// </summary>
    private static bool Fits(int capacity, int needed) => capacity >= needed && capacity <= 2 * Math.Max(needed, MinShrinkCapacity);

    /// <summary>Buffers this small are never made again for smaller contents.</summary>
    private const int MinShrinkCapacity = 1024;

    private void SplitAndUpload(Mesh mesh)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        Grow(ref _remap, positions.Length);
        Grow(ref _remapStamp, positions.Length);
        Grow(ref _scratchPos, MaxPartVertices);
        Grow(ref _scratchNrm, MaxPartVertices);
        Grow(ref _scratchCol, MaxPartVertices);
        // Room for six indices per vertex of a full part; a part that reuses its vertices more
        // than that is cut by the index check below.
        Grow(ref _scratchIdx, Math.Min(indices.Length, MaxPartVertices * 6));
        var vertexCount = 0;
        var indexCount = 0;
        NewStamp();
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var needed = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = indices[i + k];
                if ((uint)v >= (uint)positions.Length) { needed = -1; break; }
                // Counts the vertices this triangle would add to the current part. A new vertex
                // named twice in one triangle counts twice, which can only cut the part slightly
                // early.
                if (_remapStamp[v] != _stamp) needed++;
            }
            if (needed < 0) continue;
            // The cut comes before any corner is written, so no triangle straddles two parts. At
            // 65533 vertices a triangle needing 3 would reach 65536, so the part is flushed and
            // all three corners enter the next one.
            if (vertexCount + needed > MaxPartVertices || indexCount + 3 > _scratchIdx.Length)
            {
                FlushSplit(vertexCount, indexCount);
                vertexCount = 0;
                indexCount = 0;
                NewStamp();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = indices[i + k];
                if (_remapStamp[v] != _stamp)
                {
                    // First use in this part: the vertex is copied to the next free slot, and
                    // later triangles find that slot through _remap.
                    _remapStamp[v] = _stamp;
                    _remap[v] = vertexCount;
                    _scratchPos[vertexCount] = positions[v];
                    _scratchNrm[vertexCount] = normals[v];
                    _scratchCol[vertexCount] = colors[v];
                    vertexCount++;
                }
                _scratchIdx[indexCount++] = (ushort)_remap[v];
            }
        }
        if (indexCount > 0) FlushSplit(vertexCount, indexCount);
    }

    private void FlushSplit(int vertexCount, int indexCount) =>
        AddPart(_scratchPos.AsSpan(0, vertexCount), _scratchNrm.AsSpan(0, vertexCount), _scratchCol.AsSpan(0, vertexCount), _scratchIdx.AsSpan(0, indexCount), false);

    private static void NewStamp()
    {
        // The first call gives 1, so the zeros in a fresh or newly grown stamp table never match.
        // Before the counter can overflow, the table is cleared and counting restarts at 1.
        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_remapStamp);
            _stamp = 1;
        }
    }

    /// <summary>
    /// Overwrites the buffers from their start without resizing them, so the caller must have
    /// checked the capacities. Sync checks positions and indices only; normals and colours are
    /// expected to match the positions in number.
    /// </summary>
    private static void UpdatePart(ref Part p, ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color8> colors, ReadOnlySpan<ushort> indices)
    {
        fixed (Vec3* pos = positions) Rlgl.UpdateVertexBuffer(p.Positions, pos, positions.Length * sizeof(Vec3), 0);
        fixed (Vec3* nrm = normals) Rlgl.UpdateVertexBuffer(p.Normals, nrm, normals.Length * sizeof(Vec3), 0);
        fixed (Color8* col = colors) Rlgl.UpdateVertexBuffer(p.Colors, col, colors.Length * sizeof(Color8), 0);
        // The element buffer belongs to the vertex array, so bind that before replacing the indices.
        Rlgl.EnableVertexArray(p.Vao);
        fixed (ushort* idx = indices) Rlgl.UpdateVertexBufferElements(p.Elements, idx, indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        p.IndexCount = indices.Length;
        p.VertexCount = positions.Length;
    }

    private void AddPart(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color8> colors, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        // When every triangle was dropped no part is made, and the mesh has nothing to draw.
        if (indices.Length == 0) return;
        var p = new Part { IndexCount = indices.Length, VertexCount = positions.Length, VertexCapacity = positions.Length, IndexCapacity = indices.Length, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(p.Vao);
        fixed (Vec3* pos = positions)
            p.Positions = Rlgl.LoadVertexBuffer(pos, positions.Length * sizeof(Vec3), dynamic);
        // The attribute call describes the vertex buffer bound at that moment, so it must directly
        // follow the load of its own buffer. Slot 1 is left unset here.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vec3* nrm = normals)
            p.Normals = Rlgl.LoadVertexBuffer(nrm, normals.Length * sizeof(Vec3), dynamic);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color8* col = colors)
            p.Colors = Rlgl.LoadVertexBuffer(col, colors.Length * sizeof(Color8), dynamic);
        // Four bytes per colour, normalised so that 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is still bound, which is what ties the indices to it.
        fixed (ushort* idx = indices)
            p.Elements = Rlgl.LoadVertexBufferElement(idx, indices.Length * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        if (PartCount == _parts.Length) Array.Resize(ref _parts, _parts.Length * 2);
        _parts[PartCount++] = p;
    }

    /// <summary>Frees the GL objects (the record itself may be synced again later).</summary>
    public void Release()
    {
        for (var i = 0; i < PartCount; i++)
        {
            ref var p = ref _parts[i];
            Rlgl.UnloadVertexBuffer(p.Positions);
            Rlgl.UnloadVertexBuffer(p.Normals);
            Rlgl.UnloadVertexBuffer(p.Colors);
            Rlgl.UnloadVertexBuffer(p.Elements);
            Rlgl.UnloadVertexArray(p.Vao);
            // Blanking the entry through the ref clears the ids and capacities, so no freed GL
            // name stays behind.
            p = default;
        }
        PartCount = 0;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
