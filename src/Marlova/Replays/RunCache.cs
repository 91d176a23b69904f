using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Replays;

namespace Marlova.Replays;

/// <summary>
/// Recordings of the world's runs fetched from the site, one file each in "runs-cache" in the data folder
/// ("run-ID.mrec"), so that a run watched or raced again needs no request: the bytes under a run's id never change.
/// The folder is kept within a byte cap, the file used longest ago dropped first (a file read from it counts as new).
/// Only regular files of the game's own are read; a file that cannot be read is logged and left out.
/// </summary>
public sealed class RunCache
{
    public const string Folder = "runs-cache";
    private const string Prefix = "run-";

    /// <summary>Some dozens of runs, at most a couple of the largest recordings.</summary>
    public const long DefaultCapBytes = 2L * RecordingFile.MaxBytes;

    private readonly string _dir;
    private readonly long _capBytes;

    public RunCache(string dataFolder, long capBytes = DefaultCapBytes)
    {
        _dir = Path.Combine(dataFolder, Folder);
        _capBytes = Math.Max(0, capBytes);
    }

    public string Directory => _dir;

    public long CapBytes => _capBytes;

    public string PathOf(long run) => Path.Combine(_dir, Prefix + run.ToString(CultureInfo.InvariantCulture) + RecordingFile.Extension);

    /// <summary>The kept file's bytes, null when there is none or it cannot be read (logged; the run is fetched again).</summary>
    public byte[]? Read(long run)
    {
        var path = PathOf(run);
        var bytes = OwnFiles.Read(path, RecordingFile.MaxBytes, out var refusal);
        if (refusal != null)
        {
            Log.Warning(GameHost.LogPrefix + "the kept run " + path + " is not read (" + refusal + "): it is fetched again");
            return null;
        }
        if (bytes != null)
        {
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return bytes;
    }

    /// <summary>Keeps a run's recording, then drops the oldest files while the folder is over its cap.</summary>
    public void Keep(long run, byte[] bytes)
    {
        var path = PathOf(run);
        try
        {
            System.IO.Directory.CreateDirectory(_dir);
            if (OwnFiles.WriteAtomically(path, bytes) is { } failure)
            {
                Log.Warning(GameHost.LogPrefix + "cannot keep the run " + path + ": " + failure);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(GameHost.LogPrefix + "cannot keep the run " + path + ": " + e.Message);
            return;
        }
        Trim();
    }

    /// <summary>Forgets a kept run whose file turned out not to be a recording.</summary>
    public void Drop(long run)
    {
        var path = PathOf(run);
        try
        {
            if (OwnFiles.KindOf(path, out _) is OwnFiles.Kind.Regular or OwnFiles.Kind.Link) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(GameHost.LogPrefix + "cannot remove the kept run " + path + ": " + e.Message);
        }
    }

    /// <summary>The bytes the kept runs take.</summary>
    public long Bytes => Files().Sum(static f => f.Length);

    /// <summary>Drops the files used longest ago until the folder is within its cap.</summary>
    public void Trim()
    {
        var files = Files().Select(static f => (File: f, f.Length, f.LastWriteTimeUtc)).ToList();
        var total = files.Sum(static f => f.Length);
        foreach (var (f, length, _) in files.OrderBy(static f => f.LastWriteTimeUtc))
        {
            if (total <= _capBytes) return;
            try
            {
                f.Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(GameHost.LogPrefix + "cannot remove the kept run " + f.FullName + ": " + e.Message);
            }
        }
    }

    // The folder's run files (others, and anything that is no regular file, are not the cache's).
    private List<FileInfo> Files()
    {
        try
        {
            if (!System.IO.Directory.Exists(_dir)) return [];
            return [.. new DirectoryInfo(_dir).EnumerateFiles(Prefix + "*" + RecordingFile.Extension)
                .Where(static f => (f.Attributes & FileAttributes.ReparsePoint) == 0 && IsRunName(f.Name))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(GameHost.LogPrefix + "cannot list the kept runs in " + _dir + ": " + e.Message);
            return [];
        }
    }

    private static bool IsRunName(string name)
    {
        var id = name.AsSpan(Prefix.Length, name.Length - Prefix.Length - RecordingFile.Extension.Length);
        return long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var run) && run > 0;
    }
}
