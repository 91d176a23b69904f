using System.Text.Json;
using Engine.Core;
using Engine.Services;

namespace Engine.Context;

/// <summary>
/// The key-value preference store: strings and integers kept in memory and written to
/// "prefs.json" in the data folder on an explicit Flush. The file is replaced atomically
/// (a temporary file, then a rename), so a process killed while writing leaves the previous
/// content in place. An unreadable file is set aside beside the original and the store starts empty.
/// Safe to call from any thread.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    /// <summary>The largest preference file that is read; the game's own are a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const string TempSuffix = ".tmp";

    /// <summary>Where tests make the next Flush stop as if the process had been killed.</summary>
    internal enum Crash { None, DuringWrite, BeforeRename }

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Values of the file that were neither text nor integer, as JSON, until the key is set or deleted.
    private readonly Dictionary<string, string> _skipped = new(StringComparer.Ordinal);
    private bool _loaded;
    private string _path = "";
    private string? _writeFailure;

    /// <summary>Tests: the next Flush stops at this point, leaving the files as a killed process would.</summary>
    internal Crash SimulatedCrash { get; set; }

    private readonly record struct Entry(string? Text, int Number)
    {
        public bool IsInt => Text is null;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : fallback;
        }
    }

    public void SetString(string key, string value)
    {
        lock (_lock)
        {
            EnsureLoaded();
            _skipped.Remove(key);
            _entries[key] = new Entry(value ?? "", 0);
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.IsInt ? e.Number : fallback;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            EnsureLoaded();
            _skipped.Remove(key);
            _entries[key] = new Entry(null, value);
        }
    }

    /// <summary>
    /// What the key holds when it is not a text, as JSON: an integer's digits, or a value of the file that was neither
    /// text nor integer (a fraction, a number beyond the integers, an object …); null for a text or no value.
    /// </summary>
    public string? NonText(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var e)) return e.IsInt ? e.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
            return _skipped.GetValueOrDefault(key);
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            _entries.Remove(key);
            _skipped.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            _entries.Clear();
            _skipped.Clear();
        }
    }

    /// <summary>The kind of fault behind <see cref="WriteFailure"/>; None while writes go through.</summary>
    public OwnFiles.WriteFault WriteFault
    {
        get { lock (_lock) return _writeFailure == null ? OwnFiles.WriteFault.None : _fault; }
    }

    private OwnFiles.WriteFault _fault;

    /// <summary>Why the last Flush could not write the file; null while writes go through.</summary>
    public string? WriteFailure
    {
        get { lock (_lock) return _writeFailure; }
    }

    /// <summary>
    /// Writes every preference to disk now. False when the file could not be written; the values stay in memory and
    /// the previous file stays intact. The log says so once when writes start failing (or fail for another reason),
    /// and once when they go through again, however often the game tries meanwhile.
    /// </summary>
    public bool Flush()
    {
        lock (_lock)
        {
            var failure = TryFlush();
            // A simulated kill leaves the files as a dead process would, and a dead process logs nothing.
            if (ReferenceEquals(failure, Killed)) return false;
            if (failure != _writeFailure)
            {
                if (failure != null) Log.Error(Log.Prefix + "cannot write preferences to " + _path + ": " + failure);
                else Log.Info(Log.Prefix + "preferences written again to " + _path);
            }
            _writeFailure = failure;
            return failure == null;
        }
    }

    private static readonly string Killed = "killed";

    // Null when written, else why not.
    private string? TryFlush()
    {
        lock (_lock)
        {
            EnsureLoaded();
            var temp = _path + TempSuffix;
            try
            {
                var bytes = Serialize();
                var crash = SimulatedCrash;
                SimulatedCrash = Crash.None;
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, crash == Crash.DuringWrite ? bytes.Length / 2 : bytes.Length);
                    if (crash == Crash.DuringWrite) return Killed;
                    // On disk before the rename, so that the rename never exposes a half-written file.
                    fs.Flush(flushToDisk: true);
                }
                if (crash == Crash.BeforeRename) return Killed;
                File.Move(temp, _path, overwrite: true);
                return null;
            }
            catch (Exception e)
            {
                TryDelete(temp);
                _fault = OwnFiles.FaultOf(e);
                return e.Message;
            }
        }
    }

    /// <summary>
    /// Forgets what is in memory (unflushed changes included) and reads the store again from the
    /// current data folder: for tests, and after the data folder has been pointed elsewhere.
    /// </summary>
    public void Reload()
    {
        lock (_lock)
        {
            _loaded = false;
            EnsureLoaded();
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _entries.Clear();
        _skipped.Clear();
        _path = Path.Combine(AppPaths.DataFolder, FileName);
        // A temporary file left by a write that never finished is not the store; the last renamed file is.
        TryDelete(_path + TempSuffix);

        // Only a regular file of a sane size is the store: a link is not followed and a file over the cap is not
        // read at all. Either is moved aside like an unreadable file, so that the next Flush cannot overwrite it.
        // A folder in its place cannot be moved aside nor written over: the Flush says so.
        if (OwnFiles.KindOf(_path, out _) == OwnFiles.Kind.Directory) return;
        var bytes = OwnFiles.Read(_path, MaxFileBytes, out var refusal);
        if (bytes == null)
        {
            if (refusal == null) return;
            var aside = SetAside();
            Log.Error(Log.Prefix + "cannot read preferences " + _path + ", starting with empty preferences: " + refusal +
                      (aside is null ? "" : " (kept as " + Path.GetFileName(aside) + ")"));
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e)
        {
            _entries.Clear();
            _skipped.Clear();
            var aside = SetAside();
            Log.Error(Log.Prefix + "preferences unreadable, starting with empty preferences: " + e.Message +
                      (aside is null ? "" : " (kept as " + Path.GetFileName(aside) + ")"));
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the preference file does not hold a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    _entries[member.Name] = new Entry(member.Value.GetString() ?? "", 0);
                    break;
                case JsonValueKind.Number when member.Value.TryGetInt32(out var n):
                    _entries[member.Name] = new Entry(null, n);
                    break;
                default:
                    _skipped[member.Name] = member.Value.GetRawText();
                    Log.Warning(Log.Prefix + "preference " + member.Name + " ignored: neither text nor integer");
                    break;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _entries)
            {
                if (e.IsInt) w.WriteNumber(key, e.Number);
                else w.WriteString(key, e.Text);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Moves the unreadable file beside the original under a dated name, so nothing is overwritten by the next Flush.
    private string? SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = _path + ".unreadable-" + stamp;
        for (var i = 1; File.Exists(aside); i++) aside = _path + ".unreadable-" + stamp + "-" + i;
        try
        {
            File.Move(_path, aside);
            return aside;
        }
        catch (Exception e)
        {
            Log.Error(Log.Prefix + "cannot set the unreadable preferences aside: " + e.Message);
            return null;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Warning(Log.Prefix + "cannot delete " + path + ": " + e.Message);
        }
    }
}
