using System.Globalization;
using Engine.Core;

namespace Marlova.Services;

// The session log, the tail and the error reports of this session.
public static partial class Reports
{
    /// <summary>
    /// Appends one entry to the tail and, until it holds <see cref="MaxLogLines"/> entries, to "session.log". The file
    /// is capped so that a looping error cannot fill the device; the tail keeps the latest lines whatever happens.
    /// </summary>
    public static void Write(string line)
    {
        lock (Lock)
        {
            Tail.Enqueue(line);
            while (Tail.Count > TailLines) Tail.Dequeue();
            if (_log == null || _lines >= MaxLogLines) return;
            _lines++;
            try { _log.WriteLine(line); }
            catch { /* a full or vanished disk must not reach whoever logged */ }
        }
    }

    /// <summary>
    /// Every log message of the process, from any thread: written as "seconds [I|W|E] message" (errors with their
    /// stack), and each distinct error reported once, up to <see cref="MaxLiveReports"/> a session. Never blocks on
    /// the network: the report is posted and forgotten.
    /// </summary>
    public static void OnLog(string message, string stack, LogType type)
    {
        try
        {
            message ??= "";
            stack ??= "";
            var seconds = Clock.Elapsed.TotalSeconds;
            var error = type is LogType.Error or LogType.Exception;
            var letter = type switch { LogType.Info => "I", LogType.Warning => "W", _ => "E" };
            var line = string.Format(CultureInfo.InvariantCulture, "{0,7:0.00} [{1}] {2}", seconds, letter, message);
            if (error && stack.Length > 0) line += "\n" + stack.TrimEnd();
            Write(line);
            if (!error) return;

            lock (Lock)
            {
                if (_live >= MaxLiveReports || !Sent.Add(message)) return;
                _live++;
            }
            var report = New(type == LogType.Exception ? "exception" : "error");
            report.message = message;
            report.stack = stack;
            report.time = (float)seconds;
            report.recording = RecordingText();
            Post(report, wait: false);
        }
        catch
        {
            // Reporting must never fail whoever logged.
        }
    }
}
