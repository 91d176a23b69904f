using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Every mesh's GPU copy. Copies whose mesh was collected, or that went unused for a while (a pooled chunk, a
/// finished effect), are freed a few per frame; a mesh drawn again later is simply uploaded again.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>Frames without a draw before a mesh's buffers are freed (half a minute at 60 frames per second).</summary>
    public int IdleFrames { get; set; } = 1800;

    private readonly List<GpuMesh> _all = [];
    private int _sweep;
    public long Frame { get; private set; }

    public int Count => _all.Count;

    public void BeginFrame()
    {
        Frame++;
        // Look at a few records per frame so the sweep never costs a frame on its own.
        for (var n = 0; n < 8 && _all.Count > 0; n++)
        {
            if (_sweep >= _all.Count) _sweep = 0;
            var g = _all[_sweep];
            var alive = g.Source.TryGetTarget(out var mesh);
            if (!alive || Frame - g.LastUsedFrame > IdleFrames)
            {
                g.Release();
                if (alive && mesh!.GpuState == g) mesh.GpuState = null;
                _all[_sweep] = _all[^1];
                _all.RemoveAt(_all.Count - 1);
                continue;
            }
            _sweep++;
        }
    }

    /// <summary>The mesh's GPU copy, uploaded if its version changed.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.GpuState is not GpuMesh g)
        {
            g = new GpuMesh(mesh);
            mesh.GpuState = g;
            _all.Add(g);
        }
        g.LastUsedFrame = Frame;
        g.Sync(mesh);
        return g;
    }

    public void Dispose()
    {
        foreach (var g in _all)
        {
            g.Release();
            if (g.Source.TryGetTarget(out var mesh) && mesh.GpuState == g) mesh.GpuState = null;
        }
        _all.Clear();
    }
}
