using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Simulation.Replays;

namespace Marlova.Game;

/// <summary>Recordings kept in the data folder, each written to a temporary file first and moved over the old one.</summary>
public static class RecordingStore
{
    public static string BestPath => Path.Combine(AppPaths.DataFolder, "best-run" + RecordingFile.Extension);
    public static string DailyPath => Path.Combine(AppPaths.DataFolder, "daily-run" + RecordingFile.Extension);

    /// <summary>Where a best run's recording waits beside the kept one until the save names it.</summary>
    public static string PendingOf(string path) => path + ".new";

    /// <summary>
    /// "{stem}.mrec" in the folder, or "{stem}-2.mrec", "-3" … when that is taken: runs that start within the same
    /// second never write over each other.
    /// </summary>
    public static string FreePath(string dir, string stem)
    {
        var path = Path.Combine(dir, stem + RecordingFile.Extension);
        for (var n = 2; File.Exists(path) || File.Exists(path + ".tmp"); n++)
            path = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + RecordingFile.Extension);
        return path;
    }

    /// <summary>False (and an error in the log) when it could not be written; an older file stays whole.</summary>
    public static bool Write(string path, byte[] bytes) => Write(path, bytes, out _);

    /// <summary>As above, with what went wrong when it could not be written (None when it was).</summary>
    public static bool Write(string path, byte[] bytes, out OwnFiles.WriteFault failure)
    {
        failure = OwnFiles.WriteFault.None;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            failure = OwnFiles.FaultOf(e);
            Log.Error(GameHost.LogPrefix + "cannot write the recording " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The recording in a file, or null with an error GameHost.LogPrefix + "{doing}: {reason}" when it is damaged (or missing,
    /// when that is an error).
    /// </summary>
    public static Recording? Load(string path, string doing, bool missingIsError = false, bool ownFile = false) =>
        Load(path, doing, out _, missingIsError, ownFile);

    /// <summary>
    /// As above, with the reason it could not be read (empty when it was). <paramref name="ownFile"/>: a file of the
    /// game's own in its data folder, read only when it is a regular file (never through a link).
    /// </summary>
    public static Recording? Load(string path, string doing, out string reason, bool missingIsError = false, bool ownFile = false)
    {
        var bytes = Read(path, out reason, ownFile);
        if (bytes == null)
        {
            if (reason.Length == 0) reason = "there is no such recording";
            if (missingIsError) Log.Error(GameHost.LogPrefix + doing + ": no such recording");
            return null;
        }
        var recording = RecordingFile.TryRead(bytes, out reason);
        if (recording == null) Log.Error(GameHost.LogPrefix + doing + ": " + reason);
        return recording;
    }

    /// <summary>The file's bytes, or null (logged when it exists but cannot be read).</summary>
    public static byte[]? Read(string path) => Read(path, out _);

    /// <summary>
    /// As above, with the reason when the file exists but cannot be read (empty otherwise). <paramref name="ownFile"/>:
    /// a file of the game's own in its data folder, read only when it is a regular file (never through a link).
    /// </summary>
    public static byte[]? Read(string path, out string reason, bool ownFile = false)
    {
        reason = "";
        if (ownFile)
        {
            var bytes = OwnFiles.Read(path, RecordingFile.MaxBytes, out var refusal);
            if (refusal != null)
            {
                reason = refusal;
                Log.Error(GameHost.LogPrefix + "the recording " + path + " is not read: " + refusal);
            }
            return bytes;
        }
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > RecordingFile.MaxBytes)
            {
                reason = "it is larger than any recording";
                Log.Error(GameHost.LogPrefix + "the recording " + path + " is larger than any recording: ignored");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            reason = e.Message;
            Log.Error(GameHost.LogPrefix + "cannot read the recording " + path + ": " + e.Message);
            return null;
        }
    }
}
