using System.Diagnostics;

namespace Marlova.Tools.SiteLoad;

/// <summary>
/// A PostgreSQL of the test's own in a temporary folder, on a unix socket only, stopped and deleted at the end.
/// PostgreSQL refuses to run as root, so as root it runs as nobody in a folder given to nobody.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    public const string User = "marlova";
    // Four instances' pools and the test's own: well above what the clients keep in flight.
    private const int MaxConnections = 400;

    private readonly string _bin;
    private readonly string _dir;
    private readonly bool _asNobody;
    private bool _started;

    private PrivatePostgres(string bin, string dir, bool asNobody)
    {
        _bin = bin;
        _dir = dir;
        _asNobody = asNobody;
    }

    public string Folder => _dir;

    /// <summary>Where the binaries are: the newest /usr/lib/postgresql/*/bin with initdb, or null.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    public static PrivatePostgres Start(string bin, bool fsync)
    {
        var dir = Directory.CreateTempSubdirectory("marlova-siteload-pg-").FullName;
        var asNobody = Environment.UserName == "root";
        var pg = new PrivatePostgres(bin, dir, asNobody);
        try
        {
            if (asNobody) Run("chown", "nobody", dir);
            pg.RunPg("initdb", "-D", pg.Data, "-U", User, "-A", "trust", "--no-sync");
            pg.RunPg("pg_ctl", "-D", pg.Data, "-l", Path.Combine(dir, "server.log"), "-w",
                "-o", $"-k {dir} -c listen_addresses= -c max_connections={MaxConnections}" + (fsync ? "" : " -F"), "start");
            pg._started = true;
            return pg;
        }
        catch
        {
            pg.Dispose();
            throw;
        }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A fresh, empty database, so that every round starts on empty boards.</summary>
    public string CreateDatabase(string name)
    {
        RunPg("createdb", "-h", _dir, "-U", User, name);
        return $"Host={_dir};Username={User};Database={name};Maximum Pool Size=100";
    }

    private void RunPg(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (_asNobody) Run("runuser", ["-u", "nobody", "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new InvalidOperationException(file + " did not finish within a minute");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(file) + " " + string.Join(' ', args) + " failed: " + errors.Result + output.Result);
    }

    public void Dispose()
    {
        if (_started)
        {
            _started = false;
            try { RunPg("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException e) { Console.Error.WriteLine("[SiteLoad] PostgreSQL did not stop cleanly: " + e.Message); }
        }
        try { Directory.Delete(_dir, true); }
        catch (IOException e) { Console.Error.WriteLine("[SiteLoad] cannot delete " + _dir + ": " + e.Message); }
    }
}
