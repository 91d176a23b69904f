/*
 * Tests how the queue shares a few workers among recordings waiting to be judged: refusal when
 * full, cancelled requests, the time limit and fairness between addresses. The judge is a delegate
 * made by each test, so no real replay runs. In three tests a gate holds the judge and a semaphore
 * tells when a worker has entered it, which fixes what is playing and what is waiting before the
 * next call.
 */
using Marlova.Server.Scores;

namespace Marlova.Server.Tests.Scores;

public sealed class ReplayQueueTests
{
    /// <summary>
    /// One shared instance, so Assert.Same shows that the judge's own verdict came back.
    /// </summary>
    private static readonly ScoreVerdict Fine = new() { Accepted = true, Score = 1 };

    [Fact]
    public async Task AFullQueueAnswersBusyAtOnceAndTheOthersAreStillPlayed()
    {
        using var gate = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        var judged = 0;
        // Declared after the gate and the semaphore so that it is disposed before them, as its
        // judge uses both.
        using var queue = new ReplayQueue(new ScoreSettings { Workers = 1, QueueLength = 1 }, (_, _) =>
        {
            Interlocked.Increment(ref judged);
            started.Release();
            gate.Wait(TimeSpan.FromSeconds(30));
            return Fine;
        });
        var playing = queue.Verify([1], CancellationToken.None);
        // The first must have left the queue before the second is sent; otherwise it could still
        // fill the single waiting place and the second would be refused.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)), "the worker took the first");
        var waiting = queue.Verify([2], CancellationToken.None);
        var refused = queue.Verify([3], CancellationToken.None);
        // Checked before awaiting: the refusal has to be there while the worker is still held.
        Assert.True(refused.IsCompletedSuccessfully);
        Assert.Same(ScoreVerdict.TooBusy, await refused);

        gate.Set();
        Assert.Same(Fine, await playing);
        Assert.Same(Fine, await waiting);
        Assert.Equal(2, judged);
    }

    [Fact]
    public async Task AWaitingRecordingWhoseRequestIsGoneIsNeverPlayed()
    {
        using var gate = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        var judged = new List<byte>();
        using var queue = new ReplayQueue(new ScoreSettings { Workers = 1, QueueLength = 4 }, (bytes, _) =>
        {
            lock (judged) judged.Add(bytes[0]);
            started.Release();
            gate.Wait(TimeSpan.FromSeconds(30));
            return Fine;
        });
        var first = queue.Verify([1], CancellationToken.None);
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        using var abort = new CancellationTokenSource();
        var gone = queue.Verify([2], abort.Token);
        var last = queue.Verify([3], CancellationToken.None);
        // Cancelled while the only worker is held by the first, so the second is certain to be
        // still waiting.
        await abort.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
        gate.Set();
        await first;
        await last;
        Assert.Equal([1, 3], judged);
    }

    [Fact]
    public async Task AReplayIsToldToStopWhenItsWallTimeIsOver()
    {
        // Gives the busy verdict once the token is cancelled, and Fine if 30 seconds pass without
        // that. The 20-second wait below is shorter, so a token that isn't cancelled fails the
        // test.
        using var queue = new ReplayQueue(new ScoreSettings { Workers = 1, QueueLength = 1, ReplayTime = TimeSpan.FromMilliseconds(50) },
            (_, token) => token.WaitHandle.WaitOne(TimeSpan.FromSeconds(30)) ? ScoreVerdict.TooBusy : Fine);
        var verdict = await queue.Verify([1], CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(verdict.Busy);
    }

    [Fact]
    public async Task OneAddressWithManyRunsInFlightHoldsItsShareOfWorkersAndWaitsItsTurn()
    {
        using var gate = new ManualResetEventSlim();
        var order = new List<string>();
        using var started = new SemaphoreSlim(0);
        using var queue = new ReplayQueue(new ScoreSettings { Workers = 2, WorkersPerAddress = 1, QueueLength = 64, QueuePerAddress = 5 }, (bytes, _) =>
        {
            lock (order) order.Add(System.Text.Encoding.ASCII.GetString(bytes));
            started.Release();
            if (bytes[0] == (byte)'A') gate.Wait(TimeSpan.FromSeconds(30));
            return Fine;
        });
        // Address A keeps six costly runs in flight from two installs; one more is refused at once.
        var flood = new List<Task<ScoreVerdict>>();
        // The text names address, install and number: Send(3) is "A13", from install a1.
        Task<ScoreVerdict> Send(int i) => queue.Verify(System.Text.Encoding.ASCII.GetBytes("A" + (i % 2) + i), CancellationToken.None, "A", "a" + (i % 2));
        try
        {
            flood.Add(Send(0));
            Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
            // Number 0 is playing, so 1 to 5 fill A's five waiting places and the next one is
            // refused, though the whole queue has room for 64.
            for (var i = 1; i < 6; i++) flood.Add(Send(i));
            Assert.Same(ScoreVerdict.TooBusy, await Send(7));

            // Another address is played at once on the worker A may not take, however long A's replays last.
            var honest = await queue.Verify("B"u8.ToArray(), CancellationToken.None, "B", "b").WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Same(Fine, honest);
        }
        finally
        {
            gate.Set();
        }
        // A is still held to one worker after the gate opens, so its runs are judged one by one
        // and the order is fixed. B stands second because it was judged while A00 was held.
        await Task.WhenAll(flood);
        // Within A, its two installs took turns.
        lock (order) Assert.Equal(["A00", "B", "A11", "A02", "A13", "A04", "A15"], order);
    }
}
