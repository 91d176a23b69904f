/*
 * Turns the game's project into one downloadable archive per platform, working through the
 * platforms in turn and giving up at the first one that fails. Main checks the arguments before it
 * touches the disk, then fills a stage folder for each platform: Publish creates the app folder,
 * WriteIcon adds the picture to it, and WriteDesktopEntry copies that picture, so the three must
 * run in this order. Zip or TarGz then packs the stage, which is deleted afterwards. The methods
 * share no state beyond the paths passed between them.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Marlova.Tools.Package;

/// <summary>
/// Builds the archives a player downloads: the game published self-contained (no .NET needed to run it) for each
/// platform, with its icon, and on Linux a desktop entry and a launcher. Usage: Package [OUT_DIR] [-rid RID]…
/// </summary>
public static class Program
{
    private static readonly string[] AllPlatforms = ["linux-x64", "win-x64", "osx-arm64"];

    /// <summary>
    /// Returns 0 when every archive is written, 2 for arguments it cannot use, and 1 when
    /// publishing or the icon fails; archives finished before a failure stay in the output folder.
    /// </summary>
    public static int Main(string[] args)
    {
        var outDir = "dist";
        var platforms = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A "-rid" that comes last has no value to take, so it falls through to the usage
            // message, as does any other word starting with a dash. Of several folder names the
            // last one counts.
            if (args[i] == "-rid" && i + 1 < args.Length) platforms.Add(args[++i]);
            else if (!args[i].StartsWith('-')) outDir = args[i];
            else
            {
                Console.Error.WriteLine("usage: Package [OUT_DIR] [-rid linux-x64|win-x64|osx-arm64]…");
                return 2;
            }
        }
        if (platforms.Count == 0) platforms.AddRange(AllPlatforms);
        foreach (var p in platforms)
        {
            // Checked for the whole list first, so a misspelt second platform is reported before
            // the first one is built.
            if (Array.IndexOf(AllPlatforms, p) >= 0) continue;
            Console.Error.WriteLine("unknown platform " + p + "; known: " + string.Join(", ", AllPlatforms));
            return 2;
        }

        var root = RepositoryRoot();
        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);
        var version = Version(root);
        foreach (var rid in platforms)
        {
            var name = "marlova-" + version + "-" + rid;
            var stage = Path.Combine(outDir, name);
            // A run that failed leaves its stage behind; without this, old files would end up in
            // the new archive.
            if (Directory.Exists(stage)) Directory.Delete(stage, true);
            var app = Path.Combine(stage, "Marlova");
            if (!Publish(root, rid, app)) return 1;
            if (!WriteIcon(app)) return 1;
            if (rid.StartsWith("linux", StringComparison.Ordinal)) WriteDesktopEntry(stage);
            var archive = rid.StartsWith("win", StringComparison.Ordinal)
                ? Zip(stage, Path.Combine(outDir, name + ".zip"))
                : TarGz(stage, Path.Combine(outDir, name + ".tar.gz"));
            Directory.Delete(stage, true);
            // Whole megabytes, rounded down: 52,953,088 bytes is 50.5 MB and prints as 50.
            Console.WriteLine(archive + "  " + new FileInfo(archive).Length / (1024 * 1024) + " MB");
        }
        return 0;
    }

    private static bool Publish(string root, string rid, string into)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "publish", Path.Combine(root, "src", "Marlova", "Marlova.csproj"), "-c", "Release", "-r", rid,
                "--self-contained", "-p:DebugType=none", "-o", into, "-nologo", "-v", "quiet",
            },
        };
        // Nothing is redirected, so the build's messages go straight to the console and waiting
        // cannot block on a full pipe.
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine("publishing for " + rid + " failed (exit " + p.ExitCode + ")");
        return false;
    }

    /// <summary>The game draws its own icon; the published Linux build of this machine would do, but any platform's
    /// files are the same picture, so the icon is asked of the game built for this machine.</summary>
    private static bool WriteIcon(string app)
    {
        var path = Path.Combine(app, "marlova.png");
        // What follows "--" goes to the game instead of to dotnet run.
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "run", "--project", Path.Combine(RepositoryRoot(), "src", "Marlova"), "-c", "Release", "--no-launch-profile", "--", "-writeicon", path },
        };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // Exit code 0 alone is not enough: the file must be there, because it is packed and, for
        // Linux, copied.
        if (p.ExitCode == 0 && File.Exists(path)) return true;
        Console.Error.WriteLine("the icon could not be written (exit " + p.ExitCode + ")");
        return false;
    }

    private static void WriteDesktopEntry(string stage)
    {
        File.WriteAllText(Path.Combine(stage, "marlova.desktop"),
            "[Desktop Entry]\nType=Application\nName=Marlova\nComment=Run, climb, never stop\nComment[fr]=Cours, grimpe, ne t'arrête jamais\n" +
            "Exec=sh -c '\"$(dirname \"%k\")/Marlova/Marlova\"'\nIcon=marlova\nTerminal=false\nCategories=Game;ActionGame;\n");
        // Copy does not overwrite, which works because the stage was emptied at the start of this
        // platform.
        File.Copy(Path.Combine(stage, "Marlova", "marlova.png"), Path.Combine(stage, "marlova.png"));
        var launcher = Path.Combine(stage, "marlova.sh");
        File.WriteAllText(launcher, "#!/bin/sh\n# Starts the game from wherever the archive was unpacked.\nexec \"$(dirname \"$0\")/Marlova/Marlova\" \"$@\"\n");
        // The bits are 755 in octal: the owner may write, everyone may read and run. Windows has
        // no such modes, and the call throws there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(launcher, (UnixFileMode)0b111_101_101);
    }

    private static string Zip(string stage, string archive)
    {
        // CreateFromDirectory refuses to write over an existing archive, whereas File.Create in
        // TarGz simply truncates it.
        if (File.Exists(archive)) File.Delete(archive);
        ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
        return archive;
    }

    private static string TarGz(string stage, string archive)
    {
        // TarFile keeps each file's Unix mode, so the game's executable stays executable once unpacked.
        using var file = File.Create(archive);
        // Disposed before the file, in reverse order of declaration, so the last compressed bytes
        // are written by the time Main reads the archive's length.
        using var gz = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(stage, gz, includeBaseDirectory: true);
        return archive;
    }

    /// <summary>
    /// Reads the props file as plain text and takes the first line that starts with the tag:
    /// "&lt;Version&gt;1.2.0&lt;/Version&gt;" gives "1.2.0". With no such line the version is "0".
    /// </summary>
    private static string Version(string root)
    {
        foreach (var line in File.ReadLines(Path.Combine(root, "Directory.Build.props")))
        {
            var t = line.Trim();
            if (t.StartsWith("<Version>", StringComparison.Ordinal)) return t["<Version>".Length..t.IndexOf("</", StringComparison.Ordinal)];
        }
        return "0";
    }

    /// <summary>
    /// Climbs from the folder of the running binary to the nearest one holding the solution, so the
    /// tool can be started from anywhere; failing that, the current folder is used.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marlova.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
