using Engine.Context;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Desktop;

/// <summary>One mesh renderer's draw this frame.</summary>
internal struct GpuDrawItem : IComparable<GpuDrawItem>
{
    public GpuMesh Gpu;
    public Material Material;
    public Mat4 Model;
    /// <summary>World box, grown to cover the curved-world bend.</summary>
    public Bounds WorldBounds;
    public bool CastShadows;
    /// <summary>Opaque: by program, nearest first; transparent: farthest first.</summary>
    public double SortKey;

    public readonly int CompareTo(GpuDrawItem other) => SortKey.CompareTo(other.SortKey);
}

/// <summary>
/// The frame's mesh renderers split into opaque and transparent lists, their meshes synced to the GPU.
/// Arrays are reused; sorting uses the items' own comparison so it allocates nothing.
/// </summary>
internal sealed class GpuDrawList
{
    private GpuDrawItem[] _opaque = new GpuDrawItem[256];
    private GpuDrawItem[] _transparent = new GpuDrawItem[64];
    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    public ReadOnlySpan<GpuDrawItem> Opaque => _opaque.AsSpan(0, OpaqueCount);
    public ReadOnlySpan<GpuDrawItem> Transparent => _transparent.AsSpan(0, TransparentCount);

    public void Collect(List<Component> components, GpuMeshCache cache, Vec3 cameraPos, in BendValues bend)
    {
        Array.Clear(_opaque, 0, OpaqueCount);
        Array.Clear(_transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer { Mesh: { } mesh, Material: { } material } r || !r.IsLive) continue;
            if (mesh.VertexCount == 0 || material.Shader == ShaderKind.Sky) continue;
            var model = r.Owner.LocalToWorld;
            var bounds = bend.Grow(GpuMath.Transform(mesh.Bounds, model));
            // Detail out of its distance band is neither drawn nor uploaded.
            if (!r.DrawnAt(Vec3.DistanceSquared(Vec3.Clamp(cameraPos, bounds.Min, bounds.Max), cameraPos))) continue;
            var gpu = cache.Get(mesh);
            if (gpu.PartCount == 0) continue;
            var item = new GpuDrawItem
            {
                Gpu = gpu,
                Material = material,
                Model = model,
                CastShadows = r.CastShadows,
                WorldBounds = bounds,
            };
            if (material.Transparent)
            {
                item.SortKey = -Vec3.DistanceSquared(item.WorldBounds.Center, cameraPos);
                Add(ref _transparent, TransparentCount++, item);
            }
            else
            {
                // By program, then nearest first, so that the depth test rejects hidden pixels before they are shaded.
                item.SortKey = (int)material.Shader * 1e12 + Vec3.DistanceSquared(Vec3.Clamp(cameraPos, bounds.Min, bounds.Max), cameraPos);
                Add(ref _opaque, OpaqueCount++, item);
            }
        }
        Array.Sort(_opaque, 0, OpaqueCount);
        Array.Sort(_transparent, 0, TransparentCount);
    }

    private static void Add(ref GpuDrawItem[] array, int index, in GpuDrawItem item)
    {
        if (index == array.Length) Array.Resize(ref array, array.Length * 2);
        array[index] = item;
    }
}

/// <summary>The curved-world values of this frame, also used to grow culling boxes over bent geometry.</summary>
internal struct BendValues
{
    public float OriginZ, Side, Down;

    public static BendValues FromGlobals(ShaderValues globals, BendIds ids) => ids.Flat ? default : new()
    {
        OriginZ = globals.GetFloat(ids.OriginZ),
        Side = globals.GetFloat(ids.Side),
        Down = globals.GetFloat(ids.Down),
    };

    /// <summary>The bend only grows with distance, so the farthest corner moves the most: stretch the box to it.</summary>
    public readonly Bounds Grow(Bounds b)
    {
        var d = MathF.Max(b.Max.Z - OriginZ, 0f);
        if (d <= 0f) return b;
        var dx = Side * d * d;
        var dy = Down * d * d;
        if (dx < 0) b.Min.X += dx; else b.Max.X += dx;
        if (dy > 0) b.Min.Y -= dy; else b.Max.Y -= dy;
        return b;
    }
}

/// <summary>
/// The engine's curved-world bend: the shader globals the game keeps it in, which every bent shader reads into its
/// bend uniforms and the culling allows for.
/// </summary>
internal sealed class BendIds
{
    public readonly bool Flat;
    public readonly int OriginZ, Side, Down;

    /// <summary>The bend's properties, bound to the uniforms of the engine's "bend.glsl"; none for a flat world.</summary>
    public readonly ShaderProperty[] Properties;

    public BendIds(BendGlobals? globals)
    {
        Flat = globals == null;
        if (globals == null)
        {
            Properties = [];
            return;
        }
        OriginZ = ShaderProps.Id(globals.OriginZ);
        Side = ShaderProps.Id(globals.Side);
        Down = ShaderProps.Id(globals.Down);
        Properties =
        [
            ShaderProperty.Float(globals.OriginZ, 0) with { Uniform = "u_bendOriginZ" },
            ShaderProperty.Float(globals.Side, 0) with { Uniform = "u_bendSide" },
            ShaderProperty.Float(globals.Down, 0) with { Uniform = "u_bendDown" },
        ];
    }
}
