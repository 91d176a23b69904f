using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marlova.Services;

namespace Marlova.Tools.SiteLoad;

/// <summary>
/// One site process on a loopback port of its own, with the database in its environment; its output goes to a log
/// file, since the site logs every score.
/// </summary>
public sealed class ServerInstance : IDisposable
{
    private readonly Process _process;
    private readonly StreamWriter _log;

    private ServerInstance(Process process, StreamWriter log, Uri address)
    {
        _process = process;
        _log = log;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Processor time the instance has used so far, all its threads.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static ServerInstance Start(string dll, string connection, string logFile)
    {
        var port = FreePort();
        var address = new Uri("http://127.0.0.1:" + port);
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(logFile)!,
        };
        foreach (var a in new[] { dll, "--urls", address.ToString().TrimEnd('/') }) start.ArgumentList.Add(a);
        start.Environment["ConnectionStrings__Postgres"] = connection;
        // Every client of the test comes from 127.0.0.1, where the site's limit counts one address for many players;
        // the limit per install stays as shipped (the test spreads its posts over many installs).
        start.Environment["Scores__AddressLimit"] = "100000000";
        // The clients name the address each stands for (X-Forwarded-For), as a proxy in front of the site would: the
        // players each from their own, an attacker from one.
        start.Environment["ForwardedHeaders__KnownProxies__0"] = "127.0.0.1";
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var log = new StreamWriter(logFile) { AutoFlush = false };
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start dotnet " + dll);
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerInstance(process, log, address);
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line == null) return;
        lock (log)
        {
            // The last lines of a killed instance may come after its log was closed.
            try { log.WriteLine(line); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Waits until the instance answers /latest.json; false when it exited or took longer than the timeout.</summary>
    public Task<bool> WaitReadyAsync(HttpClient client, TimeSpan timeout, CancellationToken ct) =>
        AnswersAsync(client, Address, timeout, ct, () => _process.HasExited);

    /// <summary>Waits until the site at <paramref name="site"/> answers /latest.json; false past the timeout or once <paramref name="gone"/>.</summary>
    public static async Task<bool> AnswersAsync(HttpClient client, Uri site, TimeSpan timeout, CancellationToken ct, Func<bool>? gone = null)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < timeout)
        {
            if (gone?.Invoke() == true) return false;
            try
            {
                using var answer = await client.GetAsync(new Uri(site, Online.LatestPath), ct);
                if (answer.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100, ct);
        }
        return false;
    }

    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        lock (_log) _log.Dispose();
    }
}
