/*
 * Builds the hero as one rigidly weighted mesh over a skeleton laid out in a table. Build creates
 * the bones first, because Builder reads their transforms to carry each part from its bone's space
 * into the root's. Each Add appends one part and ties its vertices to bones, and ToMesh then
 * computes the bind poses from the same, still unmoved bones. The order of the bone array is
 * shared by the weights, the bind poses and the renderer. ClipBaker poses one build of this model,
 * and HeroAssetWriter exports another.
 */
using Engine.Context;
using Engine.Core;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Player;
using Marlova.Rendering;

namespace Marlova.Tools.HeroAssets;

/// <summary>
/// A humanoid hero built from the built-in runner's part meshes: one skinned mesh over a skeleton with the bone
/// names the player view looks for, standing with its arms down. Its top is authored in the recolourable orange
/// and the hair tie and scarf in the orange's shade, so outfits repaint exactly those.
/// </summary>
public static class HeroModel
{
    public static readonly Color Orange = new(0.98f, 0.66f, 0.035f);
    public static readonly Color OrangeShade = new(0.86f, 0.46f, 0.02f);

    /// <summary>
    /// Local is the offset from the parent bone; a null Parent hangs the bone on the template root.
    /// </summary>
    private readonly record struct Bone(string Name, string? Parent, Vec3 Local);

    /// <summary>
    /// A parent must stand before its children, since Build looks it up among the bones already
    /// made, and Hips must stay first because Builder takes the parent of bone 0 as the root.
    /// Offsets add up along the chain: the head sits at 0.92 + 0.08 + 0.5 = 1.5, a foot at 0.92 -
    /// 0.02 - 0.44 - 0.36 = 0.1.
    /// </summary>
    private static readonly Bone[] Skeleton =
    [
        new("Hips", null, new(0f, 0.92f, 0f)),
        new("Spine", "Hips", new(0f, 0.08f, 0f)),
        new("Chest", "Spine", new(0f, 0.25f, 0f)),
        new("Head", "Spine", new(0f, 0.5f, 0f)),
        new("UpperArm.L", "Spine", new(-0.25f, 0.43f, 0f)),
        new("ForeArm.L", "UpperArm.L", new(0f, -0.28f, 0f)),
        new("Hand.L", "ForeArm.L", new(0f, -0.24f, 0f)),
        new("UpperArm.R", "Spine", new(0.25f, 0.43f, 0f)),
        new("ForeArm.R", "UpperArm.R", new(0f, -0.28f, 0f)),
        new("Hand.R", "ForeArm.R", new(0f, -0.24f, 0f)),
        new("Thigh.L", "Hips", new(-0.11f, -0.02f, 0f)),
        new("Shin.L", "Thigh.L", new(0f, -0.44f, 0f)),
        new("Foot.L", "Shin.L", new(0f, -0.36f, 0f)),
        new("Toe.L", "Foot.L", new(0f, -0.08f, 0.12f)),
        new("Thigh.R", "Hips", new(0.11f, -0.02f, 0f)),
        new("Shin.R", "Thigh.R", new(0f, -0.44f, 0f)),
        new("Foot.R", "Shin.R", new(0f, -0.36f, 0f)),
        new("Toe.R", "Foot.R", new(0f, -0.08f, 0.12f)),
        // The scarf leaves the hair tie straight backwards; the view swings it down at rest and up with speed.
        new("Scarf1", "Head", new(0f, 0.38f, -0.11f)),
        new("Scarf2", "Scarf1", new(0f, 0f, -0.12f)),
        new("Scarf3", "Scarf2", new(0f, 0f, -0.12f)),
    ];

