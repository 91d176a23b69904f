/*
 * Numbers all objects below a root and writes them, their skinned meshes and the given clips into
 * one glTF binary. Write produces the JSON in one memory stream while vertex, index, bind pose and
 * key data are appended to another, bin. Each block of data adds an entry to the views and
 * accessors lists, and its position there is the number the JSON refers to. Those lists grow until
 * the last clip is done, so their own JSON sections come after everything that uses them. Only
 * then are both streams padded, framed as chunks and put on disk.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Scene;

namespace Engine.Skinning;

/// <summary>
/// Writes a hierarchy with its skinned meshes and a set of clips as one binary glTF file (".glb"), the form
/// <see cref="GltfReader"/> reads back: x is mirrored on the way out, and the triangles' winding with it, so that
/// other glTF tools see the model as the engine does, its faces counter-clockwise from outside.
/// </summary>
public static class GltfWriter
{
    public static void Write(string path, SceneObject root, IReadOnlyList<AnimationClip> clips)
    {
        // Worked out once, and folded into the top nodes only when it is not the identity, which
        // spares them a needless decomposition.
        var rootLocal = MathX.TRS(root.LocalPosition, root.LocalRotation, root.LocalScale);
        var nodes = new List<SceneObject>();
        foreach (var c in root.Children) Gather(c, nodes);
        var index = new Dictionary<SceneObject, int>();
        // An object's place in nodes is its glTF node number; scene, children and joints all look
        // it up here.
        for (var i = 0; i < nodes.Count; i++) index[nodes[i]] = i;

        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length)>();
        // Each entry is a delayed write that remembers its view, count and type. The JSON writer
        // can only append, so accessor objects cannot be written while a mesh or clip is still
        // open.
        var accessors = new List<Action<Utf8JsonWriter>>();
        using var json = new MemoryStream();
        // This inner using has to end before json is read, because disposing the writer flushes
        // its last bytes into the stream.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Engine glTF writer");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            foreach (var c in root.Children) w.WriteNumberValue(index[c]);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            // Collected while the nodes are written. The mesh and skin loops below both walk this
            // list in order, so one number serves for both.
            var meshes = new List<SkinnedMeshRenderer>();
            w.WriteStartArray("nodes");
            foreach (var n in nodes)
            {
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                var t = n.LocalPosition;
                var r = n.LocalRotation;
                var s = n.LocalScale;
                // With row vectors the left factor applies first, so the product below is the
                // node's own transform followed by the root's.
                if (n.Parent == root && !rootLocal.IsIdentity)
                {
                    // The file has no node for the root itself: its placement goes into the top nodes.
                    var m = MathX.TRS(t, r, s) * rootLocal;
                    Mat4.Decompose(m, out s, out r, out t);
                }
                // The same sign changes as MirrorV and MirrorQ in the reader; as each undoes
                // itself, reading the file back restores the engine's values.
                WriteFloats(w, "translation", -t.X, t.Y, t.Z);
                WriteFloats(w, "rotation", r.X, -r.Y, -r.Z, r.W);
                WriteFloats(w, "scale", s.X, s.Y, s.Z);
                // glTF does not allow an empty "children" array, so leaf nodes omit it.
                if (n.Children.Count > 0)
                {
                    w.WriteStartArray("children");
                    foreach (var c in n.Children) w.WriteNumberValue(index[c]);
                    w.WriteEndArray();
                }
                var smr = n.GetComponent<SkinnedMeshRenderer>();
                if (smr?.SharedMesh != null)
                {
                    w.WriteNumber("mesh", meshes.Count);
                    w.WriteNumber("skin", meshes.Count);
                    meshes.Add(smr);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("meshes");
            foreach (var smr in meshes) WriteMesh(w, smr.SharedMesh!, bin, views, accessors);
            w.WriteEndArray();

            w.WriteStartArray("skins");
            foreach (var smr in meshes)
            {
                var m = smr.SharedMesh!;
                var f = new float[m.BindPoses.Length * 16];
                for (var i = 0; i < m.BindPoses.Length; i++)
                {
                    // Writing the mirrored matrix row by row gives the column order glTF expects,
                    // just as the reader takes it in.
                    var b = GltfReader.Mirror(m.BindPoses[i]);
                    float[] e = [b.M11, b.M12, b.M13, b.M14, b.M21, b.M22, b.M23, b.M24, b.M31, b.M32, b.M33, b.M34, b.M41, b.M42, b.M43, b.M44];
                    e.CopyTo(f, i * 16);
                }
                w.WriteStartObject();
                w.WriteNumber("inverseBindMatrices", AddFloats(f, "MAT4", m.BindPoses.Length, bin, views, accessors));
                w.WriteStartArray("joints");
                // A null bone, or one outside the written hierarchy, is replaced by node 0 instead
                // of being left out: dropping it would shift the later joints away from the
                // numbers in the vertex weights and from their bind poses.
                foreach (var b in smr.Bones) w.WriteNumberValue(b != null && index.TryGetValue(b, out var bi) ? bi : 0);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // Omitted altogether without clips, as glTF does not allow an empty array here.
            if (clips.Count > 0)
            {
                w.WriteStartArray("animations");
                foreach (var clip in clips) WriteClip(w, clip, nodes, bin, views, accessors);
                w.WriteEndArray();
            }

            w.WriteStartArray("accessors");
            // Runs the delayed writes in list order, which makes each accessor's place match the
            // number handed out earlier. Nothing may add an accessor or view from here on.
            foreach (var a in accessors) a(w);
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // The length before padding; the binary chunk itself may be up to three bytes longer.
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        // Chunks must end on a multiple of four bytes. Spaces keep the JSON valid, while the
        // binary data is filled up with zeros.
        var jsonBytes = Pad(json.ToArray(), (byte)' ');
        var binBytes = Pad(bin.ToArray(), 0);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The file is created only now, so an error while collecting the data leaves an existing
        // one untouched.
        using var file = new BinaryWriter(File.Create(path));
        file.Write(0x46546C67u);
        file.Write(2u);
        // The total covers the 12-byte header and an 8-byte header per chunk: 100 bytes of JSON
        // and 200 of data give 328.
        file.Write((uint)(12 + 8 + jsonBytes.Length + 8 + binBytes.Length));
        file.Write((uint)jsonBytes.Length);
        file.Write(0x4E4F534Au);
        file.Write(jsonBytes);
        file.Write((uint)binBytes.Length);
        file.Write(0x004E4942u);
        file.Write(binBytes);
    }

    /// <summary>
    /// Depth first, each parent ahead of its children; this order fixes the node numbers.
    /// </summary>
    private static void Gather(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Gather(c, into);
    }

    /// <summary>
    /// Vertex data is stored once and shared by all primitives, while each submesh adds only its
    /// own index accessor. The reader loads the vertices per primitive, so a mesh of 100 vertices
    /// in two submeshes comes back with 200.
    /// </summary>
    private static void WriteMesh(Utf8JsonWriter w, SkinnedMesh m, MemoryStream bin, List<(int, int)> views, List<Action<Utf8JsonWriter>> acc)
    {
        var n = m.VertexCount;
        var pos = new float[n * 3];
        var nrm = new float[n * 3];
        var col = new float[n * 4];
        var joints = new ushort[n * 4];
        var weights = new float[n * 4];
        for (var i = 0; i < n; i++)
        {
            pos[i * 3] = -m.Positions[i].X; pos[i * 3 + 1] = m.Positions[i].Y; pos[i * 3 + 2] = m.Positions[i].Z;
            // Normals and weights may be shorter than the vertex count and are then filled with
            // the reader's own defaults; positions and colours need an entry for each vertex.
            var nv = i < m.Normals.Length ? m.Normals[i] : Vec3.UnitY;
            nrm[i * 3] = -nv.X; nrm[i * 3 + 1] = nv.Y; nrm[i * 3 + 2] = nv.Z;
            var c = m.Colors[i].ToColor();
            col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
            var bw = i < m.Weights.Length ? m.Weights[i] : BoneWeight4.Rigid(0);
            joints[i * 4] = (ushort)bw.B0; joints[i * 4 + 1] = (ushort)bw.B1; joints[i * 4 + 2] = (ushort)bw.B2; joints[i * 4 + 3] = (ushort)bw.B3;
            weights[i * 4] = bw.W0; weights[i * 4 + 1] = bw.W1; weights[i * 4 + 2] = bw.W2; weights[i * 4 + 3] = bw.W3;
        }
        // glTF requires minimum and maximum for positions; the other attributes do without.
        var pa = AddFloats(pos, "VEC3", n, bin, views, acc, withBounds: true);
        var na = AddFloats(nrm, "VEC3", n, bin, views, acc);
        var ca = AddFloats(col, "VEC4", n, bin, views, acc);
        var ja = AddView(MemoryMarshalBytes(joints), bin, views);
        // The count before the addition is the number the new accessor will have.
        var jAcc = acc.Count;
        acc.Add(x => WriteAccessor(x, ja, 5123, n, "VEC4"));
        var wa = AddFloats(weights, "VEC4", n, bin, views, acc);
        // A mesh without submeshes is written as a single primitive over all its indices.
        var subs = m.SubMeshes.Length > 0 ? m.SubMeshes : [new SubMesh(0, m.Indices.Length)];
        w.WriteStartObject();
        w.WriteString("name", m.Name);
        w.WriteStartArray("primitives");
        foreach (var s in subs)
        {
            var idx = new uint[s.Count];
            // Indices need no shifting, as they already count within the shared vertex data.
            for (var i = 0; i < s.Count; i++) idx[i] = (uint)m.Indices[s.Start + i];
            // Mirrored, the engine's faces would be clockwise; glTF's front faces are counter-clockwise.
            for (var t = 0; t + 2 < idx.Length; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            var iv = AddView(MemoryMarshalBytes(idx), bin, views);
            var ia = acc.Count;
            // iv and idx are declared inside the loop, so each delayed write keeps those of its
            // own submesh.
            acc.Add(x => WriteAccessor(x, iv, 5125, idx.Length, "SCALAR"));
            w.WriteStartObject();
            w.WriteStartObject("attributes");
            w.WriteNumber("POSITION", pa);
            w.WriteNumber("NORMAL", na);
            w.WriteNumber("COLOR_0", ca);
            w.WriteNumber("JOINTS_0", jAcc);
            w.WriteNumber("WEIGHTS_0", wa);
            w.WriteEndObject();
            w.WriteNumber("indices", ia);
            w.WriteNumber("mode", 4);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Samplers and channels are gathered first because they form two separate JSON arrays. A bone
    /// with both rotations and positions yields one of each for either path, since a glTF channel
    /// drives a single property.
    /// </summary>
    private static void WriteClip(Utf8JsonWriter w, AnimationClip clip, List<SceneObject> nodes, MemoryStream bin, List<(int, int)> views, List<Action<Utf8JsonWriter>> acc)
    {
        var samplers = new List<(int Input, int Output)>();
        var channels = new List<(int Sampler, int Node, string Path)>();
        foreach (var ch in clip.Channels)
        {
            // Bones are matched by name and the first match is taken; a channel whose bone is not
            // in the hierarchy is left out of the file.
            var node = nodes.FindIndex(o => o.Name == ch.Bone);
            if (node < 0) continue;
            if (ch.Rotations is { Length: > 0 } rots)
            {
                var f = new float[rots.Length * 4];
                for (var k = 0; k < rots.Length; k++) { f[k * 4] = rots[k].X; f[k * 4 + 1] = -rots[k].Y; f[k * 4 + 2] = -rots[k].Z; f[k * 4 + 3] = rots[k].W; }
                // glTF requires bounds on key times, and one time for each rotation written.
                var input = AddFloats(ch.Times, "SCALAR", ch.Times.Length, bin, views, acc, withBounds: true);
                samplers.Add((input, AddFloats(f, "VEC4", rots.Length, bin, views, acc)));
                channels.Add((samplers.Count - 1, node, "rotation"));
            }
            if (ch.Positions is { Length: > 0 } ps)
            {
                // Positions without times of their own share the channel's Times.
                var times = ch.PositionTimes ?? ch.Times;
                var f = new float[ps.Length * 3];
                for (var k = 0; k < ps.Length; k++) { f[k * 3] = -ps[k].X; f[k * 3 + 1] = ps[k].Y; f[k * 3 + 2] = ps[k].Z; }
                var input = AddFloats(times, "SCALAR", times.Length, bin, views, acc, withBounds: true);
                samplers.Add((input, AddFloats(f, "VEC3", ps.Length, bin, views, acc)));
                channels.Add((samplers.Count - 1, node, "translation"));
            }
        }
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        w.WriteStartArray("samplers");
        foreach (var (input, output) in samplers)
        {
            w.WriteStartObject();
            w.WriteNumber("input", input);
            w.WriteNumber("output", output);
            w.WriteString("interpolation", "LINEAR");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("channels");
        foreach (var (sampler, node, path) in channels)
        {
            w.WriteStartObject();
            w.WriteNumber("sampler", sampler);
            w.WriteStartObject("target");
            w.WriteNumber("node", node);
            w.WriteString("path", path);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Stores the data in a view of its own and returns the number of the accessor describing it.
    /// The caller's count is in elements, not floats.
    /// </summary>
    private static int AddFloats(float[] data, string type, int count, MemoryStream bin, List<(int, int)> views, List<Action<Utf8JsonWriter>> acc, bool withBounds = false)
    {
        var view = AddView(MemoryMarshalBytes(data), bin, views);
        // 300 floats for 100 elements give 3 components; Max avoids a division by zero when there
        // are none.
        var comps = data.Length / Math.Max(count, 1);
        float[]? min = null, max = null;
        if (withBounds && count > 0)
        {
            min = new float[comps];
            max = new float[comps];
            // Starting from the opposite extremes lets the first element replace both bounds.
            System.Array.Fill(min, float.MaxValue);
            System.Array.Fill(max, float.MinValue);
            for (var i = 0; i < count; i++)
                for (var c = 0; c < comps; c++)
                {
                    min[c] = MathF.Min(min[c], data[i * comps + c]);
                    max[c] = MathF.Max(max[c], data[i * comps + c]);
                }
        }
        var id = acc.Count;
        acc.Add(x => WriteAccessor(x, view, 5126, count, type, min, max));
        return id;
    }

    /// <summary>
    /// No byte offset is written, because each accessor has a view that begins at its first value.
    /// </summary>
    private static void WriteAccessor(Utf8JsonWriter w, int view, int componentType, int count, string type, float[]? min = null, float[]? max = null)
    {
        w.WriteStartObject();
        w.WriteNumber("bufferView", view);
        w.WriteNumber("componentType", componentType);
        w.WriteNumber("count", count);
        w.WriteString("type", type);
        if (min != null && max != null)
        {
            WriteFloats(w, "min", min);
            WriteFloats(w, "max", max);
        }
        w.WriteEndObject();
    }

    private static int AddView(byte[] bytes, MemoryStream bin, List<(int, int)> views)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // Recorded before the bytes are written, when the stream's length is still their start.
        // The loop above has aligned it: a length of 10 gets two zeros and the view starts at 12,
        // the filler belonging to no view.
        views.Add(((int)bin.Length, bytes.Length));
        bin.Write(bytes);
        return views.Count - 1;
    }

    /// <summary>
    /// A copy of the array's memory in the machine's byte order, which is the one glTF uses on
    /// little-endian systems.
    /// </summary>
    private static byte[] MemoryMarshalBytes<T>(T[] data) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()).ToArray();

    /// <summary>
    /// The JSON writer throws on NaN and infinity, so such a value in a transform stops the export.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Rounds up to a multiple of four: 10 becomes 12, and 12 stays 12. In the latter case the same
    /// array is returned, not a copy.
    /// </summary>
    private static byte[] Pad(byte[] data, byte fill)
    {
        var n = (data.Length + 3) & ~3;
        if (n == data.Length) return data;
        var r = new byte[n];
        data.CopyTo(r, 0);
        for (var i = data.Length; i < n; i++) r[i] = fill;
        return r;
    }
}
