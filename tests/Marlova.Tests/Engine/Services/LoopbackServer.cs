using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Marlova.Tests.Engine.Services;

/// <summary>A one-purpose HTTP server on 127.0.0.1 with a free port; each connection gets the raw request.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public sealed record Received(string Head, byte[] Body);

    public LoopbackServer(Func<Received, NetworkStream, Task> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var request = await ReadRequest(stream);
                        Requests.Add(request);
                        await answer(request, stream);
                    }
                });
            }
        });
    }

    public List<Received> Requests { get; } = [];

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

    public static async Task Reply(NetworkStream stream, int status, string reason, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    /// <summary>
    /// Servers that misbehave on the body, by name: "huge" declares and starts sending 300 MB, "endless" sends chunks
    /// that never end, "unbounded" sends without a length until the client hangs up, "trickle" sends a small body one
    /// byte every 50 ms. BytesSent counts what got out before the client stopped reading.
    /// </summary>
    public static Func<Received, NetworkStream, Task> Misbehaving(string how, StrongBox<long> bytesSent) => async (_, stream) =>
    {
        var block = new byte[16 * 1024];
        Array.Fill(block, (byte)'x');
        var head = how switch
        {
            "huge" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 314572800\r\nConnection: close\r\n\r\n",
            "endless" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n",
            "unbounded" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n",
            "trickle" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 200\r\nConnection: close\r\n\r\n",
            _ => throw new ArgumentException(how),
        };
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            if (how == "trickle")
            {
                for (var i = 0; i < 200; i++)
                {
                    await stream.WriteAsync(block.AsMemory(0, 1));
                    Interlocked.Increment(ref bytesSent.Value);
                    await Task.Delay(50);
                }
                return;
            }
            var chunkHead = Encoding.ASCII.GetBytes(block.Length.ToString("x") + "\r\n");
            var crlf = "\r\n"u8.ToArray();
            // At most 300 MB, so that a client that never stops reading still ends the test.
            for (var sent = 0L; sent < 314572800; sent += block.Length)
            {
                if (how == "endless") await stream.WriteAsync(chunkHead);
                await stream.WriteAsync(block);
                if (how == "endless") await stream.WriteAsync(crlf);
                Interlocked.Add(ref bytesSent.Value, block.Length);
            }
        }
        catch (Exception)
        {
            // The client hung up: what a capped reader does.
        }
    };

    private static async Task<Received> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Read up to the blank line that ends the head.
        while (buffer.Count < 65536 && await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n') break;
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        var length = 0;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new Received(head, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
