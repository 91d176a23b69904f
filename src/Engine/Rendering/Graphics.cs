/*
 * Gives static access to the draw queue of EngineContext.Current, keeping no state of its own, so
 * requests and counters belong to whichever context is current at the call.
 */
namespace Engine;

/// <summary>The current game's draws requested this frame (see <see cref="DrawQueue"/>).</summary>
public static class Graphics
{
    /// <summary>
    /// Looked up on each use, not cached, so a change of current context takes effect at once.
    /// </summary>
    private static DrawQueue G => EngineContext.Current.Graphics;

    public const int MaxInstancesPerCall = DrawQueue.MaxInstancesPerCall;
    public static int InstancedCallsLastFrame => G.InstancedCallsLastFrame;
    public static int DrawCallsLastFrame => G.DrawCallsLastFrame;

    internal static ReadOnlySpan<DrawQueue.InstancedBatch> Batches => G.Batches;
    internal static ReadOnlySpan<Mat4> Matrices => G.Matrices;
    internal static void EndFrame() => G.EndFrame();

    public static void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Mat4> matrices, bool castShadows = false) =>
        G.DrawMeshInstanced(mesh, material, matrices, castShadows);
}
