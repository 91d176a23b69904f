using System.Threading.Channels;

namespace Marlova.Server.Scores;

/// <summary>
/// Replays run here, off the request threads: a fixed number of worker threads take recordings from a bounded
/// queue, each replay given up after its wall time. A full queue refuses at once instead of letting requests pile up.
/// </summary>
public sealed class ReplayQueue : IDisposable
{
    /// <summary>The verification a worker runs; tests put a slow or blocking one in its place.</summary>
    public delegate ScoreVerdict Judge(byte[] bytes, CancellationToken cancellation);

    private sealed record Job(byte[] Bytes, CancellationToken Abort, TaskCompletionSource<ScoreVerdict> Done);

    private readonly Channel<Job> _jobs;
    private readonly Thread[] _workers;
    private readonly Judge _judge;
    private readonly TimeSpan _replayTime;
    private readonly CancellationTokenSource _stopping = new();

    public ReplayQueue(ScoreSettings settings, Judge judge)
    {
        _judge = judge;
        _replayTime = settings.ReplayTime;
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.QueueLength)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleWriter = false,
            SingleReader = false,
        });
        _workers = new Thread[settings.Workers];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "Marlova replay " + (i + 1) };
            _workers[i].Start();
        }
    }

    /// <summary>
    /// The verdict on a recording once a worker has played it; <see cref="ScoreVerdict.TooBusy"/> at once when the queue
    /// is full. Cancelled with <paramref name="abort"/> (the request's), which also stops its replay.
    /// </summary>
    public Task<ScoreVerdict> Verify(byte[] bytes, CancellationToken abort)
    {
        var done = new TaskCompletionSource<ScoreVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_jobs.Writer.TryWrite(new Job(bytes, abort, done))) return Task.FromResult(ScoreVerdict.TooBusy);
        return done.Task.WaitAsync(abort);
    }

    private void Work()
    {
        var reader = _jobs.Reader;
        try
        {
            while (reader.WaitToReadAsync(_stopping.Token).AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var job)) Run(job);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Run(Job job)
    {
        if (job.Abort.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
            job.Done.TrySetCanceled();
            return;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Abort, _stopping.Token);
        // A wall time of zero gives every replay up at once (CancelAfter would wait for a timer tick).
        if (_replayTime <= TimeSpan.Zero) limit.Cancel();
        else limit.CancelAfter(_replayTime);
        try
        {
            job.Done.TrySetResult(_judge(job.Bytes, limit.Token));
        }
        catch (Exception e)
        {
            // A fault in the simulation is the server's, not the player's: the site's error handler answers and logs it.
            job.Done.TrySetException(e);
        }
    }

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _stopping.Cancel();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        while (_jobs.Reader.TryRead(out var job)) job.Done.TrySetCanceled();
        _stopping.Dispose();
    }
}
