/*
 * Takes the database away from a running site and breaks off uploads, checking that clients get a
 * plain status and the log no stack trace. For the outage, the site connects to PostgreSQL through
 * Door, a relay the test opens and closes, while Until polls the log for the site's own messages.
 * The order matters: the site is started with the door shut, served with it open, refused with it
 * shut, then served again. For the uploads, Stop speaks HTTP over a raw socket to a site on
 * Kestrel.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlova.Server.Tests.Scores;
using Npgsql;

namespace Marlova.Server.Tests;

/// <summary>The database going away and coming back, and uploads that stop halfway: answered, never traced.</summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// A TCP door to the test PostgreSQL (which listens on a unix socket only): closed, it is the database gone, with
    /// every connection through it cut; opened again on the same port, the database is back.
    /// </summary>
    private sealed class Door : IDisposable
    {
        private readonly string _socket;
        /// <summary>
        /// Both ends of each relayed connection. The accept loop adds to it while Close empties it
        /// on another thread, so it is only touched under its own lock.
        /// </summary>
        private readonly List<Socket> _open = [];
        private TcpListener? _listener;

        public Door(string socketFolder)
        {
            // PostgreSQL names its unix socket after its port, here 5432, inside the socket
            // folder.
            _socket = Path.Combine(socketFolder, ".s.PGSQL.5432");
            // Port 0 lets the system choose a free port. The probe is stopped at once, so the
            // number is known for the connection string while connections to it are still refused.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        public int Port { get; }

        public void Open()
        {
            _listener = new TcpListener(IPAddress.Loopback, Port);
            // Has to be set before Start binds the port, so that it can be bound again while
            // connections from the last opening are still winding down.
            _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _listener.Start();
            // The loop keeps its own reference, because Close clears the field and a later Open
            // puts another listener there.
            var listener = _listener;
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    Socket client;
                    // Stopping the listener makes the waiting accept throw, which is how Close
                    // ends this loop.
                    try { client = await listener.AcceptSocketAsync(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    await server.ConnectAsync(new UnixDomainSocketEndPoint(_socket));
                    lock (_open) _open.AddRange([client, server]);
                    // One pump for each direction, left running until either side ends.
                    _ = Pump(client, server);
                    _ = Pump(server, client);
                }
            });
        }

        public void Close()
        {
            // The listener goes first, so that new connections are refused before the open ones
            // are cut.
            _listener?.Stop();
            _listener = null;
            lock (_open)
            {
                foreach (var s in _open) s.Dispose();
                _open.Clear();
            }
        }

        private static async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[16384];
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer);
                    // Zero bytes means the sender has finished.
                    if (n == 0) break;
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            // Disposing both sockets also ends the pump of the other direction. That pump and
            // Close may dispose them again, which does no harm.
            from.Dispose();
            to.Dispose();
        }

        public void Dispose() => Close();
    }

    private static async Task Until(Func<bool> done, string what)
    {
        // Up to 600 waits of 50 ms, so about 30 seconds. The condition is checked once more
        // afterwards, and a failure names what never happened.
        for (var i = 0; i < 600 && !done(); i++) await Task.Delay(50);
        Assert.True(done(), what);
    }

    [Theory, PostgresStore]
    public async Task TheSiteWaitsForItsDatabaseAndAnswersAnOutageWith503AndOneLineEachWay(Store store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        var own = new NpgsqlConnectionStringBuilder(PostgresStoreAttribute.ConnectionString);
        // The host in the test server's connection string is the folder of its unix socket, which
        // the door needs to reach it.
        using var door = new Door(own.Host!);
        // Keeps the test's own schema and password and changes only the way in. The 3 s timeout
        // keeps a connection attempt from holding the test up for long.
        var through = new NpgsqlConnectionStringBuilder(database.Settings["ConnectionStrings:Postgres"]) { Host = "127.0.0.1", Port = door.Port, Timeout = 3 };
        var settings = ScoreSite.Settings(("ConnectionStrings:Postgres", through.ToString()));
        var logs = new TestLogs();

        // Started before its database: it says it waits, and starts once the database answers.
        var starting = Task.Run(() => TestSite.Start(database, settings, owns: false, logs: logs));
        await Until(() => logs.Lines.Any(l => l.Contains("waiting for database", StringComparison.Ordinal)), "the site said it waits");
        // Still waiting, so the start below can only be due to the door opening.
        Assert.False(starting.IsCompleted);
        door.Open();
        await using var site = await starting;
        Assert.Equal(HttpStatusCode.OK, (await site.Client.GetAsync("/leaderboard")).StatusCode);

        door.Close();
        // Six rounds of two requests make twelve failed answers, against the one "unavailable"
        // line allowed in the log at the end.
        for (var i = 0; i < 6; i++)
        {
            using var board = await site.Client.GetAsync("/leaderboard");
            using var sent = await site.Client.Send(RecordedRuns.Shared.Free[0], "aaaaaaaaaaa1");
            foreach (var answer in new[] { board, sent })
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                Assert.NotNull(answer.Headers.RetryAfter);
            }
        }
        door.Open();
        await Until(() => logs.Lines.Any(l => l.Contains(" back after ", StringComparison.Ordinal)), "the site said the database is back");
        Assert.Equal(HttpStatusCode.OK, (await site.Client.GetAsync("/leaderboard")).StatusCode);
        // The same install sends the run that was turned away during the outage, and now it
        // counts.
        Assert.Equal(200, (await site.Client.Send(RecordedRuns.Shared.Free[0], "aaaaaaaaaaa1").Answer()).Status);

        Assert.Single(logs.Lines, l => l.Contains("unavailable", StringComparison.Ordinal));
        // A line break followed by "   at " is how .NET begins each frame of a printed stack
        // trace.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("\n   at ", StringComparison.Ordinal));
    }

    // What the site answers to a body that stops after 100 of its 5,000 bytes: sent on (null) or cut off (true).
    private static async Task<string> Stop(Uri site, string path, bool cut)
    {
        // A raw socket, because HttpClient does not let a request end with less body than its
        // Content-Length states.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, site.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes("POST " + path + " HTTP/1.1\r\nHost: marlova\r\nX-Install: aaaaaaaaaaa1\r\n"
            + "Content-Type: application/octet-stream\r\nContent-Length: 5000\r\n\r\n" + new string('x', 100)));
        // Only the sending half is shut, so the site sees the body end early while an answer could
        // still be read.
        if (cut) socket.Shutdown(SocketShutdown.Send);
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        // The read loop ends when the site closes the connection. If it never does, the 60 s limit
        // cancels the read and fails the test instead of hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while ((n = await socket.ReceiveAsync(buffer, limit.Token)) > 0) answer.Write(buffer, 0, n);
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    [Fact]
    public async Task AStalledOrCutUploadIsA400WithoutATrace()
    {
        // Kestrel is needed because Stop connects to a real port.
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings(), kestrel: true);
        // Stalled: the server stops waiting once the body comes in slower than it allows (a few seconds).
        foreach (var path in new[] { "/scores", "/report" })
        {
            var stalled = await Stop(site.Address, path, cut: false);
            Assert.True(stalled.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), path + ": " + stalled);
        }
        // Cut: the client is gone and nobody reads an answer; nothing of it is a server error.
        Assert.DoesNotContain(" 500 ", await Stop(site.Address, "/scores", cut: true), StringComparison.Ordinal);
        // Covers all three uploads: a client that stalls or leaves is not worth an exception in
        // the log.
        Assert.DoesNotContain(site.Logs.Lines, l => l.Contains("\n   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
