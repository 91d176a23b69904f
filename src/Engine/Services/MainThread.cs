namespace Engine;

/// <summary>
/// Runs work posted from any thread on the main thread, at the start of the next frame's late phase.
/// HTTP completions and other background results come back through here so game code never needs a lock.
/// </summary>
public static class MainThread
{
    private static readonly object _lock = new();
    private static List<Action> _queue = new(16);
    private static List<Action> _running = new(16);
    private static int _mainThreadId = -1; // known from the first frame on

    static MainThread() => ServiceHooks.Ensure();

    /// <summary>True on the thread that runs the frames (false everywhere before the first frame).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Queues work for the next frame; safe from any thread. Work posted while the queue runs waits a frame.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock) _queue.Add(work);
    }

    /// <summary>Work waiting for the next frame (tests and diagnostics).</summary>
    public static int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>How many posted pieces of work have run so far (tests tell a frame's own work from posted work).</summary>
    internal static long Ran { get; private set; }

    /// <summary>Drops work posted for an application that is gone (a new headless host starts clean).</summary>
    internal static void Clear()
    {
        lock (_lock) _queue.Clear();
    }

    internal static void RunPending()
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        for (var i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { Log.Exception(e); }
            Ran++;
        }
        _running.Clear();
    }
}
