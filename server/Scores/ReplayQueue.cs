namespace Marlova.Server.Scores;

/// <summary>
/// Replays run here, off the request threads, on a fixed number of worker threads, each replay given up after its
/// wall time. The queue is fair: waiting recordings are taken in turn address by address and, within an address,
/// install by install, and no address holds more than <see cref="ScoreSettings.WorkersPerAddress"/> workers at once,
/// so a client that keeps many costly runs in flight delays only itself. Past its bounds (in all, or for one
/// address) a recording is refused at once instead of letting requests pile up.
/// </summary>
public sealed class ReplayQueue : IDisposable
{
    /// <summary>The verification a worker runs; tests put a slow or blocking one in its place.</summary>
    public delegate ScoreVerdict Judge(byte[] bytes, CancellationToken cancellation);

    private sealed record Job(byte[] Bytes, CancellationToken Abort, TaskCompletionSource<ScoreVerdict> Done);

    // One address's waiting recordings, by install, and how many of its recordings workers are playing.
    private sealed class Lane
    {
        public readonly Dictionary<string, Queue<Job>> Installs = [];
        public readonly LinkedList<string> Turn = new();
        public int Waiting;
        public int Playing;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Lane> _lanes = [];
    private readonly LinkedList<string> _turn = new();
    private int _waiting;
    private bool _stopped;
    private readonly Thread[] _workers;
    private readonly Judge _judge;
    private readonly ScoreSettings _settings;
    private readonly CancellationTokenSource _stopping = new();

    public ReplayQueue(ScoreSettings settings, Judge judge)
    {
        _judge = judge;
        _settings = settings;
        _workers = new Thread[settings.Workers];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "Marlova replay " + (i + 1) };
            _workers[i].Start();
        }
    }

    /// <summary>
    /// The verdict on a recording once a worker has played it; <see cref="ScoreVerdict.TooBusy"/> at once when the queue
    /// (or the address's share of it) is full. Cancelled with <paramref name="abort"/> (the request's), which also
    /// stops its replay.
    /// </summary>
    public Task<ScoreVerdict> Verify(byte[] bytes, CancellationToken abort, string address = "", string install = "")
    {
        var done = new TaskCompletionSource<ScoreVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _lanes.TryGetValue(address, out var lane);
            if (_stopped || _waiting >= _settings.QueueLength || (lane != null && lane.Waiting >= _settings.QueuePerAddress))
                return Task.FromResult(ScoreVerdict.TooBusy);
            if (lane == null)
            {
                lane = new Lane();
                _lanes[address] = lane;
                _turn.AddLast(address);
            }
            if (!lane.Installs.TryGetValue(install, out var jobs))
            {
                jobs = new Queue<Job>();
                lane.Installs[install] = jobs;
                lane.Turn.AddLast(install);
            }
            jobs.Enqueue(new Job(bytes, abort, done));
            lane.Waiting++;
            _waiting++;
            Monitor.Pulse(_gate);
        }
        return done.Task.WaitAsync(abort);
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            string address;
            lock (_gate)
            {
                while (!TryTake(out job!, out address!))
                {
                    if (_stopped) return;
                    Monitor.Wait(_gate);
                }
            }
            try
            {
                Run(job);
            }
            finally
            {
                lock (_gate)
                {
                    if (_lanes.TryGetValue(address, out var lane))
                    {
                        lane.Playing--;
                        Forget(address, lane);
                    }
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    // The next address in turn with a recording waiting and a worker to spare; within it the next install in turn.
    private bool TryTake(out Job job, out string address)
    {
        job = null!;
        address = "";
        if (_stopped) return false;
        for (var node = _turn.First; node != null; node = node.Next)
        {
            var lane = _lanes[node.Value];
            if (lane.Waiting == 0 || lane.Playing >= _settings.WorkersPerAddress) continue;
            var install = lane.Turn.First!;
            var jobs = lane.Installs[install.Value];
            job = jobs.Dequeue();
            lane.Turn.RemoveFirst();
            if (jobs.Count > 0) lane.Turn.AddLast(install);
            else lane.Installs.Remove(install.Value);
            lane.Waiting--;
            lane.Playing++;
            _waiting--;
            address = node.Value;
            // Served: to the back of the turn.
            _turn.Remove(node);
            _turn.AddLast(node);
            return true;
        }
        return false;
    }

    private void Forget(string address, Lane lane)
    {
        if (lane.Waiting > 0 || lane.Playing > 0) return;
        _lanes.Remove(address);
        _turn.Remove(address);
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
        if (_settings.ReplayTime <= TimeSpan.Zero) limit.Cancel();
        else limit.CancelAfter(_settings.ReplayTime);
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
        List<Job> left = [];
        lock (_gate)
        {
            _stopped = true;
            foreach (var lane in _lanes.Values)
                foreach (var jobs in lane.Installs.Values) left.AddRange(jobs);
            _lanes.Clear();
            _turn.Clear();
            _waiting = 0;
            Monitor.PulseAll(_gate);
        }
        _stopping.Cancel();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        foreach (var job in left) job.Done.TrySetCanceled();
        _stopping.Dispose();
    }
}
