using Engine.Context;
using Engine.Core;

namespace Engine.Services;

/// <summary>
/// One web request under way. Its outcome becomes visible on the main thread (<see cref="IsDone"/>), so a routine can
/// yield it: <c>yield return request;</c>. Disposing a request that is still running cancels it.
/// </summary>
public sealed class HttpRequest : WaitInstruction, IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly Action<HttpRequest>? _done;
    private readonly ManualResetEventSlim _finished = new(false);
    private int _published;
    private int _rawStatus;
    private string _rawText = "";
    private byte[] _rawBody = [];
    private string _rawError = "";
    private TimeSpan? _rawRetryAfter;
    // The main thread of the game that made the request, where its outcome is published.
    private readonly WorkQueue _mainThread = EngineContext.Current.MainThread;

    internal HttpRequest(string url, float timeoutSeconds, Action<HttpRequest>? done, int maxReplyBytes)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        MaxReplyBytes = maxReplyBytes;
        _done = done;
        _cancel = new CancellationTokenSource();
    }

    public string Url { get; }
    public float TimeoutSeconds { get; }

    /// <summary>The most bytes of the reply's body that are read; a longer reply fails the request.</summary>
    public int MaxReplyBytes { get; }

    /// <summary>Set on the main thread once the request has completed, failed or timed out.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Completed with a success (2xx) status.</summary>
    public bool Succeeded => IsDone && Error.Length == 0;

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int Status { get; private set; }

    /// <summary>The answer's body as text (also for error statuses); empty when none arrived.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The answer's body as it came (a recording, an image); empty when none arrived.</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>How long the site asked to be left alone (its Retry-After, as a delay from now); null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong ("timed out after 15 s", "HTTP 404 Not Found", …).</summary>
    public string Error { get; private set; } = "";

    public override bool KeepWaiting => !IsDone;

    internal CancellationToken Token => _cancel.Token;

    /// <summary>
    /// Blocks the calling thread until the request ends or the time passes; true when it succeeded in time. On the main
    /// thread the outcome is published at once (the completion callback still runs once, at the next frame).
    /// </summary>
    public bool Wait(int milliseconds)
    {
        if (!_finished.Wait(Math.Max(0, milliseconds))) return false;
        if (_mainThread.IsMainThread) Publish(invokeCallback: false);
        return Volatile.Read(ref _rawStatus) is >= 200 and < 300 && _rawError.Length == 0;
    }

    /// <summary>Called once on the worker when the request ended; hands the outcome to the main thread.</summary>
    internal void Finish(int status, string text, string error, TimeSpan? retryAfter = null, byte[]? body = null)
    {
        _rawBody = body ?? [];
        _rawRetryAfter = retryAfter;
        _rawText = text;
        _rawError = error;
        Volatile.Write(ref _rawStatus, status);
        // Queue the callback before waking a waiter, so that whoever returns from Wait finds it queued.
        _mainThread.Post(() => Publish(invokeCallback: true));
        _finished.Set();
    }

    private void Publish(bool invokeCallback)
    {
        if (!IsDone)
        {
            Status = _rawStatus;
            Text = _rawText;
            Body = _rawBody;
            Error = _rawError;
            RetryAfter = _rawRetryAfter;
            IsDone = true;
        }
        if (!invokeCallback || _done == null || Interlocked.Exchange(ref _published, 1) == 1) return;
        try { _done(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        if (!_finished.IsSet)
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
