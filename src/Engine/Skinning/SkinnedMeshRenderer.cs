using Engine.Rendering;
using Engine.Scene;

namespace Engine.Skinning;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> bent by its bones: bone i of the mesh follows <see cref="Bones"/>[i].
/// Submesh i is drawn with material min(i, materials − 1). The renderer's own transform does not move the
/// mesh; the bones do.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Vec3[] _scratch = [];

    public SkinnedMesh? SharedMesh { get; set; }
    public SceneObject?[] Bones { get; set; } = [];
    public Material?[] Materials { get; set; } = [];
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Keep bending the mesh while it is off screen (the pose is read by code even when unseen).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The material of a submesh, or null when none is set.</summary>
    public Material? MaterialFor(int subMesh) =>
        Materials.Length == 0 ? null : Materials[Math.Min(subMesh, Materials.Length - 1)];

    /// <summary>Fills one skin matrix per bone: a bind-pose vertex times it lands where the posed bone puts it.</summary>
    public void SkinMatrices(Span<Mat4> into)
    {
        var mesh = SharedMesh;
        if (mesh == null) return;
        var fallback = Owner.LocalToWorld;
        for (var i = 0; i < into.Length && i < mesh.BindPoses.Length; i++)
        {
            var bone = i < Bones.Length ? Bones[i] : null;
            into[i] = bone != null ? mesh.BindPoses[i] * bone.LocalToWorld : fallback;
        }
    }

    /// <summary>The posed vertex positions in world space (computed on the CPU; for tests and measurements).</summary>
    public ReadOnlySpan<Vec3> BakePositions()
    {
        var mesh = SharedMesh;
        if (mesh == null) return [];
        var skin = new Mat4[mesh.BindPoses.Length];
        SkinMatrices(skin);
        if (_scratch.Length < mesh.VertexCount) _scratch = new Vec3[mesh.VertexCount];
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var w = v < mesh.Weights.Length ? mesh.Weights[v] : BoneWeight4.Rigid(0);
            var p = mesh.Positions[v];
            var r = Vec3.Zero;
            r += Term(skin, w.B0, w.W0, p);
            r += Term(skin, w.B1, w.W1, p);
            r += Term(skin, w.B2, w.W2, p);
            r += Term(skin, w.B3, w.W3, p);
            _scratch[v] = r;
        }
        return _scratch.AsSpan(0, mesh.VertexCount);
    }

    private static Vec3 Term(Mat4[] skin, int bone, float weight, Vec3 p) =>
        weight <= 0f || (uint)bone >= (uint)skin.Length ? Vec3.Zero : Vec3.Transform(p, skin[bone]) * weight;

    /// <summary>The box around the posed mesh in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var p = BakePositions();
            if (p.Length == 0) return new Bounds(Owner.Position, Owner.Position);
            var b = new Bounds(p[0], p[0]);
            for (var i = 1; i < p.Length; i++) b.Encapsulate(p[i]);
            return b;
        }
    }
}
