/*
 * Drives a headless Chromium through one WebSocket shared by all its tabs. StartAsync launches the
 * process, waits for its DevTools port, connects and leaves ReadAsync running; OpenAsync then
 * makes a tab and its BrowserPage. SendAsync numbers a command and waits, while ReadAsync hands
 * each answer to the waiter with that number and raises Event for what the browser reports by
 * itself. A BrowserPage picks out the events of its own session to know when a page is loaded and
 * what it requested. Disposing ends the reader before the process and its profile are removed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlova.Server.Tests.Pages;

/// <summary>
/// A headless Chromium (Debian's chromium) driven over its DevTools protocol on loopback: pages opened at a given
/// size and language, every request they make watched, scripts evaluated from outside the page (the pages have none
/// of their own and their policy allows none).
/// </summary>
public sealed class Chromium : IAsyncDisposable
{
    /// <summary>
    /// Null when neither path exists; BrowserTheoryAttribute then skips the tests and StartAsync
    /// throws.
    /// </summary>
    public static readonly string? Executable = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public const string Missing = "no Chromium: install Debian's chromium (test.sh does as root) to test the pages in a browser";

    /// <summary>
    /// Limits both the wait for the port at startup and the wait for the answer to a command.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands not answered yet, by id. ReadAsync takes an entry out when its answer comes and
    /// fails those left when it ends.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _waiting = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, and commands may come from several tasks at
    /// once.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Completed from the start, so DisposeAsync can await it even when StartAsync failed before
    /// the reader ran.
    /// </summary>
    private Task _reading = Task.CompletedTask;
    private int _lastId;

    /// <summary>Every event the browser sent: its method, its session and its parameters.</summary>
    internal event Action<string, string?, JsonElement>? Event;

    private Chromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    public static async Task<Chromium> StartAsync()
    {
        var profile = Path.Combine(Path.GetTempPath(), "marlova-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException(Missing))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Quiet: nothing of its own goes out to the network, only the pages asked for on loopback.
        foreach (var a in new[] { "--headless", "--disable-gpu", "--remote-debugging-port=0", "--remote-debugging-address=127.0.0.1",
                     "--user-data-dir=" + profile, "--no-first-run", "--no-default-browser-check", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-extensions", "--disable-default-apps",
                     "--mute-audio", "--hide-scrollbars", "--disable-dev-shm-usage", "about:blank" })
            start.ArgumentList.Add(a);
        // As root Chromium runs only without its sandbox.
        if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
        var process = Process.Start(start)!;
        // Both outputs are redirected and have to be drained, though nothing is kept: with a full
        // pipe Chromium would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Made before the connection exists, so that a failure below can clean up the process and
        // the profile through DisposeAsync.
        var browser = new Chromium(process, profile);
        try
        {
            var file = Path.Combine(profile, "DevToolsActivePort");
            var until = DateTime.UtcNow + Patience;
            string[] lines = [];
            // Fewer than two lines means that the file is not there yet or only partly written.
            while (lines.Length < 2)
            {
                if (process.HasExited) throw new InvalidOperationException("chromium exited with " + process.ExitCode);
                if (DateTime.UtcNow > until) throw new TimeoutException("chromium did not open its DevTools port");
                await Task.Delay(50);
                // A file still held by Chromium counts as not ready and is tried again after the
                // next 50 ms.
                try { lines = File.Exists(file) ? await File.ReadAllLinesAsync(file) : []; } catch (IOException) { }
            }
            await browser._socket.ConnectAsync(new Uri("ws://127.0.0.1:" + lines[0] + lines[1]), CancellationToken.None);
            // Has to run before the first command, as nothing else completes the answers SendAsync
            // waits for.
            browser._reading = Task.Run(browser.ReadAsync);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    /// <summary>A new tab of the size (in CSS pixels), as a phone (touch, mobile viewport) or a desktop, asking for the language.</summary>
    public async Task<BrowserPage> OpenAsync(int width, int height, bool mobile, string acceptLanguage)
    {
        var target = await SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
        // Flattened, the tab's messages travel on the same socket and are told apart by the
        // sessionId at their top level, which SendAsync writes and ReadAsync reads.
        var session = (await SendAsync("Target.attachToTarget", new JsonObject
        {
            ["targetId"] = target.GetProperty("targetId").GetString(),
            ["flatten"] = true,
        })).GetProperty("sessionId").GetString()!;
        // Subscribes to Event before the Page and Network events are switched on, so none is
        // missed.
        var page = new BrowserPage(this, session);
        await SendAsync("Page.enable", null, session);
        await SendAsync("Network.enable", null, session);
        // The same pages are loaded again and again; without the cache a load makes its requests
        // anew, so the page's lists are complete.
        await SendAsync("Network.setCacheDisabled", new JsonObject { ["cacheDisabled"] = true }, session);
        await SendAsync("Network.setExtraHTTPHeaders", new JsonObject { ["headers"] = new JsonObject { ["Accept-Language"] = acceptLanguage } }, session);
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = mobile,
        }, session);
        if (mobile) await SendAsync("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true }, session);
        return page;
    }

    /// <summary>
    /// Sends a command and returns its result. Without a session it goes to the browser itself,
    /// with one to that tab. An error answer throws InvalidOperationException and no answer within
    /// Patience a TimeoutException.
    /// </summary>
    internal async Task<JsonElement> SendAsync(string method, JsonObject? parameters, string? session = null)
    {
        var id = Interlocked.Increment(ref _lastId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (session != null) message["sessionId"] = session;
        // Without this option the caller would continue inside ReadAsync's TrySetResult and hold
        // up the reading of further messages.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, as the answer may be read before the send has returned.
        _waiting[id] = answer;
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, _stop.Token);
        }
        finally
        {
            _sending.Release();
        }
        return await answer.Task.WaitAsync(Patience);
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var got = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (got.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, got.Count);
                // A message longer than the 64 KB buffer comes in several pieces: one of 150,000
                // bytes, such as a screenshot, needs at least three reads before it can be parsed.
                if (!got.EndOfMessage) continue;
                // The document reads straight from the stream's buffer, which is longer than the
                // message, hence the slice. It must be disposed before the buffer is used again,
                // and whatever leaves this block is cloned.
                using (var doc = JsonDocument.Parse(message.GetBuffer().AsMemory(0, (int)message.Length)))
                {
                    var root = doc.RootElement;
                    var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
                    // A message with a known id answers a command; one with a method is an event.
                    // Event handlers run on this loop, so one that blocked on a command's answer
                    // would wait for a reader it is itself holding up.
                    if (root.TryGetProperty("id", out var id) && _waiting.TryRemove(id.GetInt32(), out var waiting))
                    {
                        if (root.TryGetProperty("error", out var error))
                            waiting.TrySetException(new InvalidOperationException("chromium: " + error.GetRawText()));
                        else waiting.TrySetResult(root.GetProperty("result").Clone());
                    }
                    else if (root.TryGetProperty("method", out var method))
                        Event?.Invoke(method.GetString()!, session, root.TryGetProperty("params", out var p) ? p.Clone() : default);
                }
                // Empties the stream for the next message but keeps its buffer.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        // Whoever still waits learns at once that the connection is gone, instead of after the
        // full Patience.
        foreach (var waiting in _waiting.Values) waiting.TrySetException(new InvalidOperationException("chromium went away"));
    }

    /// <summary>
    /// The order matters: cancelling ends the pending receive, the reader then fails the remaining
    /// waiters, and the profile can go only once the process has stopped using it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _socket.Dispose();
        try { await _reading; } catch (Exception) { /* already noted to whoever waited */ }
        if (!_process.HasExited)
        {
            // Chromium runs child processes, which would outlive a kill of the parent alone.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        // A temporary folder that cannot be deleted should not fail a test that has passed.
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One tab: loads a page and waits for it whole, noting every request of it that failed.</summary>
public sealed class BrowserPage
{
    private readonly Chromium _browser;
    private readonly string _session;
    /// <summary>
    /// Filled from the browser's reading loop while the test reads it from another thread, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _failed = new();
    private readonly ConcurrentQueue<string> _requested = new();
    private TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal BrowserPage(Chromium browser, string session)
    {
        _browser = browser;
        _session = session;
        browser.Event += OnEvent;
    }

    /// <summary>The requests of the last page loaded that failed or were answered 400 or above ("404 http://...").</summary>
    public IReadOnlyCollection<string> Failed => _failed;

    /// <summary>Every address the last page loaded asked for (the page itself, its stylesheet, its images).</summary>
    public IReadOnlyCollection<string> Requested => _requested;

    private void OnEvent(string method, string? session, JsonElement p)
    {
        // Event carries the messages of all tabs, so those of other sessions are dropped here.
        if (session != _session) return;
        switch (method)
        {
            case "Network.requestWillBeSent":
                _requested.Enqueue(p.GetProperty("request").GetProperty("url").GetString()!);
                break;
            case "Network.responseReceived":
                var response = p.GetProperty("response");
                // A 404 is a complete response to the browser and never reaches loadingFailed, so
                // error statuses are noted here.
                if (response.GetProperty("status").GetInt32() >= 400)
                    _failed.Enqueue(response.GetProperty("status").GetInt32() + " " + response.GetProperty("url").GetString());
                break;
            case "Network.loadingFailed":
                // This event carries no address, only the id of the request.
                _failed.Enqueue(p.GetProperty("errorText").GetString() + " " + p.GetProperty("requestId").GetString());
                break;
            case "Page.loadEventFired":
                _loaded.TrySetResult();
                break;
        }
    }

    /// <summary>Loads the address and waits for its load event (its stylesheet and images in).</summary>
    public async Task GoAsync(Uri address)
    {
        // The lists are emptied and _loaded replaced before navigating, because events of the new
        // page can arrive before the command's own answer.
        _failed.Clear();
        _requested.Clear();
        _loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var navigated = await _browser.SendAsync("Page.navigate", new JsonObject { ["url"] = address.ToString() }, _session);
        // An address that cannot be reached is reported inside a successful answer, so SendAsync
        // does not throw for it. No load of the page is to be expected then, so this fails at once
        // rather than after 20 seconds.
        if (navigated.TryGetProperty("errorText", out var error)) throw new InvalidOperationException("chromium: " + error.GetString() + " " + address);
        await _loaded.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>The value of a script evaluated in the page (from outside it: the page's own policy allows no script).</summary>
    public async Task<JsonElement> EvalAsync(string expression)
    {
        // By value, an object or array comes back as JSON instead of a reference to something in
        // the page. An expression that yields undefined has no value, and the last line then
        // throws.
        var result = await _browser.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true }, _session);
        // A script that throws still gets a successful answer, with the exception described in it.
        if (result.TryGetProperty("exceptionDetails", out var thrown)) throw new InvalidOperationException("script failed: " + thrown.GetRawText());
        return result.GetProperty("result").GetProperty("value");
    }

    /// <summary>The visible part of the page as a PNG file.</summary>
    public async Task ScreenshotAsync(string path)
    {
        // The picture comes as base64 text within the JSON answer.
        var shot = await _browser.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }, _session);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot.GetProperty("data").GetString()!));
    }
}
