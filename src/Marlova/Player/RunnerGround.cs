using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Rendering;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

/// <summary>
/// The runner against the ground: the shadow drawn under it, and the lift that keeps the body's lowest point on the
/// ground. A roll turns the body about a point above the feet and its bent limbs reach further than any pivot can
/// foresee, so the lift is measured on the body's own mesh (or, without one, on a skinned model's contact spheres).
/// </summary>
internal sealed class RunnerGround(SceneObject owner)
{
    /// <summary>The body's surface points, each in the space of the bone or part that carries it.</summary>
    private readonly List<(SceneObject Bone, Vec3[] Points)> _surface = [];

    private readonly List<(SceneObject Bone, Vec3 Offset, float Radius)> _contacts = [];

    private SceneObject? _shadow;

    /// <summary>The ground contact spheres of a skinned model (none on the built-in runner).</summary>
    public IReadOnlyList<(SceneObject Bone, Vec3 Offset, float Radius)> Contacts => _contacts;

    /// <summary>
    /// The shadow disc, hung off the player's object rather than the rig so that it never blinks or rolls.
    /// </summary>
    public void MakeShadow(MeshKit kit, Material glow)
    {
        _shadow = owner.Context.Scene.Create("Shadow", owner);
        kit.Clear();
        kit.Disc(Vec3.Zero, 0.5f, 16, new Color8(10, 10, 30, 110), new Color8(10, 10, 30, 0));
        _shadow.AddComponent(new MeshRenderer { Mesh = kit.ToMesh(null, "Shadow"), Material = glow, CastShadows = false });
    }

    /// <summary>A ghost has no shadow on the ground.</summary>
    public void HideShadow() => _shadow?.SetActive(false);

    /// <summary>The shadow on the support under the drawn runner, smaller the higher the runner is above it.</summary>
    public void PlaceShadow(PlayerMotor motor, Vec3 lead)
    {
        if (_shadow == null) return;
        _shadow.Position = new Vec3(motor.X + lead.X, motor.SupportY + 0.03f, motor.Z + lead.Z);
        var k = Math.Clamp(1f - 0.12f * MathF.Max(0f, motor.Y - motor.SupportY), 0.35f, 1f);
        _shadow.LocalScale = new Vec3(k, 1f, 1.2f * k);
    }

    /// <summary>The built-in body's surface: the corners of every part mesh, in the part's space.</summary>
    public void GatherParts(SceneObject[] parts)
    {
        _surface.Clear();
        foreach (var part in parts)
            _surface.Add((part, Distinct(part.GetComponent<MeshRenderer>()!.Mesh!.Positions.ToArray())));
    }

    /// <summary>A skinned body's surface: each vertex in the space of the bone that weighs most on it.</summary>
    public void GatherSkin(SkinnedMeshRenderer skin)
    {
        _surface.Clear();
        var mesh = skin.SharedMesh;
        if (mesh is not { Readable: true } || skin.Bones.Length == 0) return;
        var perBone = new List<Vec3>[skin.Bones.Length];
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var w = i < mesh.Weights.Length ? mesh.Weights[i] : BoneWeight4.Rigid(0);
            var b = w.B0;
            var best = w.W0;
            if (w.W1 > best) { b = w.B1; best = w.W1; }
            if (w.W2 > best) { b = w.B2; best = w.W2; }
            if (w.W3 > best) b = w.B3;
            if (b < 0 || b >= skin.Bones.Length || b >= mesh.BindPoses.Length || skin.Bones[b] == null) continue;
            (perBone[b] ??= []).Add(Vec3.Transform(mesh.Positions[i], mesh.BindPoses[b]));
        }
        for (var b = 0; b < perBone.Length; b++)
            if (perBone[b] is { Count: > 0 } pts && skin.Bones[b] is { } bone) _surface.Add((bone, Distinct([.. pts])));
    }

    private static Vec3[] Distinct(Vec3[] points) => [.. new HashSet<Vec3>(points)];

    /// <summary>Appends a ground contact sphere unless the bone is missing.</summary>
    public void AddContact(SceneObject? bone, Vec3 offset, float radius)
    {
        if (bone != null) _contacts.Add((bone, offset, radius));
    }

    /// <summary>The height of the body's lowest point above the player's feet (its own ground), in world units.</summary>
    public float LowestPoint()
    {
        Mat4.Invert(owner.LocalToWorld, out var toOwner);
        var lowest = float.MaxValue;
        foreach (var (bone, points) in _surface)
        {
            var m = bone.LocalToWorld * toOwner;
            // Only the height is needed: the y column of the matrix, row-vector form.
            for (var i = 0; i < points.Length; i++)
            {
                var p = points[i];
                var y = p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42;
                if (y < lowest) lowest = y;
            }
        }
        return lowest;
    }

    /// <summary>
    /// A roll on the ground rests the lowest point exactly on the ground (no sinking, no floating); at any other
    /// time a body reaching below the ground under it (a landing squash, a dive ending low) is lifted onto it.
    /// The rig (root) is what moves.
    /// </summary>
    public void KeepOnGround(SceneObject root, PlayerMotor motor)
    {
        if (_surface.Count == 0)
        {
            if (motor.SlideTimer > 0f) RollOnTheGround(root);
            return;
        }
        var lowest = LowestPoint();
        if (lowest == float.MaxValue) return;
        var ground = motor.Grounded ? 0f : MathF.Min(0f, motor.SupportY - motor.Y);
        var lift = motor.SlideTimer > 0f && motor.Grounded ? -lowest : MathF.Max(0f, ground - lowest);
        if (lift == 0f) return;
        var pos = root.LocalPosition;
        pos.Y += lift;
        root.LocalPosition = pos;
    }

    /// <summary>Lifts the rolling body so its lowest contact sphere touches the ground instead of sinking into it.</summary>
    private void RollOnTheGround(SceneObject root)
    {
        if (_contacts.Count == 0) return;
        Mat4.Invert(owner.LocalToWorld, out var toOwner);
        var lowest = float.MaxValue;
        foreach (var (bone, offset, radius) in _contacts)
        {
            var world = Vec3.Transform(offset, bone.LocalToWorld);
            lowest = MathF.Min(lowest, Vec3.Transform(world, toOwner).Y - radius);
        }
        var pos = root.LocalPosition;
        pos.Y -= lowest;
        root.LocalPosition = pos;
    }
}
