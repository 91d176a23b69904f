using Engine.Context;
using Engine.Core;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Player;

namespace Marlova.Tests.Engine.Skinning;

/// <summary>
/// A small humanoid model template made in code: named bones, a skinned box per bone (rigid weights), the
/// authored orange outfit on the torso and its shade on the hips. Options change what a test needs to vary.
/// </summary>
internal static class HumanoidFixture
{
    public static readonly Color Orange = new(0.98f, 0.66f, 0.035f);
    public static readonly Color Shade = new(0.86f, 0.46f, 0.02f);
    public static readonly Color Skin = new(0.86f, 0.64f, 0.48f);

    public sealed class Options
    {
        public string? Without;
        /// <summary>Height of the model from soles to the top of the head, in its own units.</summary>
        public float Height = PlayerView.HeroHeight;
        /// <summary>Build it with its left side on +x, as a model facing backwards would be.</summary>
        public bool Backwards;
        /// <summary>Bind the arms straight out sideways.</summary>
        public bool TPose;
        public bool Humanoid = true;
    }

    public static SceneObject Build(EngineContext ctx, Options? o = null)
    {
        o ??= new Options();
        const float k = 1f;
        var side = o.Backwards ? -1f : 1f;
        var root = ctx.Scene.Create("Template");
        root.SetActive(false);
        var bones = new List<SceneObject>();
        SceneObject? Bone(string name, SceneObject? parent, Vec3 local)
        {
            if (name == o.Without) return null;
            var b = ctx.Scene.Create(name, parent ?? root);
            b.LocalPosition = local * k;
            bones.Add(b);
            return b;
        }
        var hips = Bone("Hips", null, new(0, 0.95f, 0));
        var spine = Bone("Spine", hips, new(0, 0.1f, 0));
        Bone("Head", spine, new(0, 0.45f, 0));
        foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var arm = o.TPose ? new Vec3(0.28f * x * side, 0, 0) : new Vec3(0, -0.28f, 0);
            var up = Bone("UpperArm." + s, spine, new(0.2f * x * side, 0.4f, 0));
            var fore = Bone("ForeArm." + s, up, arm);
            Bone("Hand." + s, fore, arm * 0.9f);
            var thigh = Bone("Thigh." + s, hips, new(0.1f * x * side, -0.05f, 0));
            var shin = Bone("Shin." + s, thigh, new(0, -0.45f, 0));
            Bone("Foot." + s, shin, new(0, -0.4f, 0));
        }

        // One box per bone, from the bone towards its first child, so the mesh spans the skeleton.
        var positions = new List<Vec3>();
        var colors = new List<Color8>();
        var weights = new List<BoneWeight4>();
        var indices = new List<int>();
        Mat4.Invert(root.LocalToWorld, out var toRoot);
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            var a = Vec3.Transform(b.Position, toRoot);
            var end = b.Children.Count > 0 ? Vec3.Transform(b.Children[0].Position, toRoot) : a - new Vec3(0, 0.05f, 0);
            if (b.Name == "Head") end = a + new Vec3(0, 0.2f * k, 0);
            if (b.Name == "Foot.L" || b.Name == "Foot.R") end = a - new Vec3(0, 0.1f * k, 0);
            var colour = b.Name == "Spine" ? Orange : b.Name == "Hips" ? Shade : Skin;
            AddBox(positions, colors, weights, indices, Vec3.Min(a, end) - new Vec3(0.04f), Vec3.Max(a, end) + new Vec3(0.04f), colour, i);
        }
        var bind = new Mat4[bones.Count];
        for (var i = 0; i < bones.Count; i++) Mat4.Invert(bones[i].LocalToWorld * toRoot, out bind[i]);
        var mesh = new SkinnedMesh("Body")
        {
            Positions = [.. positions],
            Normals = [.. positions.Select(_ => Vec3.UnitY)],
            Colors = [.. colors],
            Weights = [.. weights],
            Indices = [.. indices],
            BindPoses = bind,
            SubMeshes = [new SubMesh(0, indices.Count)],
        };
        var body = ctx.Scene.Create("Body", root);
        var renderer = body.AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh, Bones = [.. bones] });
        root.LocalScale = new Vec3(o.Height / renderer.WorldBounds.Size.Y);
        root.AddComponent(new Animator { IsHuman = o.Humanoid });
        return root;
    }

    private static void AddBox(List<Vec3> p, List<Color8> c, List<BoneWeight4> w, List<int> idx, Vec3 min, Vec3 max, Color colour, int bone)
    {
        var basis = p.Count;
        for (var i = 0; i < 8; i++)
        {
            p.Add(new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            c.Add(colour.ToColor8());
            w.Add(BoneWeight4.Rigid(bone));
        }
        int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        foreach (var f in faces) idx.Add(basis + f);
    }

    /// <summary>An animator controller with a state for every variant of every hero action, each with a one-second clip.</summary>
    public static AnimatorController Controller(float runLength = 0.8f)
    {
        var c = new AnimatorController("Test");
        foreach (var a in HeroAnimator.Actions)
            for (var v = 0; v < a.Variants.Length; v++)
            {
                var state = a.State(v);
                var clip = new AnimationClip(state, a.Id == "Run" ? runLength : 1f) { Loop = a.Id is "Run" or "Idle" or "Fall" };
                clip.Channels.Add(new AnimationClip.Channel { Bone = "Spine", Times = [0f, clip.Length], Rotations = [Quat.Identity, Quat.Identity] });
                c.AddState(state, clip, a.Id == "Run" ? "RunSpeed" : null);
            }
        return c;
    }
}
