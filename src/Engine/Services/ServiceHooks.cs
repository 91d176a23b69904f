namespace Engine;

/// <summary>
/// The one late-frame handler of the services, added the first time any of them is touched: posted work runs
/// first so that a routine waiting on a request that completed this frame resumes in the same frame.
/// </summary>
internal static class ServiceHooks
{
    private static int _installed;

    internal static void Ensure()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        EngineLoop.LateFrame += OnLateFrame;
    }

    private static void OnLateFrame()
    {
        MainThread.RunPending();
        Routines.Tick();
    }
}
