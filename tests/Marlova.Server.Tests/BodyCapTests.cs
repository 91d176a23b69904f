using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlova.Services;

namespace Marlova.Server.Tests;

/// <summary>
/// A body over the cap is refused having been read at most up to the cap. On Kestrel, as in production: the in-process
/// test server reads every request body whole whatever the site does.
/// </summary>
public sealed class BodyCapTests
{
    private const int Cap = 64 * 1024;
    private const long Huge = 64L * 1024 * 1024;

    private static Dictionary<string, string?> Capped => new() { ["Reports:MaxBytes"] = Cap.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>A JSON-looking body of the length, made as it is sent, that counts what was taken from it.</summary>
    private sealed class EndlessContent(long length, bool declare) : HttpContent
    {
        public long Sent;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = Encoding.ASCII.GetBytes(new string(' ', 8192));
            await stream.WriteAsync("{\"kind\":\""u8.ToArray());
            for (Sent = 9; Sent < length; Sent += chunk.Length) await stream.WriteAsync(chunk);
        }

        protected override bool TryComputeLength(out long length2)
        {
            length2 = length;
            return declare;
        }
    }

    [Fact]
    public async Task KestrelAnswers413BeforeTheBodyIsSent()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, Capped, kestrel: true);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(site.Address.Host, site.Address.Port);
        var stream = tcp.GetStream();
        var head = "POST /report HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: " + Huge + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Nothing of the body is sent: the answer must come anyway.
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var n = await stream.ReadAsync(buffer, timeout.Token);
        Assert.StartsWith("HTTP/1.1 413", Encoding.ASCII.GetString(buffer, 0, n));
    }

    [Fact]
    public async Task KestrelStopsAChunkedBodyAtTheCap()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, Capped, kestrel: true);
        using var client = new HttpClient { BaseAddress = site.Address };
        var content = new EndlessContent(Huge, declare: false);
        try
        {
            using var answer = await client.PostAsync(ReportSender.ReportPath, content);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server may close the connection on the body it will not read; it has refused it either way.
        }
        // The loopback's socket buffers take a few megabytes the server never reads; the rest is never sent.
        Assert.InRange(content.Sent, 0, Huge / 4);
    }
}
