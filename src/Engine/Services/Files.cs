using System.Text;
using Engine.Core;

namespace Engine.Services;

/// <summary>
/// Files in the persistent data folder, named relative to it ("session.log", "logs/old.txt"). Names that are rooted or
/// climb out of the folder are refused. Nothing here throws: failures give false or null and a warning.
/// </summary>
public static class Files
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The full path of a name inside the data folder, or null when the name would leave it.</summary>
    public static string? PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOf('\0') >= 0 || Path.IsPathRooted(name)) return null;
        var root = Path.GetFullPath(AppPaths.DataFolder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string name)
    {
        var path = Resolve(name, "check");
        try { return path != null && File.Exists(path); }
        catch { return false; }
    }

    /// <summary>The whole file as UTF-8 text, or null when it is missing or unreadable.</summary>
    public static string? ReadText(string name)
    {
        var path = Resolve(name, "read");
        if (path == null) return null;
        try { return File.Exists(path) ? File.ReadAllText(path, Utf8) : null; }
        catch (Exception e) { return Fail<string>("read", name, e); }
    }

    public static byte[]? ReadBytes(string name)
    {
        var path = Resolve(name, "read");
        if (path == null) return null;
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) { return Fail<byte[]>("read", name, e); }
    }

    /// <summary>Replaces the file's content with the text (UTF-8, no byte-order mark).</summary>
    public static bool WriteText(string name, string text) => Run("write", name, path => File.WriteAllText(path, text, Utf8));

    public static bool WriteBytes(string name, byte[] bytes) => Run("write", name, path => File.WriteAllBytes(path, bytes));

    public static bool AppendText(string name, string text) => Run("append to", name, path => File.AppendAllText(path, text, Utf8));

    /// <summary>Renames a file; false when the source is missing or the target exists and may not be replaced.</summary>
    public static bool Move(string from, string to, bool overwrite = false)
    {
        var source = Resolve(from, "move");
        if (source == null) return false;
        return Run("move " + from + " to", to, target => File.Move(source, target, overwrite));
    }

    /// <summary>Deletes a file; deleting a file that is not there succeeds.</summary>
    public static bool Delete(string name)
    {
        var path = Resolve(name, "delete");
        if (path == null) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) { Fail<object>("delete", name, e); return false; }
    }

    /// <summary>
    /// A UTF-8 writer that flushes after every write (a log that survives a crash), truncating or appending;
    /// null when the file cannot be opened. Other processes may read the file while it is open.
    /// </summary>
    public static TextWriter? OpenWriter(string name, bool append = false)
    {
        var path = Resolve(name, "open");
        if (path == null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, Utf8) { AutoFlush = true };
        }
        catch (Exception e) { return Fail<TextWriter>("open", name, e); }
    }

    private static string? Resolve(string name, string verb)
    {
        var path = PathOf(name ?? "");
        if (path == null) Log.Warning(Log.Prefix + "cannot " + verb + " file \"" + name + "\": the name must stay inside the data folder");
        return path;
    }

    private static bool Run(string verb, string name, Action<string> action)
    {
        var path = Resolve(name, verb);
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            action(path);
            return true;
        }
        catch (Exception e) { Fail<object>(verb, name, e); return false; }
    }

    private static T? Fail<T>(string verb, string name, Exception e) where T : class
    {
        Log.Warning(Log.Prefix + "cannot " + verb + " file \"" + name + "\": " + e.Message);
        return null;
    }
}
