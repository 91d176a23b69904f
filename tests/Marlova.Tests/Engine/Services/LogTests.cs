/*
 * Checks how Log delivers messages to subscribed handlers, both from several threads at once and
 * when one handler throws. Subscriptions are shared by the whole process, so each test removes its
 * handlers in a finally block, and the assertions follow once the logging threads have been
 * joined.
 */
using Engine.Core;

namespace Marlova.Tests.Engine.Services;

[Collection("Engine")]
public sealed class LogTests
{
    [Fact]
    public void MessagesFromWorkerThreadsReachTheSubscriberWithTheirTypeAndStack()
    {
        var seen = new List<(string Message, string Stack, LogType Type)>();
        // Four workers can log at the same time and List is not thread-safe, hence the lock.
        Log.Handler handler = (m, s, t) => { lock (seen) seen.Add((m, s, t)); };
        Log.Subscribe(handler);
        try
        {
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                Log.Warning("[Marlova] worker warning " + i);
                Log.Error("[Marlova] worker error " + i);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            var faulty = new Thread(() => Log.Exception(new InvalidOperationException("outer", new IOException("disk"))));
            faulty.Start();
            faulty.Join();
        }
        finally { Log.Unsubscribe(handler); }

        lock (seen)
        {
            Assert.Equal(4, seen.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("[Marlova] worker warning")));
            var errors = seen.Where(e => e.Type == LogType.Error).ToList();
            Assert.Equal(4, errors.Count);
            // A lambda's stack frame carries the name of the method it is written in, so finding
            // this name shows that the stack was taken on the logging thread.
            Assert.All(errors, e => Assert.Contains(nameof(MessagesFromWorkerThreadsReachTheSubscriberWithTheirTypeAndStack), e.Stack));
            var ex = seen.Single(e => e.Type == LogType.Exception);
            Assert.Equal("InvalidOperationException: outer", ex.Message);
            Assert.Contains("IOException: disk", ex.Stack);
        }
    }

    [Fact]
    public void ASubscriberThatThrowsDoesNotStopTheOthers()
    {
        var got = 0;
        Log.Handler bad = (_, _, _) => throw new InvalidOperationException("subscriber fault");
        Log.Handler good = (_, _, _) => Interlocked.Increment(ref got);
        Log.Subscribe(bad);
        Log.Subscribe(good);
        try { Log.Info("[Marlova] hello"); }
        finally
        {
            Log.Unsubscribe(bad);
            Log.Unsubscribe(good);
        }
        // Exactly 1 also means that the fault in bad does not reach good as a second message.
        Assert.Equal(1, got);
    }
}
