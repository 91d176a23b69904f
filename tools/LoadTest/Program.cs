/*
 * Runs the load test from the command line to the printed table. Main parses the options, checks
 * that both builds exist, makes the recordings in a temporary folder and calls MeasureAsync once
 * for each instance count, one after another. MeasureAsync gives its servers a fresh database
 * schema, warms them up, measures submissions and then reads through Load, and clears up. The exit
 * code is 0 after a full run and 2 for bad arguments or a missing build.
 */
using System.Globalization;
using System.Net.Sockets;
using Npgsql;

namespace Marlova.Tools;

/// <summary>
/// The web site under load on this machine: N server processes on loopback ports sharing one PostgreSQL, fed
/// recordings the game itself made headless. Measures verified submissions a second, and the 99th percentile of
/// GET /leaderboard and /latest.json, for each number of instances; every phase is bounded in time and in count.
/// <code>dotnet run --project tools/LoadTest -c Release -- --postgres "Host=...;Username=..." [--instances 1,4] [--seconds 10]</code>
/// </summary>
public static class Program
{
    /// <summary>
    /// Phase and MaxRequests bound each measured phase, whichever runs out first; MaxRequests caps
    /// the warm-up too. Workers is 0 when the option was not given.
    /// </summary>
    private sealed record Settings(string Postgres, int[] Instances, TimeSpan Phase, int MaxRequests, int Clients, int Workers, string Root);

    /// <summary>Load before each measure, so that every instance has compiled its hot code (the replay's above all).</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(12);

