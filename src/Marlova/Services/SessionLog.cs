using System.Text;

namespace Marlova.Services;

/// <summary>
/// This session's log: "session.log" in the data folder, capped in lines so that a looping error cannot fill the
/// device, and an in-memory tail of the latest entries that reports carry whatever the file took. Any thread.
/// </summary>
public sealed class SessionLog : IDisposable
{
    public const string FileName = "session.log";
    public const string PreviousFileName = "session-prev.log";
    public const int MaxLines = 1500;
    public const int TailLines = 120;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // One lock for the tail and the file, so that lines from many threads stay whole and in one order.
    private readonly object _lock = new();
    private readonly Queue<string> _tail = new(TailLines + 1);
    private TextWriter? _writer;
    private int _lines;

    /// <summary>
    /// Moves the previous session's log aside (over the one before) and opens a new one in the folder; returns the
    /// previous log's path. Throws when the folder refuses, leaving the previous log where it was.
    /// </summary>
    public string Open(string dir)
    {
        var current = Path.Combine(dir, FileName);
        var previous = Path.Combine(dir, PreviousFileName);
        if (File.Exists(current))
        {
            if (File.Exists(previous)) File.Delete(previous);
            File.Move(current, previous);
        }
        // Other processes may read the log while it is open; every line is flushed so that a crash keeps it.
        var stream = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var writer = new StreamWriter(stream, Utf8) { AutoFlush = true, NewLine = "\n" };
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = writer;
        }
        return previous;
    }

    /// <summary>Appends one entry to the tail and, until it holds <see cref="MaxLines"/> entries, to the file.</summary>
    public void Write(string line)
    {
        lock (_lock)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLines) _tail.Dequeue();
            if (_writer == null || _lines >= MaxLines) return;
            _lines++;
            try { _writer.WriteLine(line); }
            catch { /* a full or vanished disk must not reach whoever logged */ }
        }
    }

    /// <summary>The tail's entries as they stand now, joined with "\n".</summary>
    public string Tail()
    {
        lock (_lock) return string.Join("\n", _tail);
    }

    /// <summary>Closes the file; later entries still reach the tail.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
