/*
 * Each frame Build empties the batch list, turns the live particles into quads in CPU arrays,
 * records one batch per system that added any, and then uploads the used part of those arrays.
 * Batches index into that shared geometry, so Vao and Batches should be read after Build and
 * belong together. The CPU arrays and the GL buffers grow separately, both by at least doubling
 * until the quad limit caps the GL side. Build and Dispose make GL calls, so they need the thread
 * that owns the context.
 */
using Engine.Core;
using Engine.Particles;
using Engine.Scene;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.Desktop;

/// <summary>
/// Turns the frame's particles into camera-facing quads in world space (billboards or velocity streaks) in one
/// shared vertex buffer, one draw per system. Buffers grow to the largest frame seen and are then reused.
/// </summary>
internal sealed unsafe class GpuParticles : IDisposable
{
    /// <summary>Quads addressable by a 16-bit element buffer.</summary>
    public const int MaxQuads = 16383;

    /// <summary>
    /// A run of consecutive quads from one system; with six indices per quad, its first index is
    /// FirstQuad * 6.
    /// </summary>
    internal struct Batch
    {
        public ParticleSystem System;
        public Material Material;
        public int FirstQuad, QuadCount;
    }

    /// <summary>
    /// Parallel arrays with four entries per quad; Grow resizes them together, so checking the
    /// length of one is enough.
    /// </summary>
    private Vec3[] _pos = new Vec3[1024];
    private Vec2[] _corner = new Vec2[1024];
    private Color8[] _col = new Color8[1024];
    private Batch[] _batches = new Batch[8];
    private int _batchCount, _quadCount;

    private uint _vao, _vboPos, _vboCorner, _vboCol, _ebo;
    private int _capacityQuads;

