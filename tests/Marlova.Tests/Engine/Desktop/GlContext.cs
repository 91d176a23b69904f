using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>A test that needs a GL window; skipped (not failed) where no display exists.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (!GlContext.DisplayAvailable) Skip = "needs a display: run the tests under xvfb-run";
    }
}

/// <summary>A table of tests that need a GL window; skipped (not failed) where no display exists.</summary>
public sealed class GlTheoryAttribute : TheoryAttribute
{
    public GlTheoryAttribute()
    {
        if (!GlContext.DisplayAvailable) Skip = "needs a display: run the tests under xvfb-run";
    }
}

/// <summary>
/// The one hidden raylib window of the test process. GL calls must come from the thread that owns the context,
/// so every render test runs its body on this context's own thread.
/// </summary>
public static class GlContext
{
    private static readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = [];
    private static readonly object _lock = new();
    private static Thread? _thread;
    private static string? _failure;

    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const int WindowSize = 96;

    public static void Run(Action work)
    {
        lock (_lock)
        {
            if (_thread == null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "GL tests" };
                _thread.Start();
            }
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The work runs in the caller's flow, so it sees the caller's engine context (its host and scene).
        var flow = ExecutionContext.Capture();
        Action inFlow = flow == null ? work : () => ExecutionContext.Run(flow, static w => ((Action)w!)(), work);
        _queue.Add((inFlow, done));
        try { done.Task.Wait(); }
        catch (AggregateException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    }

    private static void Loop()
    {
        // Multisampled like the game's window, so that what the tests capture is what a player sees.
        if (!global::Engine.Desktop.HiddenWindow.Open(WindowSize, WindowSize, "Marlova render tests", multisample: true)) _failure = "the test window could not be opened";
        foreach (var (work, done) in _queue.GetConsumingEnumerable())
        {
            if (_failure != null)
            {
                done.SetException(new InvalidOperationException(_failure));
                continue;
            }
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }
    }
}
