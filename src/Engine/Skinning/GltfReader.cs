/*
 * Turns the bytes of a glTF model into an inactive object hierarchy with skinned meshes, materials
 * and animation clips. Load wraps the disk access and turns exceptions into a log entry and null;
 * Parse separates JSON from binary data and hands both to a Builder made for that one model. The
 * Builder fills its buffer list first, since accessors read from it, then creates the nodes,
 * because meshes, skins and animation channels look them up by glTF index. Coordinates pass
 * through the mirror helpers near the end as they are read, so later steps see engine space only.
 */
using System.Text.Json;
using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Skinning;

/// <summary>A model read from a glTF file: its template hierarchy, its animation clips and its materials.</summary>
public sealed class GltfModel
{
    /// <summary>The inactive hierarchy to copy with <see cref="ModelTemplate.Instantiate"/>.</summary>
    public required SceneObject Template;
    /// <summary>
    /// Filled in the order of the file's animations, once the whole hierarchy exists.
    /// </summary>
    public readonly List<AnimationClip> Clips = [];
    /// <summary>
    /// A material's position here is its glTF number, which lets a primitive's "material" value
    /// pick it directly.
    /// </summary>
    public Material[] Materials = [];

    /// <summary>
    /// The match is exact, including case; when several clips share a name the first one wins, and
    /// no match gives null.
    /// </summary>
    public AnimationClip? Clip(string name) => Clips.Find(c => c.Name == name);
}

/// <summary>
/// Reads glTF 2.0 models (".glb", or ".gltf" with embedded or neighbouring buffers): nodes with names, parents and
/// rest transforms; triangle meshes with positions, normals, vertex colours and up to four bone weights per vertex;
/// skins with their inverse bind matrices; materials' base colours; animations of rotations and translations.
/// glTF is right-handed, the engine left-handed: x is mirrored on the way in, so a model facing +z still does and
/// its left side stays on the left, and every triangle's winding is reversed with it, so faces stay outward. Vertex colours are taken as stored (the engine draws colours as authored).
/// </summary>
public static class GltfReader
{
    private const uint GlbMagic = 0x46546C67;

    /// <summary>The material colour a model's glTF material gives (its base colour factor); the skinned shaders tint with it.</summary>
    public const string BaseColorProperty = "_BaseColor";