    public static async Task<int> Main(string[] args)
    {
        var settings = Parse(args);
        if (settings == null)
        {
            Console.Error.WriteLine("usage: LoadTest --postgres CONNECTION [--instances 1,4] [--seconds 10] [--max-requests 20000] [--clients 32] [--workers N]");
            return 2;
        }
        var serverDll = Path.Combine(settings.Root, "server/bin/Release/net10.0/Marlova.Server.dll");
        var gameDll = Path.Combine(settings.Root, "src/Marlova/bin/Release/net10.0/Marlova.dll");
        foreach (var dll in new[] { serverDll, gameDll })
        {
            if (File.Exists(dll)) continue;
            Console.Error.WriteLine("missing " + dll + ": build first with dotnet build Marlova.sln -c Release");
            return 2;
        }

        var work = Directory.CreateTempSubdirectory("marlova-load-");
        try
        {
            var files = await Recordings.MakeAsync(gameDll, work.FullName);
            var recordings = Recordings.Cut(files);
            // A recording that reads as null counts as 0 seconds but still weighs in the average.
            var seconds = recordings.Average(r => (RecordingFile.TryRead(r, out _)?.Ticks ?? 0) * FrameTicks.Seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} runs of the autopilot cut into {1} distinct runs: {2:0} bytes, {3:0} s of play on average",
                files.Count, recordings.Count, recordings.Average(r => r.Length), seconds));
            var rows = new List<Row>();
            // Awaited in turn, so one case's servers are disposed and its schema dropped before
            // the next case starts.
            foreach (var n in settings.Instances) rows.Add(await MeasureAsync(settings, n, serverDll, recordings, work.FullName));
            Row.Print(rows, string.Format(CultureInfo.InvariantCulture, "{0} clients, phases of {1:0} s or {2} requests after {3:0} s of warm-up, {4} replay workers an instance",
                settings.Clients, settings.Phase.TotalSeconds, settings.MaxRequests, WarmUp.TotalSeconds,
                settings.Workers > 0 ? settings.Workers.ToString(CultureInfo.InvariantCulture) : "the default number of"));
            return 0;
        }
        finally
        {
            // Clearing up is best effort: a file still in use must not hide the result or an
            // exception already on its way out.
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    private static async Task<Row> MeasureAsync(Settings settings, int instances, string serverDll, IReadOnlyList<byte[]> recordings, string work)
    {
        // The "N" format gives 32 hex digits without hyphens, so the name works in SQL without
        // quotes. It is joined into the text because an identifier can't be a query parameter.
        var schema = "load_" + Guid.NewGuid().ToString("N");
        await Sql(settings.Postgres, "CREATE SCHEMA " + schema);
        var servers = new List<ServerProcess>();
        try
        {
            // The search path makes unqualified table names resolve to this schema, so all
            // instances of the case share one set of tables, apart from other cases.
            var connection = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema }.ToString();
            for (var i = 0; i < instances; i++)
                servers.Add(ServerProcess.Start(serverDll, connection, FreePort(), Path.Combine(work, "server-" + i), settings.Workers));
            // 1024 connections is above the 512 clients Parse allows, so requests don't queue on
            // this side and distort the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                Timeout = TimeSpan.FromSeconds(60),
            };
            // Load deals requests out over all servers, so every one must be ready before the
            // first is sent.
            foreach (var s in servers) await s.WaitReadyAsync(http);
            Load.FromFirstRun();
            await Load.SubmitAsync(http, servers, recordings, WarmUp, settings.MaxRequests, settings.Clients);
            await Load.ReadAsync(http, servers, WarmUp, settings.MaxRequests, settings.Clients);

            // Processor time so far covers start-up and warm-up; it is subtracted below so that
            // only the measured submissions remain.
            var cpu = servers.Sum(s => s.ProcessorTime.TotalMilliseconds);
            // Goes on from the run where the warm-up stopped. Starting again from the first would
            // send runs this schema has already seen, which are not counted as accepted.
            var submit = await Load.SubmitAsync(http, servers, recordings, settings.Phase, settings.MaxRequests, settings.Clients);
            // Taken before the reads so that their cost stays out. If the sum rose from 4000 to
            // 10000 ms over 300 accepted runs, that makes 20 ms a run.
            submit = submit with { ServerCpuMs = servers.Sum(s => s.ProcessorTime.TotalMilliseconds) - cpu };
            var read = await Load.ReadAsync(http, servers, settings.Phase, settings.MaxRequests, settings.Clients);
            return new Row(instances, submit, read);
        }
        finally
        {
            // The order matters: DROP SCHEMA waits for sessions that hold locks on its tables, so
            // the servers and this process's pooled connections go first. CASCADE is needed
            // because PostgreSQL won't drop a schema that still holds tables.
            foreach (var s in servers) s.Dispose();
            NpgsqlConnection.ClearAllPools();
            await Sql(settings.Postgres, "DROP SCHEMA " + schema + " CASCADE");
        }
    }

    private static async Task Sql(string connection, string text)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(text, c);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, so that the server
    /// process can bind that port.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns null, which Main answers with the usage text, for an unknown option, an option
    /// without a value or a missing connection string. Numbers out of range are clamped instead:
    /// 1000 clients become 512.
    /// </summary>
    private static Settings? Parse(string[] args)
    {
        string? postgres = null;
        int[] instances = [1, 4];
        var seconds = 10.0;
        var max = 20000;
        var clients = 32;
        var workers = 0;
        // Reads name and value in pairs. A lone last argument is not reached here; the odd count
        // is refused after the loop.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--postgres": postgres = v; break;
                case "--instances": instances = [.. v.Split(',').Select(x => Math.Clamp(int.Parse(x, CultureInfo.InvariantCulture), 1, 16))]; break;
                case "--seconds": seconds = Math.Clamp(double.Parse(v, CultureInfo.InvariantCulture), 1, 120); break;
                case "--max-requests": max = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 10, 1_000_000); break;
                case "--clients": clients = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 512); break;
                case "--workers": workers = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 256); break;
                default: return null;
            }
        }
        if (args.Length % 2 != 0 || string.IsNullOrWhiteSpace(postgres)) return null;
        // Climbs from the program's folder to the one holding Marlova.sln. The closing slash is
        // trimmed because GetDirectoryName would otherwise strip only that: "/repo/tools/" must
        // lead to "/repo". Past the top of the file system it gives null, and the search throws.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Marlova.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("not in the repository");
        return new Settings(postgres, instances, TimeSpan.FromSeconds(seconds), max, clients, workers, root);
    }
}
