using System.Diagnostics;

namespace Marlova.Tools;

/// <summary>One instance of the site in a process of its own, on a loopback port; its output goes to a log file.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _log;

    private ServerProcess(Process process, string address, string log)
    {
        _process = process;
        Address = address;
        _log = log;
    }

    public string Address { get; }

    /// <summary>Processor time the instance has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts an instance; workers 0 leaves the site's own default number of replay workers.</summary>
    public static ServerProcess Start(string dll, string postgres, int port, string folder, int workers)
    {
        Directory.CreateDirectory(folder);
        var address = "http://127.0.0.1:" + port;
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", address }) info.ArgumentList.Add(a);
        // The connection string by the environment, never on a command line others can list.
        info.Environment["ConnectionStrings__Postgres"] = postgres;
        // Every submission comes from 127.0.0.1: the limits meant for players would measure only themselves.
        info.Environment["Scores__InstallLimit"] = "100000000";
        info.Environment["Scores__AddressLimit"] = "100000000";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        if (workers > 0) info.Environment["Scores__Workers"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var log = Path.Combine(folder, "server.log");
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start dotnet " + dll);
        var writer = new StreamWriter(log) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (writer) writer.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (writer) writer.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerProcess(process, address, log);
    }

    public async Task WaitReadyAsync(HttpClient http)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (_process.HasExited) break;
            try
            {
                using var answer = await http.GetAsync(Address + "/latest.json");
                if (answer.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server at " + Address + " did not start; its log " + _log + ":\n" + File.ReadAllText(_log));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10000);
        }
        _process.Dispose();
    }
}
