using Engine.Scene;
using Engine.Skinning;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

// Keeps the body's lowest point on the ground: a roll turns the body about a point above the feet and its
// bent limbs reach further than any pivot can foresee, so the lift is measured on the body's own mesh.
public sealed partial class PlayerView
{
    /// <summary>The body's surface points, each in the space of the bone or part that carries it.</summary>
    private readonly List<(SceneObject Bone, Vec3[] Points)> _surface = [];

    /// <summary>The built-in body's surface: the corners of every part mesh, in the part's space.</summary>
    private void GatherPartSurface()
    {
        _surface.Clear();
        foreach (var part in (SceneObject?[])[_hips, _spine, _head, _upperArmL, _upperArmR, _foreArmL, _foreArmR, _thighL, _thighR, _shinL, _shinR])
            if (part != null) _surface.Add((part!, Distinct(MeshOf(part).Positions.ToArray())));
    }

    /// <summary>A skinned body's surface: each vertex in the space of the bone that weighs most on it.</summary>
    private void GatherSkinSurface(SkinnedMeshRenderer skin)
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

    /// <summary>The height of the body's lowest point above the player's feet (its own ground), in world units.</summary>
    internal float LowestPoint()
    {
        Mat4.Invert(Owner.LocalToWorld, out var toOwner);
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
    /// </summary>
    private void KeepOnGround(PlayerMotor motor)
    {
        if (_surface.Count == 0)
        {
            if (motor.SlideTimer > 0f) RollOnTheGround();
            return;
        }
        var lowest = LowestPoint();
        if (lowest == float.MaxValue) return;
        var ground = motor.Grounded ? 0f : MathF.Min(0f, motor.SupportY - motor.Y);
        var lift = motor.SlideTimer > 0f && motor.Grounded ? -lowest : MathF.Max(0f, ground - lowest);
        if (lift == 0f) return;
        var pos = _root.LocalPosition;
        pos.Y += lift;
        _root.LocalPosition = pos;
    }
}
