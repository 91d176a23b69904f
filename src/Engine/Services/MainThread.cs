namespace Engine;

/// <summary>The current game's queue of work for its main thread (see <see cref="WorkQueue"/>).</summary>
public static class MainThread
{
    private static WorkQueue Q => EngineContext.Current.MainThread;

    public static bool IsMainThread => Q.IsMainThread;
    public static void Post(Action work) => Q.Post(work);
    public static int Pending => Q.Pending;
    internal static long Ran => Q.Ran;
}
