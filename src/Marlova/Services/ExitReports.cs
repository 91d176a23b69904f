using System.Globalization;
using System.Text;
using Engine.Services;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>
/// The abnormal exits of earlier processes, reported at start-up with the previous session's log. What is worth
/// reporting and how an exit's texts are cut are static; the instance knows where the exits come from.
/// </summary>
public sealed class ExitReports
{
    /// <summary>The file in the data folder that notes the newest exit already reported.</summary>
    public const string MarkerFile = "exit-reported.txt";

    public const int MaxExits = 5;
    public const int PreviousLogLines = 400;
    public const int MaxTraceChars = ReportFormat.MaxTraceChars;
    public const int MaxTraceBytes = ReportFormat.MaxTraceBytes;

    /// <summary>Exits of processes in front of the player (or visible to them) are worth knowing about.</summary>
    public const int ForegroundImportance = 200;

    // The reasons a phone's system gives for a process exit, by number; the text is what the report server files them under.
    private static readonly string[] ReasonNames =
    [
        "Unknown", "ExitSelf", "Signaled", "LowMemory", "Crash", "CrashNative", "ANR", "InititalizationFailure",
        "PermissionChange", "ExcessiveResourceUsage", "UserRequested", "UserStopped", "DependencyDied", "Other",
        "Freezer", "PackageStateChange", "PackageUpdated",
    ];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<int, IReadOnlyList<ProcessExit>?> _records;

    /// <summary>
    /// Exits from the given records (the newest first, at most the count asked for); null asks the system, which on a
    /// desktop keeps none. Tests give records of their own.
    /// </summary>
    public ExitReports(Func<int, IReadOnlyList<ProcessExit>?>? records = null) => _records = records ?? SystemExits;

    public static string ReasonName(int reason) =>
        reason >= 0 && reason < ReasonNames.Length ? ReasonNames[reason] : reason.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Crashes, freezes and failed starts always; unexplained, signalled or low-memory kills only of a process the
    /// player was looking at (a background process is killed routinely). Normal ends never.
    /// </summary>
    public static bool Worth(int reason, int importance) => reason switch
    {
        0 or 2 or 3 => importance <= ForegroundImportance,
        4 or 5 or 6 or 7 or 9 => true,
        _ => false,
    };

    /// <summary>
    /// Reports each exit newer than the one noted in <see cref="MarkerFile"/> of the data folder, the first with the
    /// previous session's log, each noted in the reporter's session log. The note only moves on once every worthy exit
    /// was taken by the site, so none is lost to a dead connection.
    /// </summary>
    public void SendPrevious(Reporter reporter, string dir, string prevLog)
    {
        var last = ReadMarker(dir);
        var newest = last;
        IReadOnlyList<ProcessExit>? exits;
        try
        {
            exits = _records(MaxExits);
        }
        catch (Exception e)
        {
            reporter.Write("exit info unavailable: " + e.Message);
            return;
        }
        if (exits == null) return;

        var first = true;
        foreach (var x in exits)
        {
            if (x == null || x.Timestamp <= last) continue;
            newest = Math.Max(newest, x.Timestamp);
            var name = ReasonName(x.Reason);
            reporter.Write(string.Format(CultureInfo.InvariantCulture, "previous exit: {0} importance {1} status {2} {3}",
                name, x.Importance, x.Status, x.Description));
            if (!Worth(x.Reason, x.Importance)) continue;

            var r = reporter.New("exit");
            r.message = name + ": " + x.Description;
            r.exit = new ReportExit
            {
                reason = name,
                description = x.Description ?? "",
                trace = Trace(x),
                traceBase64 = RawTrace(x),
                importance = x.Importance,
                status = x.Status,
                timestamp = x.Timestamp,
                pssKb = x.PssKb,
                rssKb = x.RssKb,
            };
            if (first) r.log = ReadTail(prevLog, PreviousLogLines);
            first = false;
            if (!reporter.Post(r, wait: true)) return;
        }
        try { File.WriteAllText(Path.Combine(dir, MarkerFile), newest.ToString(CultureInfo.InvariantCulture), Utf8); }
        catch { /* the same exits are offered again next time */ }
    }

    private static IReadOnlyList<ProcessExit>? SystemExits(int max) =>
        throw new PlatformNotSupportedException("this desktop keeps no records of process exits");

    // A timestamp in decimal, with room to spare.
    private const int MaxMarkerBytes = 64;

    /// <summary>The previous session's log is read no further than this: it is capped in lines, not in their length.</summary>
    public const long MaxPreviousLogBytes = 16 * 1024 * 1024;

    private static long ReadMarker(string dir)
    {
        try
        {
            var bytes = OwnFiles.Read(Path.Combine(dir, MarkerFile), MaxMarkerBytes, out _);
            return bytes != null && long.TryParse(Utf8.GetString(bytes).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>
    /// The exit's text trace with control characters other than tab and line feed, and replacement characters, made
    /// "." so that the report stays readable; at most <see cref="MaxTraceChars"/>; empty when there is none.
    /// </summary>
    public static string Trace(ProcessExit info)
    {
        var text = info?.Trace;
        if (string.IsNullOrEmpty(text)) return "";
        var length = Math.Min(text.Length, MaxTraceChars);
        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            sb.Append((char.IsControl(c) && c != '\t' && c != '\n') || c == '\uFFFD' ? '.' : c);
        }
        return sb.ToString();
    }

    /// <summary>The exit's raw trace bytes in Base64, the first <see cref="MaxTraceBytes"/> of them; empty when none.</summary>
    public static string RawTrace(ProcessExit info)
    {
        var bytes = info?.TraceBytes;
        if (bytes == null || bytes.Length == 0) return "";
        return Convert.ToBase64String(bytes, 0, Math.Min(bytes.Length, MaxTraceBytes));
    }

    /// <summary>The file's last lines joined with "\n", or a note saying why there are none.</summary>
    public static string ReadTail(string path, int lines)
    {
        try
        {
            // Only a log the game wrote itself: a link planted in its place must not send what it points to.
            if (OwnFiles.Refusal(path, MaxPreviousLogBytes, out var kind) is { } refusal) return "(log unreadable: " + refusal + ")";
            if (kind == OwnFiles.Kind.Missing) return "(no log of the previous run)";
            var kept = new Queue<string>(Math.Max(1, lines) + 1);
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var reader = new StreamReader(stream, Utf8))
            {
                while (reader.ReadLine() is { } line)
                {
                    kept.Enqueue(line);
                    if (kept.Count > lines) kept.Dequeue();
                }
            }
            return string.Join("\n", kept);
        }
        catch (Exception e)
        {
            return "(log unreadable: " + e.Message + ")";
        }
    }
}
