using System.Diagnostics;
using System.Globalization;
using Engine.Context;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>
/// The developers' view of the game in the field, one per game process: every log message of the process goes to the
/// <see cref="SessionLog"/>, each distinct error is reported to the game's web site (a few per session) with the
/// <see cref="ReportedRun"/> of the game that logged it, and at start-up the earlier processes' abnormal exits are
/// reported (<see cref="ExitReports"/>). On phones always, elsewhere only with "-reports". Nothing in the game depends
/// on it: every failure in here is swallowed. Disposing it unsubscribes it from the log and closes the session log.
/// </summary>
public sealed class Reporter : IDisposable
{
    public const int MaxLiveReports = 8;

    private readonly LaunchOptions _options;
    private readonly SessionLog _log = new();
    private readonly ExitReports _exits;
    private readonly ReportSender _sender;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Log.Handler _onLog;

    // Guards the count of live reports, the set of reported messages and the graphics device's name.
    private readonly object _lock = new();
    private readonly HashSet<string> _sent = new(StringComparer.Ordinal);
    private int _live;
    private int _started;
    private bool _subscribed;

    private string _install = "";
    private string _device = "", _os = "", _gpu = "";
    private int _memory;
    private int _build;
    private string _version = "";

    /// <summary>
    /// A reporter for this command line, not started yet. Tests give the exit records and the identity to hide of
    /// their own; null means this machine's.
    /// </summary>
    public Reporter(LaunchOptions options, Func<int, IReadOnlyList<ProcessExit>?>? exitRecords = null, PrivacyScrubber? privacy = null)
    {
        _options = options;
        _exits = new ExitReports(exitRecords);
        _sender = new ReportSender(privacy ?? PrivacyScrubber.OfThisMachine());
        _onLog = OnLog;
    }

    /// <summary>
    /// The process's reporter, started before any scene object of the game exists (the command line must be known):
    /// it rotates the session log, subscribes to every log message and reports the previous processes' abnormal exits.
    /// The game's keeps running to the process's end (the log holds it), so that a crash's last lines are written;
    /// tests dispose theirs.
    /// </summary>
    public static Reporter Boot(LaunchOptions options)
    {
        var reporter = new Reporter(options);
        reporter.Start(subscribe: true);
        return reporter;
    }

    /// <summary>Reports run only when asked for on the command line.</summary>
    public bool Enabled => _options.Reports;

    /// <summary>Boot's work, once; tests that feed <see cref="OnLog"/> themselves start without the subscription.</summary>
    internal void Start(bool subscribe)
    {
        if (!Enabled || Interlocked.Exchange(ref _started, 1) == 1) return;
        try
        {
            var dir = AppPaths.DataFolder;
            _install = Installation.IdIn(dir);
            _device = Device.Model;
            _os = Device.OperatingSystem;
            _gpu = GpuText();
            _memory = Device.SystemMemoryMb;
            _build = Online.Build;
            _version = Device.AppVersion;

            var previous = _log.Open(dir);
            Write(string.Format(CultureInfo.InvariantCulture, "boot build {0} ({1}) {2} | {3} | {4} | {5} MB",
                _build, _version, _device, _os, _gpu, _memory));
            if (subscribe)
            {
                Log.Subscribe(_onLog);
                _subscribed = true;
            }
            _exits.SendPrevious(this, dir, previous);
            if (_options.ReportTest) Log.Error(GameHost.LogPrefix + "report test (-reporttest)");
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "reports off: " + e.Message);
        }
    }

    /// <summary>One entry of the session log (and its tail).</summary>
    public void Write(string line) => _log.Write(line);

    /// <summary>
    /// Every log message of the process, from any thread: written as "seconds [I|W|E] message" (errors with their
    /// stack), and each distinct error reported once, up to <see cref="MaxLiveReports"/> a session. Never blocks on
    /// the network: the report is posted and forgotten.
    /// </summary>
    public void OnLog(string message, string stack, LogType type)
    {
        try
        {
            message ??= "";
            stack ??= "";
            var seconds = _clock.Elapsed.TotalSeconds;
            var error = type is LogType.Error or LogType.Exception;
            var letter = type switch { LogType.Info => "I", LogType.Warning => "W", _ => "E" };
            var line = string.Format(CultureInfo.InvariantCulture, "{0,7:0.00} [{1}] {2}", seconds, letter, message);
            if (error && stack.Length > 0) line += "\n" + stack.TrimEnd();
            Write(line);
            if (!error) return;

            lock (_lock)
            {
                if (_live >= MaxLiveReports || !_sent.Add(message)) return;
                _live++;
            }
            var report = New(type == LogType.Exception ? "exception" : "error");
            report.message = message;
            report.stack = stack;
            report.time = (float)seconds;
            // The run of the game whose code logged the error.
            report.recording = ReportedRun.Of(EngineContext.Current).Text();
            Post(report, wait: false);
        }
        catch
        {
            // Reporting must never fail whoever logged.
        }
    }

    /// <summary>A report of this kind with the installation, build and device, and the log tail as it stands now.</summary>
    public Report New(string kind)
    {
        var tail = _log.Tail();
        string gpu;
        lock (_lock)
        {
            // The renderer names the graphics device only once it runs, after the reporter started.
            if (_gpu.StartsWith(Device.Unknown, StringComparison.Ordinal)) _gpu = GpuText();
            gpu = _gpu;
        }
        return new Report
        {
            kind = kind ?? "",
            install = _install,
            build = _build,
            version = _version,
            device = _device,
            os = _os,
            gpu = gpu,
            log = tail,
            memoryMb = _memory,
        };
    }

    /// <summary>Posts the report to the site, scrubbed; see <see cref="ReportSender.Post"/>.</summary>
    public bool Post(Report r, bool wait) => _sender.Post(r, wait);

    private static string GpuText() => Device.GraphicsDeviceName + " / " + Device.GraphicsApiVersion;

    public void Dispose()
    {
        if (_subscribed) Log.Unsubscribe(_onLog);
        _subscribed = false;
        _log.Dispose();
    }
}