    /// <summary>The model, or null (with an error in the log) when the file is missing or unreadable.</summary>
    /// <param name="scene">The scene its template is made in; the running game's when not given.</param>
    public static GltfModel? Load(string path, SceneGraph? scene = null)
    {
        // Exceptions from reading, parsing and building all end in the catch below, so a caller of
        // Load only has to test for null. A direct caller of Parse gets the exception itself.
        try
        {
            if (!File.Exists(path))
            {
                Log.Error(Log.Prefix + "model file not found: " + path);
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            // The path is made absolute first because a bare name such as "model.glb" has an empty
            // directory part; the folder is needed to find neighbouring buffers.
            return Parse(bytes, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", Path.GetFileName(path), scene);
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (truncated, hostile, from a tool that writes glTF its own way),
            // the game goes on without the model.
            Log.Error(Log.Prefix + "model file could not be read: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Reads a model from the bytes of a ".glb" or ".gltf" file; folder resolves neighbouring buffers, name names the
    /// template (the file's name, so that a scene search for the model's own node names never finds the template).
    /// </summary>
    public static GltfModel Parse(byte[] bytes, string folder, string name, SceneGraph? scene = null)
    {
        ReadOnlyMemory<byte> json;
        byte[]? bin = null;
        // Twelve bytes is the length of the .glb header. Anything shorter, or with another start,
        // is handed to the JSON parser as it is.
        if (bytes.Length >= 12 && BitConverter.ToUInt32(bytes, 0) == GlbMagic)
        {
            // Chunks start right after the header, and the walk is bounded by the array's real
            // length rather than by the total the header states.
            var offset = 12;
            json = default;
            while (offset + 8 <= bytes.Length)
            {
                // A stored length of 2^31 or more turns negative in this cast, which is why the
                // check below tests for len < 0.
                var len = (int)BitConverter.ToUInt32(bytes, offset);
                var type = BitConverter.ToUInt32(bytes, offset + 4);
                if (len < 0 || offset + 8 + len > bytes.Length) throw new InvalidDataException("truncated chunk");
                // The JSON stays a view into bytes, while the binary chunk is copied because the
                // buffer list holds whole arrays. Chunks of other types are passed over, and a
                // repeated chunk replaces the earlier one.
                if (type == 0x4E4F534A) json = bytes.AsMemory(offset + 8, len);
                else if (type == 0x004E4942) bin = bytes.AsSpan(offset + 8, len).ToArray();
                // Eight bytes of chunk header plus the content: a first chunk of 100 bytes moves
                // offset from 12 to 120.
                offset += 8 + len;
            }
            if (json.Length == 0) throw new InvalidDataException("no JSON chunk");
        }
        else json = bytes;

        // The elements the Builder reads are valid only until this document is disposed at the end
        // of Parse, so the finished model must not hold on to any JsonElement.
        using var doc = JsonDocument.Parse(json);
        // EngineContext.Current is touched only when no scene was passed in.
        return new Builder(doc.RootElement, bin, folder, scene ?? EngineContext.Current.Scene).Build(name);
    }

    /// <summary>
    /// Holds the state of one read: root must stay backed by an open document, and the two fields
    /// below are filled in a fixed order by Build and Fill. It is not meant for a second model, as
    /// _buffers is only ever added to.
    /// </summary>
    private sealed class Builder(JsonElement root, byte[]? bin, string folder, SceneGraph scene)
    {
        /// <summary>
        /// Indexed by glTF buffer number; LoadBuffers adds exactly one entry per buffer, in file
        /// order, to keep the numbers true.
        /// </summary>
        private readonly List<byte[]> _buffers = [];
        /// <summary>
        /// Indexed by glTF node number. Nodes dropped with their scene keep their slot here, so the
        /// other numbers stay valid.
        /// </summary>
        private SceneObject[] _nodes = [];

        /// <summary>
        /// Buffers and materials are read before the template is created, so a failure there has no
        /// scene object to undo. From the template on, the catch block does the undoing.
        /// </summary>
        public GltfModel Build(string name)
        {
            LoadBuffers();
            var materials = ReadMaterials();
            var template = scene.Create(name);
            // Deactivated while still empty, so the nodes and components that follow are added
            // beneath an inactive parent.
            template.SetActive(false);
            try
            {
                return Fill(template, materials);
            }
            catch
            {
                // A half-read model leaves nothing behind in the scene.
                template.Destroy();
                throw;
            }
        }

        /// <summary>
        /// The passes depend on each other: all nodes exist before any are linked, since a child
        /// may have a higher number than its parent, and all are linked before meshes and clips
        /// refer to them.
        /// </summary>
        private GltfModel Fill(SceneObject template, Material[] materials)
        {
            var nodes = Items(root, "nodes");
            _nodes = new SceneObject[nodes.Count];
            for (var i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                // Each node starts directly under the template and moves only if another node
                // lists it as a child. Unnamed ones become "node0", "node1" and so on, because
                // animation channels find their bones by name.
                var o = scene.Create(Str(n, "name") ?? "node" + i, template);
                ReadTransform(n, o);
                _nodes[i] = o;
            }
            // Remembers which nodes are listed as someone's child, so that the scene filter judges
            // top nodes only.
            var hasParent = new bool[nodes.Count];
            for (var i = 0; i < nodes.Count; i++)
                foreach (var c in Items(nodes[i], "children"))
                {
                    var ci = c.GetInt32();
                    _nodes[ci].SetParent(_nodes[i]);
                    hasParent[ci] = true;
                }
            // Nodes outside the chosen scene are dropped.
            var scenes = Items(root, "scenes");
            // A file without scenes keeps all its nodes.
            if (scenes.Count > 0)
            {
                // Without a "scene" entry the first scene is used. The clamp below brings a stray
                // number into range: with two scenes, 5 becomes 1 and -1 becomes 0.
                var si = root.TryGetProperty("scene", out var sc) ? sc.GetInt32() : 0;
                var keep = new HashSet<int>();
                foreach (var r in Items(scenes[Math.Clamp(si, 0, scenes.Count - 1)], "nodes")) keep.Add(r.GetInt32());
                // Scenes list only their top nodes, so a child's absence from keep says nothing
                // about whether it belongs.
                for (var i = 0; i < nodes.Count; i++)
                    if (!hasParent[i] && !keep.Contains(i)) _nodes[i].Destroy();
            }

            var skinned = false;
            for (var i = 0; i < nodes.Count; i++)
            {
                // Destroyed nodes still have a slot in _nodes and must not be given a mesh.
                if (!nodes[i].TryGetProperty("mesh", out var mi) || _nodes[i].Destroyed) continue;
                var skin = nodes[i].TryGetProperty("skin", out var si) ? si.GetInt32() : -1;
                // The mesh is built anew for each node, so two nodes that name the same glTF mesh
                // end up with separate SkinnedMesh objects.
                AddMesh(_nodes[i], Items(root, "meshes")[mi.GetInt32()], skin, materials);
                skinned |= skin >= 0;
            }
            var model = new GltfModel { Template = template, Materials = materials };
            // The count before the addition numbers an unnamed animation: the first becomes
            // "clip0".
            foreach (var a in Items(root, "animations")) model.Clips.Add(ReadAnimation(a, model.Clips.Count));
            // One skinned node is enough to earn the template an Animator. The humanoid test runs
            // here because it is given the finished hierarchy.
            if (skinned) template.AddComponent(new Animator { IsHuman = ModelTemplate.IsHumanoid(template) });
            return model;
        }

        /// <summary>
        /// A buffer comes from one of three places: the .glb's binary chunk, base64 text within the
        /// JSON, or a file beside the model.
        /// </summary>
        private void LoadBuffers()
        {
            foreach (var b in Items(root, "buffers"))
            {
                var uri = Str(b, "uri");
                if (uri == null)
                {
                    // No uri means the binary chunk. A plain .gltf has none, so bin is null and
                    // reading stops.
                    _buffers.Add(bin ?? throw new InvalidDataException("buffer without data"));
                    continue;
                }
                const string base64 = ";base64,";
                // In "data:application/octet-stream;base64,…" the marker is found at 29, and the
                // eight characters of the marker itself are skipped, so decoding starts at 37.
                var k = uri.IndexOf(base64, StringComparison.Ordinal);
                if (uri.StartsWith("data:", StringComparison.Ordinal) && k > 0)
                {
                    _buffers.Add(Convert.FromBase64String(uri[(k + base64.Length)..]));
                    continue;
                }
                // Unescaping comes before the check, so that "my%20mesh.bin" finds "my mesh.bin"
                // and an escaped separator such as %2F is seen by NeighbourFile as a real one.
                _buffers.Add(File.ReadAllBytes(NeighbourFile(Uri.UnescapeDataString(uri))));
            }
        }

        /// <summary>A buffer file must sit in the model's own folder: a name from the file never reaches elsewhere.</summary>
        private string NeighbourFile(string uri)
        {
            // GetFileName drops any directory part, so "sub/a.bin" becomes "a.bin", differs from
            // uri and is refused. The ".." test also refuses plain names with two dots in a row.
            var fileName = Path.GetFileName(uri);
            if (fileName.Length == 0 || fileName != uri || uri.Contains("..", StringComparison.Ordinal))
                throw new InvalidDataException("buffer outside the model's folder: " + uri);
            return Path.Combine(folder, fileName);
        }

        /// <summary>
        /// Yields one entry per glTF material, in order, so that primitives can use their material
        /// number as an index.
        /// </summary>
        private Material[] ReadMaterials()
        {
            var list = Items(root, "materials");
            var result = new Material[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var m = new Material(Str(list[i], "name") ?? "material" + i, ShaderKind.World);
                // Without a base colour factor, or with fewer than four numbers in it, the
                // property is left unset on the material.
                if (list[i].TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var f))
                {
                    var c = Floats(f);
                    if (c.Length >= 4) m.SetColor(BaseColorProperty, new Color(c[0], c[1], c[2], c[3]));
                }
                result[i] = m;
            }
            return result;
        }

        /// <summary>
        /// A matrix takes precedence over separate translation, rotation and scale. Whatever the
        /// node leaves out keeps the value the object was created with.
        /// </summary>
        private static void ReadTransform(JsonElement n, SceneObject o)
        {
            if (n.TryGetProperty("matrix", out var mat))
            {
                var f = Floats(mat);
                // glTF lists a matrix column by column for column vectors, which is the same
                // sequence as row by row for row vectors. The numbers go in without transposing,
                // and the translation arrives in f[12] to f[14].
                var m = Mirror(new Mat4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]));
                // A matrix that cannot be decomposed leaves the object's transform as it was
                // created.
                if (Mat4.Decompose(m, out var s, out var r, out var t))
                {
                    o.LocalPosition = t;
                    o.LocalRotation = r;
                    o.LocalScale = s;
                }
                return;
            }
            if (n.TryGetProperty("translation", out var tr)) o.LocalPosition = MirrorV(Floats(tr), 0);
            if (n.TryGetProperty("rotation", out var ro)) o.LocalRotation = MirrorQ(Floats(ro), 0);
            if (n.TryGetProperty("scale", out var sc))
            {
                var s = Floats(sc);
                // Scale is taken over unmirrored, because the two sign changes along x cancel out.
                o.LocalScale = new Vec3(s[0], s[1], s[2]);
            }
        }

        /// <summary>
        /// Joins all triangle primitives of a mesh into one vertex pool, with one submesh each. The
        /// vertex lists run in parallel, so each primitive must add exactly count entries to every
        /// one of them, with a default where the file has no data.
        /// </summary>
        private void AddMesh(SceneObject node, JsonElement mesh, int skin, Material[] materials)
        {
            var positions = new List<Vec3>();
            var normals = new List<Vec3>();
            var colors = new List<Color8>();
            var weights = new List<BoneWeight4>();
            var indices = new List<int>();
            var subs = new List<SubMesh>();
            var mats = new List<Material?>();
            foreach (var prim in Items(mesh, "primitives"))
            {
                // Mode 4 is a triangle list, which glTF also assumes when no mode is given. Other
                // primitives are skipped before anything is added, so the lists stay in step.
                if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) continue;
                var attr = prim.GetProperty("attributes");
                // A primitive counts its vertices from zero, so this offset shifts them into the
                // pool: after a first primitive of 100 vertices, index 5 of the second becomes
                // 105.
                var basis = positions.Count;
                var pos = ReadAccessor(attr.GetProperty("POSITION").GetInt32(), out var pc, out _);
                // The array is flat: 300 floats with 3 components make 100 vertices.
                var count = pos.Length / pc;
                for (var v = 0; v < count; v++) positions.Add(MirrorV(pos, v * pc));
                if (attr.TryGetProperty("NORMAL", out var na))
                {
                    var nrm = ReadAccessor(na.GetInt32(), out var nc, out _);
                    for (var v = 0; v < count; v++) normals.Add(MirrorV(nrm, v * nc));
                }
                else for (var v = 0; v < count; v++) normals.Add(Vec3.UnitY);
                // Three-component colours get an alpha of 1, whereas a primitive without colours
                // is filled with white whose alpha is 0, so the two cases can be told apart
                // afterwards.
                if (attr.TryGetProperty("COLOR_0", out var ca))
                {
                    var col = ReadAccessor(ca.GetInt32(), out var cc, out _);
                    for (var v = 0; v < count; v++)
                        colors.Add(new Color(col[v * cc], col[v * cc + 1], col[v * cc + 2], cc > 3 ? col[v * cc + 3] : 1f).ToColor8());
                }
                else for (var v = 0; v < count; v++) colors.Add(new Color8(255, 255, 255, 0));
                // Both attributes are needed. Otherwise the vertices go to bone 0, which is the
                // mesh's own node when there is no skin.
                if (attr.TryGetProperty("JOINTS_0", out var ja) && attr.TryGetProperty("WEIGHTS_0", out var wa))
                {
                    // Joint numbers must stay whole: scaled as a normalised byte, joint 5 would
                    // turn into about 0.02 and then be cut to 0.
                    var j = ReadAccessor(ja.GetInt32(), out var jc, out _, normalize: false);
                    var w = ReadAccessor(wa.GetInt32(), out var wc, out _);
                    for (var v = 0; v < count; v++)
                        weights.Add(new BoneWeight4
                        {
                            B0 = (int)j[v * jc],
                            B1 = (int)j[v * jc + 1],
                            B2 = (int)j[v * jc + 2],
                            B3 = (int)j[v * jc + 3],
                            W0 = w[v * wc],
                            W1 = w[v * wc + 1],
                            W2 = w[v * wc + 2],
                            W3 = w[v * wc + 3],
                        });
                }
                else for (var v = 0; v < count; v++) weights.Add(BoneWeight4.Rigid(0));
                // Marks where this primitive's indices begin, so that the winding flip leaves the
                // earlier primitives alone.
                var start = indices.Count;
                if (prim.TryGetProperty("indices", out var ia))
                {
                    var idx = ReadAccessor(ia.GetInt32(), out _, out _, normalize: false);
                    foreach (var i in idx) indices.Add(basis + (int)i);
                }
                else for (var v = 0; v < count; v++) indices.Add(basis + v);
                // The mirror turns glTF's counter-clockwise faces clockwise; swapping two corners turns them back.
                FlipWinding(indices, start);
                subs.Add(new SubMesh(start, indices.Count - start));
                var mi = prim.TryGetProperty("material", out var me) ? me.GetInt32() : -1;
                // An absent or unknown material number adds null rather than nothing, which keeps
                // materials and submeshes aligned.
                mats.Add(mi >= 0 && mi < materials.Length ? materials[mi] : null);
            }
            // The cast to uint lets one comparison catch both ends, since a negative index becomes
            // a huge positive number.
            for (var i = 0; i < indices.Count; i++)
                if ((uint)indices[i] >= (uint)positions.Count) throw new InvalidDataException("index out of range");

            var sm = new SkinnedMesh(Str(mesh, "name") ?? node.Name)
            {
                Positions = [.. positions],
                Normals = [.. normals],
                Colors = [.. colors],
                Weights = [.. weights],
                Indices = [.. indices],
                SubMeshes = [.. subs],
            };
            // When no primitive has a material the array is left empty; otherwise it has one entry
            // per submesh, some possibly null.
            var renderer = new SkinnedMeshRenderer { SharedMesh = sm, Materials = mats.Exists(m => m != null) ? [.. mats] : [] };
            if (skin >= 0)
            {
                var s = Items(root, "skins")[skin];
                var joints = Items(s, "joints");
                renderer.Bones = new SceneObject?[joints.Count];
                // Vertex weights number bones by their place in the skin's joint list, not by node
                // number, so this order must be kept, and BindPoses has to follow it too.
                for (var i = 0; i < joints.Count; i++) renderer.Bones[i] = _nodes[joints[i].GetInt32()];
                sm.BindPoses = new Mat4[joints.Count];
                // A skin may omit its inverse bind matrices, in which case glTF takes each one as
                // the identity.
                if (s.TryGetProperty("inverseBindMatrices", out var ibm))
                {
                    var f = ReadAccessor(ibm.GetInt32(), out _, out _);
                    for (var i = 0; i < joints.Count; i++)
                    {
                        // Sixteen floats per matrix, so joint 2 starts at 32. Bind poses get the
                        // same mirroring as the nodes, or bone and bind pose would no longer
                        // cancel in the rest pose.
                        var o = i * 16;
                        sm.BindPoses[i] = Mirror(new Mat4(f[o], f[o + 1], f[o + 2], f[o + 3], f[o + 4], f[o + 5], f[o + 6], f[o + 7],
                            f[o + 8], f[o + 9], f[o + 10], f[o + 11], f[o + 12], f[o + 13], f[o + 14], f[o + 15]));
                    }
                }
                else Array.Fill(sm.BindPoses, Mat4.Identity);
                // All four bone numbers are checked, even where the weight is zero.
                foreach (var w in sm.Weights)
                    if (w.B0 >= joints.Count || w.B1 >= joints.Count || w.B2 >= joints.Count || w.B3 >= joints.Count)
                        throw new InvalidDataException("vertex bound to a missing joint");
            }
            else
            {
                // A rigid mesh follows its own node.
                renderer.Bones = [node];
                // Rigid vertices are already in the node's own space, so nothing has to be undone
                // before the node's transform applies.
                sm.BindPoses = [Mat4.Identity];
            }
            // Attached last, when mesh, bones and bind poses are all in place.
            node.AddComponent(renderer);
        }

        /// <summary>
        /// Gathers glTF's separate rotation and translation channels into one Channel per bone
        /// name. If two channels give the same name and the same path, the later one replaces the
        /// earlier one's keys.
        /// </summary>
        private AnimationClip ReadAnimation(JsonElement a, int index)
        {
            var clip = new AnimationClip(Str(a, "name") ?? "clip" + index);
            var samplers = Items(a, "samplers");
            var byBone = new Dictionary<string, AnimationClip.Channel>();
            foreach (var ch in Items(a, "channels"))
            {
                var target = ch.GetProperty("target");
                if (!target.TryGetProperty("node", out var ni)) continue;
                var path = Str(target, "path");
                // Scale and morph weight channels are left out, as are channels without a target
                // node just above.
                if (path != "rotation" && path != "translation") continue;
                var node = _nodes[ni.GetInt32()];
                var sampler = samplers[ch.GetProperty("sampler").GetInt32()];
                var times = ReadAccessor(sampler.GetProperty("input").GetInt32(), out _, out _);
                var values = ReadAccessor(sampler.GetProperty("output").GetInt32(), out var comps, out _);
                var cubic = Str(sampler, "interpolation") == "CUBICSPLINE";
                if (!byBone.TryGetValue(node.Name, out var channel))
                {
                    channel = new AnimationClip.Channel { Bone = node.Name };
                    byBone[node.Name] = channel;
                    clip.Channels.Add(channel);
                }
                // A cubic spline stores (in-tangent, value, out-tangent) per key: keep the values.
                var stride = cubic ? 3 : 1;
                // Key 2 of a cubic rotation starts at (2 * 3 + 1) * 4 = 28, while a linear one
                // starts at 2 * 4 = 8.
                var valueOffset = cubic ? 1 : 0;
                if (path == "rotation")
                {
                    // Rotations and positions keep their own key times, since their samplers may
                    // be keyed differently.
                    channel.Times = times;
                    channel.Rotations = new Quat[times.Length];
                    for (var k = 0; k < times.Length; k++) channel.Rotations[k] = MirrorQ(values, (k * stride + valueOffset) * comps);
                }
                else
                {
                    channel.PositionTimes = times;
                    channel.Positions = new Vec3[times.Length];
                    for (var k = 0; k < times.Length; k++) channel.Positions[k] = MirrorV(values, (k * stride + valueOffset) * comps);
                }
            }
            // Called after the loop, when the channels have all their keys.
            clip.FitLength();
            return clip;
        }

        /// <summary>An accessor's values as floats (normalised integers scaled to 0 … 1 unless asked not to).</summary>
        private float[] ReadAccessor(int index, out int components, out int count, bool normalize = true)
        {
            var acc = Items(root, "accessors")[index];
            count = acc.GetProperty("count").GetInt32();
            components = Str(acc, "type") switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" => 4,
                "MAT4" => 16,
                var t => throw new InvalidDataException("accessor type " + t),
            };
            var type = acc.GetProperty("componentType").GetInt32();
            // The parameter can only switch scaling off; it takes the file's own flag to switch it
            // on.
            var normalized = normalize && acc.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
            var result = new float[count * components];
            // An accessor without a buffer view stands for zeros, so the fresh array is already
            // the answer.
            if (!acc.TryGetProperty("bufferView", out var bvi)) return result;
            var view = Items(root, "bufferViews")[bvi.GetInt32()];
            var buffer = _buffers[view.GetProperty("buffer").GetInt32()];
            var start = Int(view, "byteOffset") + Int(acc, "byteOffset");
            var size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw new InvalidDataException("component type " + type) };
            var stride = Int(view, "byteStride");
            // No stride means tightly packed: three 4-byte floats give 12. Interleaved vertex data
            // states a larger one.
            if (stride == 0) stride = size * components;
            // The last element needs only its own bytes, not a full stride: ten float VEC3s at
            // stride 32 take 9 * 32 + 12 = 300 bytes. The product is computed as long so that a
            // large count cannot wrap round and pass.
            if (count > 0 && start + (long)(count - 1) * stride + size * components > buffer.Length) throw new InvalidDataException("accessor beyond its buffer");
            for (var i = 0; i < count; i++)
                for (var c = 0; c < components; c++)
                {
                    // In packed float VEC3s, component 1 of element 2 lies 2 * 12 + 4 = 28 bytes
                    // after start.
                    var o = start + i * stride + c * size;
                    // Signed integers reach one step further down than up, so -128 / 127 would
                    // give about -1.008; Max holds it at -1. The last arm serves 5125, the only
                    // type left after the size check.
                    result[i * components + c] = type switch
                    {
                        5126 => BitConverter.ToSingle(buffer, o),
                        5121 => normalized ? buffer[o] / 255f : buffer[o],
                        5120 => normalized ? Math.Max((sbyte)buffer[o] / 127f, -1f) : (sbyte)buffer[o],
                        5123 => normalized ? BitConverter.ToUInt16(buffer, o) / 65535f : BitConverter.ToUInt16(buffer, o),
                        5122 => normalized ? Math.Max(BitConverter.ToInt16(buffer, o) / 32767f, -1f) : BitConverter.ToInt16(buffer, o),
                        _ => BitConverter.ToUInt32(buffer, o),
                    };
                }
            return result;
        }
    }

    // ---------------------------------------------------------------- handedness (shared with the writer)

    /// <summary>Reverses the winding of every whole triangle from start on (the mirror of x reverses it).</summary>
    internal static void FlipWinding(IList<int> indices, int start)
    {
        // Corners (0, 1, 2) become (0, 2, 1). One or two leftover indices at the end stay put.
        for (var t = start; t + 2 < indices.Count; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
    }

    /// <summary>Mirrors x of a row-vector matrix: S·M·S with S = scale(−1, 1, 1).</summary>
    internal static Mat4 Mirror(Mat4 m)
    {
        // Changes the sign of what lies in either the first row or the first column; M11 lies in
        // both, so its two changes cancel. Mirroring twice restores the matrix, which is why
        // reader and writer can use the same method.
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    /// <summary>
    /// The offset o points at the x value, with y and z right behind it; it serves normals as well
    /// as positions.
    /// </summary>
    internal static Vec3 MirrorV(float[] f, int o) => new(-f[o], f[o + 1], f[o + 2]);

    /// <summary>
    /// Mirroring x reverses turns about y and z and keeps those about x: a quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). Normalising evens out the rounding of
    /// quaternions stored as small integers.
    /// </summary>
    internal static Quat MirrorQ(float[] f, int o) => Quat.Normalize(new Quat(f[o], -f[o + 1], -f[o + 2], f[o + 3]));

    /// <summary>
    /// A missing or non-array property gives an empty list, so optional sections of the file need
    /// no test of their own.
    /// </summary>
    private static List<JsonElement> Items(JsonElement e, string name)
    {
        var list = new List<JsonElement>();
        if (e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array)
            foreach (var x in a.EnumerateArray()) list.Add(x);
        return list;
    }

    /// <summary>
    /// A value of another kind counts as missing, so the callers' fallback names apply to it as
    /// well.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only absence gives 0; a value that is not a 32-bit integer throws.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    /// <summary>
    /// The length follows the file, so callers that need a fixed number of values index or test it
    /// themselves.
    /// </summary>
    private static float[] Floats(JsonElement a)
    {
        var r = new float[a.GetArrayLength()];
        var i = 0;
        foreach (var x in a.EnumerateArray()) r[i++] = x.GetSingle();
        return r;
    }
}
