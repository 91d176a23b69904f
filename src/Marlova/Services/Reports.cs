using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>
/// The developers' view of the game in the field: every log message of the process goes to "session.log" in the data
/// folder and to an in-memory tail, each distinct error is reported to the game's web site (a few per session), and at
/// start-up the earlier processes' abnormal exits are reported with the previous session's log. On phones always,
/// elsewhere only with "-reports". Nothing in the game depends on it: every failure in here is swallowed.
/// </summary>
public static partial class Reports
{
    public const string ReportPath = ReportFormat.Path;
    public const int MaxLogLines = 1500;
    public const int TailLines = 120;
    public const int MaxLiveReports = 8;

    public const string LogFile = "session.log";
    public const string PreviousLogFile = "session-prev.log";
    public const string ExitMarkerFile = "exit-reported.txt";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The one lock of the service: the tail, the session log, the report counter and the set of reported messages.
    private static readonly object Lock = new();
    private static readonly Queue<string> Tail = new(TailLines + 1);
    private static readonly HashSet<string> Sent = new(StringComparer.Ordinal);
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static TextWriter? _log;
    private static int _lines;
    private static int _live;
    private static int _booted;
    private static bool _subscribed;

    private static string _dir = "";
    private static string _install = "";
    private static string _device = "", _os = "", _gpu = "";
    private static int _memory;
    private static int _build;
    private static string _version = "";

    private static LaunchOptions _options = new();

    /// <summary>Reports run only when asked for on the command line.</summary>
    public static bool Enabled => _options.Reports;

    /// <summary>The address reports are posted to.</summary>
    public static string Url => Online.Site + ReportPath;

    /// <summary>
    /// Starts the service once per process, before any scene object of the game exists (the command line must be known):
    /// rotates the session log, subscribes to every log message and reports the previous processes' abnormal exits.
    /// </summary>
    public static void Boot(LaunchOptions options) => Start(options, subscribe: true);

    /// <summary>Boot; tests that feed <see cref="OnLog"/> themselves start without the subscription.</summary>
    internal static void Start(LaunchOptions options, bool subscribe)
    {
        _options = options;
        if (!Enabled || Interlocked.Exchange(ref _booted, 1) == 1) return;
        try
        {
            _dir = AppPaths.DataFolder;
            _install = Installation.IdIn(_dir);
            _device = Device.Model;
            _os = Device.OperatingSystem;
            _gpu = GpuText();
            _memory = Device.SystemMemoryMb;
            _build = Online.Build;
            _version = Device.AppVersion;

            var current = Path.Combine(_dir, LogFile);
            var previous = Path.Combine(_dir, PreviousLogFile);
            if (File.Exists(current))
            {
                if (File.Exists(previous)) File.Delete(previous);
                File.Move(current, previous);
            }
            // Other processes may read the log while it is open; every line is flushed so that a crash keeps it.
            var stream = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, Utf8) { AutoFlush = true, NewLine = "\n" };
            lock (Lock) _log = writer;

            Write(string.Format(CultureInfo.InvariantCulture, "boot build {0} ({1}) {2} | {3} | {4} | {5} MB",
                _build, _version, _device, _os, _gpu, _memory));
            if (subscribe)
            {
                Log.Subscribe(OnLog);
                _subscribed = true;
            }
            SendPreviousExit(previous);
            if (_options.ReportTest) Log.Error(GameHost.LogPrefix + "report test (-reporttest)");
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "reports off: " + e.Message);
        }
    }

    private static string GpuText() => Device.GraphicsDeviceName + " / " + Device.GraphicsApiVersion;

    /// <summary>Tests: back to the state before Boot, with the session log closed and the clock restarted.</summary>
    internal static void ResetForTests()
    {
        if (_subscribed) Log.Unsubscribe(OnLog);
        _subscribed = false;
        lock (Lock)
        {
            _log?.Dispose();
            _log = null;
            _lines = 0;
            _live = 0;
            Tail.Clear();
            Sent.Clear();
            _dir = _install = _device = _os = _gpu = _version = "";
            _memory = _build = 0;
        }
        ExitRecords = null;
        _options = new();
        IdentityOverride = null;
        Clock.Restart();
        Volatile.Write(ref _booted, 0);
    }
}
