using Engine.Context;

namespace Engine.Services;

/// <summary>
/// The one late-frame handler of a context's services, added the first time any of them is touched: posted work
/// runs first so that a routine waiting on a request that completed this frame resumes in the same frame.
/// </summary>
internal static class ServiceHooks
{
    internal static void Ensure(EngineContext ctx)
    {
        if (ctx.ServicesHooked) return;
        ctx.ServicesHooked = true;
        ctx.LateFrame += () =>
        {
            ctx.MainThread.RunPending();
            ctx.Routines.Tick();
        };
    }
}
