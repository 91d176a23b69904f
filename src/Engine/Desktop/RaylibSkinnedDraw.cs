/*
 * Draws bone-deformed meshes in two steps. CollectSkinned walks the scene once, brings each live
 * renderer's GPU mesh up to date, and packs its bone matrices into one shared array of rows, with
 * one list entry per renderer. DrawSkinned then reads that list for the shadow pass or the world
 * pass, so collecting has to come first in the frame. CreateSkinnedShaders must have run before
 * either pass, and DisposeSkinned releases the shaders and the GPU meshes.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Skinning;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Color = Engine.Core.Color;

namespace Engine.Desktop;

// Skinned meshes: their bone matrices are worked out once per frame, then they are drawn in the shadow pass
// and with the opaque surfaces through the skinned variant of the world shader.
public sealed unsafe partial class RaylibRenderer
{
    private const int MaxSkinBones = 64;

    private struct SkinnedDraw
    {
        public SkinnedMeshRenderer Renderer;
        public RaylibSkinnedMesh Gpu;
        public Bounds WorldBounds;
        /// <summary>
        /// Index of a row in _boneRows, not of a bone: a renderer collected after one with 20 bones
        /// starts at row 60.
        /// </summary>
        public int FirstRow;
    }

    private GpuShader _skinnedWorld = null!, _skinnedCaster = null!;
    /// <summary>
    /// -1 marks a shader that fell back; DrawSkinned then skips the whole pass.
    /// </summary>
    private int _skinnedWorldBones = -1, _skinnedCasterBones = -1;
    private SkinnedDraw[] _skinned = new SkinnedDraw[4];
    private int _skinnedCount;
    private Vec4[] _boneRows = new Vec4[MaxSkinBones * 3 * 4];
    private readonly Mat4[] _skinScratch = new Mat4[MaxSkinBones];
    /// <summary>
    /// Holds the GPU meshes created here, so that DisposeSkinned can release them without going
    /// through the scene.
    /// </summary>
    private readonly List<RaylibSkinnedMesh> _skinnedMeshes = [];
    private readonly Material _skinnedDefault = new("Skinned", ShaderKind.World);

    private void CreateSkinnedShaders(MaterialProperties properties, Func<string, string?>? sourceOverride)
    {
        // The model's own colour, as its glTF material gives it.
        ShaderProperty[] skinned = [ShaderProperty.Colour(GltfReader.BaseColorProperty, Color.White)];
        _skinnedWorld = GpuShader.Load("skinned world", "world_skinned.vert.glsl", properties.World.Fragment,
            [.. _worldProperties, .. skinned], _plain, sourceOverride);
        _skinnedCaster = GpuShader.Load("skinned shadow caster", "world_skinned.vert.glsl", "shadow.frag.glsl",
            [.. _bendIds.Properties, .. skinned], _plain, sourceOverride);
        _skinnedWorldBones = _skinnedWorld.IsFallback ? -1 : _skinnedWorld.Location("u_bones");
        _skinnedCasterBones = _skinnedCaster.IsFallback ? -1 : _skinnedCaster.Location("u_bones");
    }

    internal bool SkinnedShaderIsFallback => _skinnedWorld.IsFallback;

    /// <summary>The frame's live skinned renderers, their meshes uploaded and their bone rows worked out.</summary>
    private void CollectSkinned()
    {
        // Only the count is reset; the arrays keep their size and are overwritten from the start.
        _skinnedCount = 0;
        var rows = 0;
        var components = _ctx.Scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not SkinnedMeshRenderer { SharedMesh: { } mesh } r || !r.IsLive) continue;
            if (mesh.GpuState is not RaylibSkinnedMesh gpu)
            {
                gpu = new RaylibSkinnedMesh();
                mesh.GpuState = gpu;
                _skinnedMeshes.Add(gpu);
            }
            gpu.Sync(mesh);
            if (!gpu.Ready) continue;
            var bones = Math.Min(mesh.BindPoses.Length, MaxSkinBones);
            if (bones == 0) continue;
            // This runs each frame, so the flag on the GPU mesh keeps the warning to one per mesh.
            if (mesh.BindPoses.Length > MaxSkinBones && !gpu.TooManyBonesLogged)
            {
                gpu.TooManyBonesLogged = true;
                Log.Warning(Log.Prefix + "skinned mesh '" + mesh.Name + "' has more than 64 bones; the others follow bone 64");
            }
            r.SkinMatrices(_skinScratch.AsSpan(0, bones));
            // Each bone takes three rows. The first 768 rows hold four renderers of 64 bones; a
            // fifth needs 960, so the array doubles to 1536. Resizing keeps the rows already
            // written.
            if (rows + bones * 3 > _boneRows.Length) Array.Resize(ref _boneRows, Math.Max(_boneRows.Length * 2, rows + bones * 3));
            // Culling box: the bones' places, widened by a limb's reach, then by the bend.
            var b = new Bounds(r.Owner.Position, r.Owner.Position);
            for (var k = 0; k < bones; k++)
            {
                ref readonly var m = ref _skinScratch[k];
                // Each row gathers one column of the matrix, with M41, M42 and M43 landing in w.
                // The fourth column is not sent, so the matrices must be affine.
                _boneRows[rows + k * 3] = new Vec4(m.M11, m.M21, m.M31, m.M41);
                _boneRows[rows + k * 3 + 1] = new Vec4(m.M12, m.M22, m.M32, m.M42);
                _boneRows[rows + k * 3 + 2] = new Vec4(m.M13, m.M23, m.M33, m.M43);
                // The bone list may be shorter than the bind poses or hold nulls; such a bone
                // still gets its rows but does not widen the box.
                var bone = k < r.Bones.Length ? r.Bones[k] : null;
                if (bone != null) b.Encapsulate(bone.Position);
            }
            b.Expand(new Vec3(0.8f));
            if (_skinnedCount == _skinned.Length) Array.Resize(ref _skinned, _skinned.Length * 2);
            _skinned[_skinnedCount++] = new SkinnedDraw { Renderer = r, Gpu = gpu, WorldBounds = _bend.Grow(b), FirstRow = rows };
            rows += bones * 3;
        }
    }

    private void DrawSkinned(bool casterPass, in Mat4 viewProj, in Frustum frustum)
    {
        var shader = casterPass ? _skinnedCaster : _skinnedWorld;
        var bonesLoc = casterPass ? _skinnedCasterBones : _skinnedWorldBones;
        if (shader.IsFallback || bonesLoc < 0) return;
        for (var i = 0; i < _skinnedCount; i++)
        {
            ref readonly var d = ref _skinned[i];
            var r = d.Renderer;
            if (casterPass && !r.CastShadows) continue;
            if (!frustum.Intersects(d.WorldBounds)) continue;
            UseShader(shader, viewProj, casterPass);
            var bones = Math.Min(r.SharedMesh!.BindPoses.Length, MaxSkinBones);
            // The bone count is worked out again from the mesh, so the mesh and its bind poses
            // must stay unchanged since CollectSkinned, or the upload would not match the rows
            // stored for it.
            fixed (Vec4* p = &_boneRows[d.FirstRow]) Rlgl.SetUniform(bonesLoc, p, (int)ShaderUniformDataType.Vec4, bones * 3);
            // The uniform belongs to the shader, not the renderer: one that receives no shadows
            // sets it to 0, and the frame's value is put back after its sub-meshes.
            if (!casterPass) GpuShader.SetFloat(shader.SunShadow, _shadowsOn && r.ReceiveShadows ? _sunShadow : 0f);
            var counts = d.Gpu.IndexCounts;
            for (var s = 0; s < counts.Length; s++)
            {
                if (counts[s] == 0) continue;
                UseMaterial(r.MaterialFor(s) ?? _skinnedDefault);
                d.Gpu.Bind(s);
                Rlgl.DrawVertexArrayElements(0, counts[s], null);
                _drawCalls++;
                // The sub-meshes share one vertex array; its vertices count once per renderer.
                PassCount.Add(s == 0 ? d.Gpu.VertexCount : 0, counts[s]);
            }
            if (!casterPass) GpuShader.SetFloat(shader.SunShadow, _shadowsOn ? _sunShadow : 0f);
        }
        // Unbinds the last mesh's vertex array, so that later buffer or attribute calls do not
        // alter it.
        Rlgl.DisableVertexArray();
    }

    private void DisposeSkinned()
    {
        foreach (var g in _skinnedMeshes) g.Release();
        _skinnedMeshes.Clear();
        _skinnedWorld.Dispose();
        _skinnedCaster.Dispose();
    }
}
