using Engine.Core;
using Engine.Services;

namespace Engine.Context;

/// <summary>
/// Runs work posted from any thread on the main thread, at the start of the next frame's late phase.
/// HTTP completions and other background results come back through here so game code never needs a lock.
/// </summary>
public sealed class WorkQueue
{
    private readonly object _lock = new();
    private List<Action> _queue = new(16);
    private List<Action> _running = new(16);
    private int _mainThreadId = -1; // known from the host's creation or the first frame on

    internal WorkQueue(EngineContext ctx) => ServiceHooks.Ensure(ctx);

    /// <summary>True on the thread that runs the frames (the host's, or the last one that ran a frame).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Queues work for the next frame; safe from any thread. Work posted while the queue runs waits a frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock) _queue.Add(work);
    }

    /// <summary>Work waiting for the next frame (tests and diagnostics).</summary>
    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>How many posted pieces of work have run so far (tests tell a frame's own work from posted work).</summary>
    internal long Ran { get; private set; }

    /// <summary>Drops work posted for an application that is gone (a new headless host starts clean).</summary>
    internal void Clear()
    {
        lock (_lock) _queue.Clear();
    }

    /// <summary>The host's thread is the main thread from the host's creation on, before its first frame.</summary>
    internal void ClaimCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    internal void RunPending()
    {
        ClaimCurrentThread();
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