    /// <summary>The model as an inactive template root holding the skeleton and a "Body" with the skinned mesh, in ctx's scene.</summary>
    public static SceneObject Build(EngineContext ctx)
    {
        var root = ctx.Scene.Create("HeroModel");
        root.SetActive(false);
        var bones = new SceneObject[Skeleton.Length];
        var index = new Dictionary<string, int>();
        for (var i = 0; i < Skeleton.Length; i++)
        {
            var b = Skeleton[i];
            bones[i] = ctx.Scene.Create(b.Name, b.Parent == null ? root : bones[index[b.Parent]]);
            bones[i].LocalPosition = b.Local;
            index[b.Name] = i;
        }

        var o = new HeroOutfit(
            Pants: new Color(0.10f, 0.42f, 0.44f), Top: Orange, Leather: new Color(0.50f, 0.30f, 0.17f),
            Gold: new Color(0.92f, 0.68f, 0.28f), Skin: new Color(0.86f, 0.64f, 0.48f), Hair: new Color(0.24f, 0.15f, 0.10f),
            Scarf: OrangeShade, Dark: new Color(0.12f, 0.09f, 0.08f));

        // Made once the bones are in place; moving a bone after its part is added would leave the
        // vertices behind.
        var mesh = new Builder(bones, index);
        var kit = new MeshKit();
        mesh.Add(kit, k => HeroBody.Hips(k, o), "Hips", _ => "Hips");
        // The split is at the chest bone's own height above the spine, 0.25, so vertices above it
        // follow the chest.
        mesh.Add(kit, k => HeroBody.Torso(k, o), "Spine", p => p.Y > 0.25f ? "Chest" : "Spine");
        mesh.Add(kit, k => HeroBody.Head(k, o.Skin, o.Hair, o.Scarf, o.Dark), "Head", _ => "Head");
        foreach (var s in new[] { "L", "R" })
        {
            mesh.Add(kit, k => HeroBody.UpperArm(k, o), "UpperArm." + s, _ => "UpperArm." + s);
            // The hand bone sits at -0.24; the cut at -0.2 gives the end of the sleeve part to the
            // hand.
            mesh.Add(kit, k => HeroBody.ForeArm(k, o), "ForeArm." + s, p => p.Y < -0.2f ? "Hand." + s : "ForeArm." + s);
            mesh.Add(kit, k => HeroBody.Thigh(k, o), "Thigh." + s, _ => "Thigh." + s);
            // Height is tested first, then depth: a vertex at Y -0.4 follows the toe at Z 0.1 and
            // the foot at Z 0.05. One at exactly -0.34 already belongs to the foot or toe.
            mesh.Add(kit, k => HeroBody.Shin(k, o), "Shin." + s, p => p.Y > -0.34f ? "Shin." + s : p.Z > 0.09f ? "Toe." + s : "Foot." + s);
        }
        for (var n = 1; n <= 3; n++)
        {
            var name = "Scarf" + n;
            // The pieces narrow towards the tip: 0.058, 0.046 and 0.034.
            var width = 0.07f - 0.012f * n;
            mesh.Add(kit, k => k.BoxCentered(new(0f, 0f, -0.06f), new(width, 0.015f, 0.125f), MeshKit.C(OrangeShade)), name, _ => name);
        }

        var body = ctx.Scene.Create("Body", root);
        // Bones must be the same array, in the same order, that Builder used for its weights and
        // bind poses.
        body.AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh.ToMesh(), Bones = bones });
        root.AddComponent(new Animator { IsHuman = true });
        return root;
    }

    /// <summary>
    /// Gathers the parts into one vertex list in the root's space. Positions, normals, colours and
    /// weights run in parallel, so a vertex has to be added to all four.
    /// </summary>
    private sealed class Builder(SceneObject[] bones, Dictionary<string, int> index)
    {
        private readonly List<Vec3> _pos = [];
        private readonly List<Vec3> _nrm = [];
        private readonly List<Color8> _col = [];
        private readonly List<int> _idx = [];
        private readonly List<BoneWeight4> _w = [];

        /// <summary>A part built in its bone's space; each vertex follows the bone that weigh picks for it.</summary>
        public void Add(MeshKit kit, Action<MeshKit> recipe, string bone, Func<Vec3, string> weigh)
        {
            // The kit is shared by all parts, so what the previous one left in it has to go first.
            kit.Clear();
            recipe(kit);
            var part = kit.ToMesh(null, bone);
            var world = bones[index[bone]].LocalToWorld;
            // Taking out the root's own placement keeps the vertices relative to the template,
            // wherever it stands.
            Mat4.Invert(bones[0].Parent!.LocalToWorld, out var toRoot);
            var m = world * toRoot;
            // A part's indices count from 0, so they are shifted by the vertices already stored:
            // with 100 stored, index 2 becomes 102.
            var basis = _pos.Count;
            for (var i = 0; i < part.VertexCount; i++)
            {
                var p = part.Positions[i];
                _pos.Add(Vec3.Transform(p, m));
                _nrm.Add(Vec3.Normalize(Vec3.TransformNormal(part.Normals[i], m)));
                _col.Add(part.Colors[i]);
                // The bone is picked from the position in the part's own space, before the
                // transform, which is the space the thresholds in Build are written in. A name
                // missing from the skeleton throws here.
                _w.Add(BoneWeight4.Rigid(index[weigh(p)]));
            }
            foreach (var t in part.Indices) _idx.Add(basis + t);
        }

        public SkinnedMesh ToMesh()
        {
            Mat4.Invert(bones[0].Parent!.LocalToWorld, out var toRoot);
            var bind = new Mat4[bones.Length];
            // The inverse of the bone's place under the root, so in the build pose bone and bind
            // pose cancel out and the mesh keeps its shape.
            for (var i = 0; i < bones.Length; i++)
                Mat4.Invert(bones[i].LocalToWorld * toRoot, out bind[i]);
            return new SkinnedMesh("HeroBody")
            {
                Positions = [.. _pos],
                Normals = [.. _nrm],
                Colors = [.. _col],
                Indices = [.. _idx],
                Weights = [.. _w],
                BindPoses = bind,
                SubMeshes = [new SubMesh(0, _idx.Count)],
            };
        }
    }
}
