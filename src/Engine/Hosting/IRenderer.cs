using Engine.Context;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>What a host needs from a renderer: draw the scene once a frame, and save what it drew.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws the scene's renderers, this frame's instanced batches and the overlays.</summary>
    void Render();

    /// <summary>Saves the next image as a PNG at 1 to 4 times the window's resolution; false when it could not.</summary>
    bool Screenshot(string path, int scale);
}

/// <summary>The renderer of the headless host: it draws nothing but keeps the frame's counters honest.</summary>
public sealed class NullRenderer(EngineContext context) : IRenderer
{
    public void Render()
    {
        var calls = 0;
        foreach (var c in context.Scene.Components)
            if (c is MeshRenderer { Mesh: not null, Material: not null } r && r.IsLive) calls++;
        context.Graphics.DrawCallsLastFrame = calls + context.Graphics.Batches.Length;
        context.Graphics.InstancedCallsLastFrame = context.Graphics.Batches.Length;
    }

    public bool Screenshot(string path, int scale)
    {
        Log.Warning(Log.Prefix + "screenshots need a window; none taken: " + path);
        return false;
    }

    public void Dispose() { }
}
