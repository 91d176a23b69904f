using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Engine.Services;
using Marlova.Game;

namespace Marlova.Tests.Engine.Services;

[Collection("Engine")]
public sealed class HttpTests
{
    /// <summary>
    /// An empty component that only serves as the owner a routine needs.
    /// </summary>
    private sealed class Holder : Component;

    /// <summary>Steps the host until the condition holds, for at most a few seconds of real time.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done, double seconds = 5)
    {
        // The limit is wall-clock time, since the network does not follow the host's frames.
        // Running out of time is not reported here: the caller's next assertion fails instead.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            // Gives the server and network threads time to run between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Adds exactly one line when the request ends, either way, so a non-empty list tells the test
    /// that the routine has resumed.
    /// </summary>
    private static IEnumerator Fetch(HttpRequest request, List<string> outcome)
    {
        yield return Wait.Request(request);
        outcome.Add(request.Succeeded ? "ok " + request.Status + " " + request.Text : "failed " + request.Error);
    }

    [Fact]
    public void GetSucceedsAndTheWaitingRoutineResumesOnTheMainThread()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 200, "OK", "{\"build\":7}"));
        using var host = new HeadlessHost(options: GameHost.Options);
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var outcome = new List<string>();
        var request = Http.Get(server.Url("/latest.json?t=1"), 5f);
        host.Context.Routines.Start(owner, Fetch(request, outcome));
        StepUntil(host, () => outcome.Count > 0);
        Assert.Equal(["ok 200 {\"build\":7}"], outcome);
        Assert.StartsWith("GET /latest.json?t=1 ", server.Requests.Single().Head);
    }

    [Fact]
    public void GetThatNeverGetsAnAnswerTimesOut()
    {
        // The server stays silent for 3 s, longer than the 2.5 s given to StepUntil, so only the
        // request's own 0.2 s limit can fill the outcome in time.
        using var server = new LoopbackServer((_, _) => Task.Delay(3000));
        using var host = new HeadlessHost(options: GameHost.Options);
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        var outcome = new List<string>();
        var request = Http.Get(server.Url("/slow"), 0.2f);
        host.Context.Routines.Start(owner, Fetch(request, outcome));
        StepUntil(host, () => outcome.Count > 0, 2.5);
        Assert.Equal(["failed timed out after 0.2 s"], outcome);
        // Zero means that no status line was ever received.
        Assert.Equal(0, request.Status);
    }

    [Fact]
    public void AnErrorStatusIsAFailureThatKeepsTheStatusAndBody()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 404, "Not Found", "nothing here"));
        using var host = new HeadlessHost(options: GameHost.Options);
        var request = Http.Get(server.Url("/missing"), 5f);
        StepUntil(host, () => request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(404, request.Status);
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal("nothing here", request.Text);
    }

    /// <summary>
    /// The first case is no absolute address, the second is well formed but has another scheme.
    /// Neither needs a server, and one step must be enough to finish.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AnAddressThatIsNotHttpFailsWithoutThrowing(string url)
    {
        using var host = new HeadlessHost(options: GameHost.Options);
        var request = Http.Get(url, 1f);
        host.Step();
        Assert.True(request.IsDone);
        Assert.StartsWith("not a web address", request.Error);
    }

    [Fact]
    public void PostSendsTheBodyAsUtf8JsonAndCallsBackOnTheMainThread()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 200, "OK", "thanks"));
        using var host = new HeadlessHost(options: GameHost.Options);
        var json = "{\"kind\":\"error\",\"message\":\"échec à l'étage — 3 €\"}";
        // The test has no await, so it stays on this thread and Step runs here too. An equal id in
        // the callback shows that it was not called from a network thread.
        var mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        var ok = false;
        Http.PostJson(server.Url("/report"), json, 5f, r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            ok = r.Succeeded;
        });
        StepUntil(host, () => callbackThread != null);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(ok);
        var received = server.Requests.Single();
        Assert.StartsWith("POST /report ", received.Head);
        Assert.Contains("Content-Type: application/json; charset=utf-8", received.Head, StringComparison.OrdinalIgnoreCase);
        // The accents take two bytes each, the dash and the euro sign three, so another encoding
        // or a length counted in characters would show up here.
        Assert.Equal(Encoding.UTF8.GetBytes(json), received.Body);
        Assert.Equal("échec à l'étage — 3 €", JsonDocument.Parse(received.Body).RootElement.GetProperty("message").GetString());
    }

    /// <summary>
    /// The payload is i * 7 cut to a byte: 37 * 7 = 259 becomes 3. As 7 is odd, 256 steps in a row
    /// reach all 256 values, and 512 steps give each one twice.
    /// </summary>
    [Fact]
    public void PostSendsRawBytesWithTheirTypeAndHeadersAndReadsTheErrorReply()
    {
        using var server = new LoopbackServer(async (_, s) =>
        {
            // Plain ASCII, so its character count can serve as the Content-Length.
            const string body = "{\"accepted\":false}";
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Busy\r\nRetry-After: 7\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n" + body));
        });
        using var host = new HeadlessHost(options: GameHost.Options);
        // Every byte value, so that no text encoding can pass unnoticed.
        var bytes = Enumerable.Range(0, 512).Select(i => (byte)(i * 7)).ToArray();
        var mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        var request = Http.Post(server.Url("/scores"), bytes, "application/octet-stream", [new("X-Install", "0123456789ab")], 5f,
            _ => callbackThread = Environment.CurrentManagedThreadId);
        StepUntil(host, () => callbackThread != null);
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal(503, request.Status);
        Assert.Equal("{\"accepted\":false}", request.Text);
        Assert.Equal(TimeSpan.FromSeconds(7), request.RetryAfter);
        var received = server.Requests.Single();
        Assert.StartsWith("POST /scores ", received.Head);
        Assert.Contains("Content-Type: application/octet-stream\r\n", received.Head, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("X-Install: 0123456789ab\r\n", received.Head);
        Assert.Equal(bytes, received.Body);
    }

    /// <summary>
    /// In turn: a line break in the value that would smuggle in a second header, a content header
    /// passed as a custom one although 3 matches the body, a space in a header name, and a
    /// malformed media type.
    /// </summary>
    [Theory]
    [InlineData("X-Install", "abc\r\nX-Admin: 1", "application/octet-stream")]
    [InlineData("Content-Length", "3", "application/octet-stream")]
    [InlineData("Bad Name", "1", "application/octet-stream")]
    [InlineData("X-Install", "abc", "not a type at all")]
    public void APostWhoseHeadersCannotBeSentFailsWithoutSending(string name, string value, string type)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 200, "OK", ""));
        using var host = new HeadlessHost(options: GameHost.Options);
        var request = Http.Post(server.Url("/scores"), [1, 2, 3], type, [new(name, value)], 5f);
        StepUntil(host, () => request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(0, request.Status);
        // The status alone could also mean a lost reply; an empty list shows that the server read
        // no request at all.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void WaitBlocksUntilTheAnswerAndTheCallbackStillRunsOnce()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 204, "No Content", ""));
        using var host = new HeadlessHost(options: GameHost.Options);
        var calls = 0;
        var request = Http.PostJson(server.Url("/report"), "{}", 5f, _ => calls++);
        // The host is not stepped during Wait, so the request has to complete without the frame
        // loop.
        Assert.True(request.Wait(4000));
        Assert.True(request.Succeeded);
        // Frames after the wait give a pending callback its chance to run, and would reveal a
        // second call.
        host.Run(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitGivesUpAfterItsTimeWhenTheServerIsSilent()
    {
        // Silent for 2 s against a request limit of 10 s, so only the 150 ms given to Wait can end
        // the wait.
        using var server = new LoopbackServer((_, _) => Task.Delay(2000));
        using var host = new HeadlessHost(options: GameHost.Options);
        using var request = Http.PostJson(server.Url("/report"), "{}", 10f);
        var clock = Stopwatch.StartNew();
        Assert.False(request.Wait(150));
        // The lower bound leaves room for coarse timers, the upper one stays below the server's 2
        // s.
        Assert.InRange(clock.ElapsedMilliseconds, 100, 1500);
        // Giving up the wait leaves the request running; the using declaration disposes it at the
        // end.
        Assert.False(request.IsDone);
    }

    /// <summary>
    /// "huge" declares its size, so its length header already exceeds the cap; "endless" and
    /// "unbounded" declare none and can only be caught by counting bytes. "trickle" sends 200 bytes
    /// at 50 ms each, about 10 s: far below the cap, so the 0.5 s limit must cover the body as well
    /// as the head.
    /// </summary>
    [Theory]
    [InlineData("huge", "reply larger than 65536 bytes")]
    [InlineData("endless", "reply larger than 65536 bytes")]
    [InlineData("unbounded", "reply larger than 65536 bytes")]
    [InlineData("trickle", "timed out after 0.5 s")]
    public void AReplyPastItsCapOrItsTimeFailsWithoutReadingOn(string how, string error)
    {
        // A boxed counter, because the server's async code cannot take a ref to a local; both
        // sides use Interlocked on it.
        var sent = new StrongBox<long>();
        using var server = new LoopbackServer(LoopbackServer.Misbehaving(how, sent));
        using var host = new HeadlessHost(options: GameHost.Options);
        using var log = new LogCapture();
        var request = Http.Get(server.Url("/latest.json"), 0.5f, maxReplyBytes: 64 * 1024);
        var clock = Stopwatch.StartNew();
        StepUntil(host, () => request.IsDone, 3);
        Assert.True(request.IsDone, "the request ended");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 2);
        Assert.False(request.Succeeded);
        Assert.StartsWith(error, request.Error);
        // What arrived before the failure is not handed out as text.
        Assert.Equal("", request.Text);
        if (how != "trickle") Assert.True(log.Has("[Marlova] http://127.0.0.1:", LogType.Warning));
        // The client hung up: the server got nowhere near sending its 300 MB.
        Thread.Sleep(200);
        // The bound is well above the 64 KB cap because socket buffers take in data that the
        // client never reads.
        Assert.InRange(Interlocked.Read(ref sent.Value), 0, 64L * 1024 * 1024);
    }

    /// <summary>
    /// The cap is inclusive and counts bytes, not characters: 500 characters make 1000 bytes
    /// against a cap of 1000. Without a declared length, the reply ends when the server closes the
    /// connection, so the reader must not take reaching the cap for passing it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReplyOfExactlyTheCapIsReadWhole(bool declared)
    {
        var body = new string('é', 500); // 1000 bytes in UTF-8
        using var server = new LoopbackServer(async (_, s) =>
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                       (declared ? "Content-Length: " + bytes.Length + "\r\n" : "") + "Connection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(bytes);
        });
        using var host = new HeadlessHost(options: GameHost.Options);
        var request = Http.Get(server.Url("/x"), 5f, maxReplyBytes: 1000);
        StepUntil(host, () => request.IsDone);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Theory]
    // method, where the first site sends it ("same" origin or the "other" site), and whether it is followed
    [InlineData("GET", 302, "same", true)]
    [InlineData("GET", 301, "other", false)]
    [InlineData("GET", 302, "other", false)]
    [InlineData("POST", 307, "other", false)]
    [InlineData("POST", 308, "same", false)]
    [InlineData("POST", 302, "same", false)]
    public void RedirectsAreFollowedOnlyForAGetWithinItsOrigin(string method, int status, string to, bool followed)
    {
        using var other = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 200, "OK", "elsewhere"));
        LoopbackServer? site = null;
        site = new LoopbackServer((r, s) => r.Head.Contains(" /new ", StringComparison.Ordinal)
            ? LoopbackServer.Reply(s, 200, "OK", "moved")
            : s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " Moved\r\nLocation: " + (to == "same" ? "/new" : other.Url("/new"))
                + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")).AsTask());
        using var _ = site;
        using var host = new HeadlessHost(options: GameHost.Options);
        var request = method == "GET"
            ? Http.Get(site.Url("/old"), 5f)
            : Http.Post(site.Url("/old"), [1, 2, 3], "application/octet-stream", [new("X-Install", "0123456789ab")], 5f);
        StepUntil(host, () => request.IsDone);
        Thread.Sleep(100);
        Assert.Empty(other.Requests);
        Assert.Equal(followed, request.Succeeded);
        Assert.Equal(followed ? "moved" : "", request.Text);
        Assert.Equal(followed ? 2 : 1, site.Requests.Count);
        if (!followed) Assert.Equal(status, request.Status);
    }

    [Theory]
    [InlineData("http://192.0.2.1/report")]
    [InlineData("http://example.org/report")]
    [InlineData("https://user:secret@example.org/report")]
    [InlineData("http://tester@127.0.0.1:{port}/report")]
    public void AnAddressOutsideTheSitesRulesIsNeverAsked(string url)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Reply(s, 200, "OK", "{}"));
        using var host = new HeadlessHost(options: GameHost.Options);
        var port = new Uri(server.Url("/")).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var request = Http.PostJson(url.Replace("{port}", port, StringComparison.Ordinal), "{}", 5f);
        StepUntil(host, () => request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(0, request.Status);
        Assert.Empty(server.Requests);
    }
}
