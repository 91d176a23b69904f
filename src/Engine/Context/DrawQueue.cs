using Engine.Rendering;

namespace Engine.Context;

/// <summary>Draws requested this frame in addition to the scene's mesh renderers.</summary>
public sealed class DrawQueue
{
    /// <summary>How many matrices one instanced call takes at most.</summary>
    public const int MaxInstancesPerCall = 1023;

    internal struct InstancedBatch
    {
        public Mesh Mesh;
        public Material Material;
        public int First;
        public int Count;
        public bool CastShadows;
    }

    private Mat4[] _matrices = new Mat4[2048];
    private int _matrixCount;
    private InstancedBatch[] _batches = new InstancedBatch[64];
    private int _batchCount;

    internal ReadOnlySpan<InstancedBatch> Batches => _batches.AsSpan(0, _batchCount);
    internal ReadOnlySpan<Mat4> Matrices => _matrices.AsSpan(0, _matrixCount);

    /// <summary>Instanced draw calls issued in the last rendered frame.</summary>
    public int InstancedCallsLastFrame { get; internal set; }

    /// <summary>All draw calls (renderers and instanced) issued in the last rendered frame.</summary>
    public int DrawCallsLastFrame { get; internal set; }

    /// <summary>Queues one mesh at many matrices for this frame; split into calls of at most 1023 instances.</summary>
    public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Mat4> matrices, bool castShadows = false)
    {
        var offset = 0;
        while (offset < matrices.Length)
        {
            var count = Math.Min(MaxInstancesPerCall, matrices.Length - offset);
            if (_matrixCount + count > _matrices.Length) Array.Resize(ref _matrices, Math.Max(_matrices.Length * 2, _matrixCount + count));
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            matrices.Slice(offset, count).CopyTo(_matrices.AsSpan(_matrixCount));
            _batches[_batchCount++] = new InstancedBatch { Mesh = mesh, Material = material, First = _matrixCount, Count = count, CastShadows = castShadows };
            _matrixCount += count;
            offset += count;
        }
    }

    /// <summary>Forgets this frame's queued draws (the host calls it after rendering).</summary>
    internal void EndFrame()
    {
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
        _matrixCount = 0;
    }
}
