using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlova.Services;

namespace Marlova.Tests.Game;

/// <summary>
/// A stand-in for the game's web site on 127.0.0.1 with a free port. Every request is recorded as soon as it has
/// arrived, before it is answered, so a test can see a request the server is still holding.
/// </summary>
internal sealed class SiteServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Head, string Body);

    public delegate Task<(int Status, string Body)> Responder(Request request, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Request> _requests = new();

    /// <summary>How the server answers; 200 with an empty body unless a test says otherwise.</summary>
    public Responder Answer = (_, _) => Task.FromResult((200, ""));

    public SiteServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Request[] Requests => [.. _requests];

    /// <summary>Answers nothing until the server is disposed.</summary>
    public static Task<(int, string)> Hold(Request _, CancellationToken stop) =>
        Task.Delay(Timeout.Infinite, stop).ContinueWith(_ => (0, ""), TaskScheduler.Default);

    /// <summary>An address on this machine where nothing listens: connections are refused at once.</summary>
    public static string DeadAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>Waits (in real time) until the recorded requests satisfy the condition.</summary>
    public bool WaitFor(Func<Request[], bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition(Requests)) return true;
            Thread.Sleep(5);
        }
        return condition(Requests);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                _requests.Enqueue(request);
                var (status, body) = await Answer(request, _stop.Token);
                if (_stop.IsCancellationRequested) return;
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Failed")}\r\nContent-Type: application/json; charset=utf-8\r\n" +
                           $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            catch
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task<Request> Read(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 65536 && await stream.ReadAsync(one, _stop.Token) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var text = Encoding.ASCII.GetString([.. head]);
        var length = 0;
        foreach (var line in text.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) break;
            read += n;
        }
        var first = text.Split("\r\n")[0].Split(' ');
        return new Request(first[0], first.Length > 1 ? first[1] : "", text, Encoding.UTF8.GetString(body, 0, read));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Points the game at another site through MARLOVA_SITE while alive.</summary>
internal sealed class SiteOverride : IDisposable
{
    private readonly string? _old = Environment.GetEnvironmentVariable(Site.Variable);

    public SiteOverride(string? address)
    {
        Environment.SetEnvironmentVariable(Site.Variable, address);
        Site.Reload();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Site.Variable, _old);
        Site.Reload();
    }
}