    /// <summary>
    /// The span is a view of the live array, valid only until the next Build, which clears or may
    /// replace it.
    /// </summary>
    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, _batchCount);
    /// <summary>
    /// Zero until a frame has produced a quad, and replaced whenever the buffers are recreated, so
    /// don't cache it.
    /// </summary>
    public uint Vao => _vao;

    public void Build(List<Component> components, Vec3 cameraPos, Vec3 cameraRight, Vec3 cameraUp)
    {
        // Drops last frame's references, so systems and materials that are gone are not kept alive
        // by unused slots.
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
        _quadCount = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ParticleSystem { Material: { } material } ps || !ps.IsLive || ps.ParticleCount == 0) continue;
            var first = _quadCount;
            var particles = ps.Particles;
            // Particles past the shared limit are dropped, so once it is reached later systems add
            // nothing and get no batch.
            for (var k = 0; k < particles.Length && _quadCount < MaxQuads; k++)
                AddQuad(ps, particles[k], cameraPos, cameraRight, cameraUp);
            if (_quadCount == first) continue;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new Batch { System = ps, Material = material, FirstQuad = first, QuadCount = _quadCount - first };
        }
        Upload();
    }

    private void AddQuad(ParticleSystem ps, in Particle p, Vec3 camPos, Vec3 right, Vec3 up)
    {
        var size = ps.CurrentSize(p);
        // Returning before the count advances leaves no hole in the vertex data.
        if (size <= 0f) return;
        var color = ps.CurrentColor(p).ToColor8();
        var half = size * 0.5f;
        var v = _quadCount * 4;
        Grow(v + 4);
        var speed = p.Velocity.Length();
        // A nearly still particle has no usable direction and dividing by its speed could blow up,
        // so it is drawn as a billboard.
        if (ps.RenderMode == ParticleRenderMode.Stretched && speed > 1e-5f)
        {
            var dir = p.Velocity / speed;
            var side = Vec3.Cross(dir, camPos - p.Position);
            // The cross product vanishes when the particle moves straight along the view line; the
            // camera's right then gives the width.
            side = side.LengthSquared() > 1e-10f ? Vec3.Normalize(side) * half : right * half;
            // Size 0.2, length scale 2, speed 5 and velocity scale 0.1 give 0.4 + 0.5 = 0.9,
            // trailing behind the particle's position.
            var length = size * ps.LengthScale + speed * ps.VelocityScale;
            var tail = p.Position - dir * length;
            _pos[v] = tail - side; _pos[v + 1] = tail + side;
            _pos[v + 2] = p.Position + side; _pos[v + 3] = p.Position - side;
        }
        else
        {
            var r = right * half;
            var u = up * half;
            _pos[v] = p.Position - r - u; _pos[v + 1] = p.Position + r - u;
            _pos[v + 2] = p.Position + r + u; _pos[v + 3] = p.Position - r + u;
        }
        _corner[v] = new Vec2(-1, -1); _corner[v + 1] = new Vec2(1, -1);
        _corner[v + 2] = new Vec2(1, 1); _corner[v + 3] = new Vec2(-1, 1);
        _col[v] = _col[v + 1] = _col[v + 2] = _col[v + 3] = color;
        _quadCount++;
    }

    private void Grow(int vertices)
    {
        if (_pos.Length >= vertices) return;
        var n = Math.Max(vertices, _pos.Length * 2);
        Array.Resize(ref _pos, n);
        Array.Resize(ref _corner, n);
        Array.Resize(ref _col, n);
    }

    private void Upload()
    {
        if (_quadCount == 0) return;
        // With room for 256, 300 quads ask for 512; 10000 ask for 20000, cut to 16383, which still
        // fits because Build stops there.
        if (_quadCount > _capacityQuads) Recreate(Math.Min(MaxQuads, Math.Max(_quadCount, _capacityQuads * 2)));
        var n = _quadCount * 4;
        fixed (Vec3* p = _pos) Rlgl.UpdateVertexBuffer(_vboPos, p, n * sizeof(Vec3), 0);
        fixed (Vec2* c = _corner) Rlgl.UpdateVertexBuffer(_vboCorner, c, n * sizeof(Vec2), 0);
        fixed (Color8* c = _col) Rlgl.UpdateVertexBuffer(_vboCol, c, n * sizeof(Color8), 0);
    }

    private void Recreate(int quads)
    {
        // Resets the capacity to zero, so the new size must be worked out before this call.
        Dispose();
        _capacityQuads = Math.Max(quads, 256);
        var verts = _capacityQuads * 4;
        _vao = Rlgl.LoadVertexArray();
        // While bound, the vertex array records the attribute layouts and the element buffer set
        // up below.
        Rlgl.EnableVertexArray(_vao);
        _vboPos = Rlgl.LoadVertexBuffer(null, verts * sizeof(Vec3), true);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        _vboCorner = Rlgl.LoadVertexBuffer(null, verts * sizeof(Vec2), true);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        _vboCol = Rlgl.LoadVertexBuffer(null, verts * sizeof(Color8), true);
        // Normalized, so bytes 0 to 255 reach the shader as 0 to 1.
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[_capacityQuads * 6];
        for (var q = 0; q < _capacityQuads; q++)
        {
            // Quad 1 gets 4, 5, 6 and 4, 6, 7. The last possible vertex is 16383 * 4 - 1 = 65531,
            // which fits a ushort.
            var b = (ushort)(q * 4);
            indices[q * 6] = b; indices[q * 6 + 1] = (ushort)(b + 1); indices[q * 6 + 2] = (ushort)(b + 2);
            indices[q * 6 + 3] = b; indices[q * 6 + 4] = (ushort)(b + 2); indices[q * 6 + 5] = (ushort)(b + 3);
        }
        fixed (ushort* i = indices) _ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Clearing the handle makes a second call harmless, and the zero capacity makes the next
    /// non-empty upload build new buffers.
    /// </summary>
    public void Dispose()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPos);
        Rlgl.UnloadVertexBuffer(_vboCorner);
        Rlgl.UnloadVertexBuffer(_vboCol);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _capacityQuads = 0;
    }
}
