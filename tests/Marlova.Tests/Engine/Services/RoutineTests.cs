/*
 * Drives routines through a HeadlessHost, where time moves only when a test calls Step or Run, so
 * the frame at which a routine resumes can be predicted exactly. Most tests start the Steps
 * iterator on a Holder component, advance some frames and compare the log it filled. The rest
 * cover how routines end, through a destroyed owner or an exception, and how work posted from
 * another thread gets onto the main one.
 */
using System.Collections;
using Engine.Context;
using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Engine.Services;

namespace Marlova.Tests.Engine.Services;

[Collection("Engine")]
public sealed class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives routines a component to belong to.
    /// </summary>
    private sealed class Holder : Component;

    /// <summary>
    /// Logs once before the first yield and once after each wait, so a routine that has finished n
    /// waits has n + 1 entries.
    /// </summary>
    private static IEnumerator Steps(FrameClock time, List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i + " at frame " + time.FrameCount);
        }
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceAndThenOncePerFrame()
    {
        using var host = new HeadlessHost();
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var log = new List<string>();
        host.Context.Routines.Start(owner, Steps(host.Context.Time, log, Wait.Frame, Wait.Frame));
        // No frame has been stepped yet: Start itself runs the body up to its first yield.
        Assert.Equal(["start"], log);
        host.Step();
        host.Step();
        Assert.Equal(["start", "after 0 at frame 1", "after 1 at frame 2"], log);
    }

    [Fact]
    public void ScaledSecondsStandStillWhilePausedButRealtimeGoesOn()
    {
        using var host = new HeadlessHost();
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var scaled = new List<string>();
        var real = new List<string>();
        host.Context.Time.TimeScale = 0f;
        host.Context.Routines.Start(owner, Steps(host.Context.Time, scaled, Wait.Seconds(0.5f)));
        host.Context.Routines.Start(owner, Steps(host.Context.Time, real, Wait.Realtime(0.5f)));
        // Forty frames make 1.25 s of real time but no scaled time. 1/32 is exact in binary, so
        // the sums carry no rounding error that could shift the frame of the resume.
        host.Run(40, 1f / 32f);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        Assert.Equal("after 0 at frame 16", real[1]); // 16 × 1/32 s reaches 0.5 s
        host.Context.Time.TimeScale = 1f;
        host.Run(16, 1f / 32f);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndOthersCanBeAwaited()
    {
        using var host = new HeadlessHost();
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var innerLog = new List<string>();
        var log = new List<string>();
        var inner = host.Context.Routines.Start(owner, Steps(host.Context.Time, innerLog, Wait.Frame, Wait.Frame, Wait.Frame));
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as part of this routine, whereas yielding inner below
            // waits for a routine that was started separately.
            yield return Steps(host.Context.Time, log, Wait.Frame);
            log.Add("nested done at frame " + host.Context.Time.FrameCount);
            yield return inner;
            log.Add("awaited done at frame " + host.Context.Time.FrameCount);
        }
        host.Context.Routines.Start(owner, Outer());
        host.Run(6);
        // The caller resumes in the same frame in which the thing it waits for ends: frame 1 for
        // the nested steps, frame 3 for inner, which has three one-frame waits.
        Assert.Equal(["start", "after 0 at frame 1", "nested done at frame 1", "awaited done at frame 3"], log);
        Assert.Equal("after 2 at frame 3", innerLog[^1]);
        Assert.Equal(0, host.Context.Routines.Count);
    }

    [Fact]
    public void DestroyingTheComponentStopsItsRoutines()
    {
        using var host = new HeadlessHost();
        var obj = host.Context.Scene.Create("o");
        var owner = obj.AddComponent<Holder>();
        var log = new List<string>();
        var routine = host.Context.Routines.Start(owner, Steps(host.Context.Time, log, Wait.Frame, Wait.Frame, Wait.Frame));
        host.Step();
        obj.Destroy();
        host.Run(5);
        // The two entries are "start" and "after 0"; the two remaining waits never resume,
        // although five more frames run.
        Assert.Equal(2, log.Count);
        Assert.False(routine.Running);
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedAndStopped()
    {
        using var host = new HeadlessHost();
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var errors = new List<string>();
        Log.Handler handler = (m, _, t) => { if (t == LogType.Exception) lock (errors) errors.Add(m); };
        Log.Subscribe(handler);
        try
        {
            IEnumerator Faulty()
            {
                // Yielding first makes the exception occur during a frame step instead of inside
                // Start.
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var r = host.Context.Routines.Start(owner, Faulty());
            host.Run(3);
            Assert.False(r.Running);
            Assert.Contains("InvalidOperationException: boom", errors);
        }
        finally { Log.Unsubscribe(handler); }
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadNextFrame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() => host.Context.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        worker.Start();
        worker.Join();
        // The worker has been joined, so the post is complete; an empty list shows that the action
        // was queued and not run on the worker.
        Assert.Empty(ranOn);
        host.Step();
        Assert.Equal([main], ranOn);
    }
}
