using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Marlova.Server.Site;

namespace Marlova.Server.Pages;

/// <summary>A screenshot the home page shows: its file name and its size in pixels, read from the PNG itself.</summary>
public sealed record Shot(string Name, int Width, int Height);

/// <summary>A downloadable archive of the latest build: its platform, file name, size and SHA-256.</summary>
public sealed record Archive(string Platform, string Name, long Bytes, string Sha256);

/// <summary>
/// The files the pages offer from the configured folders: the game's screenshots ("Site:Shots") and the three
/// archives of the latest build ("Site:Downloads"). Only what is there is offered, so the pages never link a missing
/// file or show a broken image; a name is served only when the listing offers it, so no path leads out of a folder.
/// </summary>
public sealed partial class SiteFiles(IConfiguration config)
{
    /// <summary>Screenshots shown at most.</summary>
    public const int MaxShots = 6;

    /// <summary>The archives of a build, as tools/Package names them: platform, then the name's end after the version.</summary>
    public static readonly (string Platform, string Suffix)[] Platforms =
    [
        ("Linux x64", "-linux-x64.tar.gz"),
        ("Windows x64", "-win-x64.zip"),
        ("macOS arm64", "-osx-arm64.tar.gz"),
    ];

    private readonly ConcurrentDictionary<string, (long Bytes, DateTime Written, string Sha256)> _hashes = new();

    /// <summary>The screenshots in the folder, by name, that are PNG files; none without a folder.</summary>
    public List<Shot> Shots()
    {
        var shots = new List<Shot>();
        if (Folder(SiteKeys.Shots) is not { } folder) return shots;
        foreach (var path in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!ShotName().IsMatch(name) || ReadPngSize(path) is not { } size) continue;
            shots.Add(new Shot(name, size.Width, size.Height));
            if (shots.Count == MaxShots) break;
        }
        return shots;
    }

    /// <summary>The path of an offered screenshot, null for any other name.</summary>
    public string? ShotPath(string name) =>
        Shots().Find(s => s.Name == name) is { } shot ? Path.Combine(Folder(SiteKeys.Shots)!, shot.Name) : null;

    /// <summary>The latest build's archives that are in the folder, in the order of <see cref="Platforms"/>.</summary>
    public List<Archive> Archives(string version)
    {
        var archives = new List<Archive>();
        if (Folder(SiteKeys.Downloads) is not { } folder) return archives;
        foreach (var (platform, suffix) in Platforms)
        {
            var name = "marlova-" + version + suffix;
            if (!ArchiveName().IsMatch(name)) continue;
            var file = new FileInfo(Path.Combine(folder, name));
            if (!file.Exists) continue;
            archives.Add(new Archive(platform, name, file.Length, Sha256(file)));
        }
        return archives;
    }

    /// <summary>The path of an offered archive, null for any other name.</summary>
    public string? ArchivePath(string version, string name) =>
        Archives(version).Find(a => a.Name == name) is { } archive ? Path.Combine(Folder(SiteKeys.Downloads)!, archive.Name) : null;

    private string? Folder(string key) =>
        config[key] is { Length: > 0 } folder && Directory.Exists(folder) ? Path.GetFullPath(folder) : null;

    // Hashed once per version of the file (its length and time of writing), not on every page.
    private string Sha256(FileInfo file)
    {
        if (_hashes.TryGetValue(file.FullName, out var known) && known.Bytes == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Sha256;
        using var stream = file.OpenRead();
        var sha = Convert.ToHexStringLower(SHA256.HashData(stream));
        _hashes[file.FullName] = (file.Length, file.LastWriteTimeUtc, sha);
        return sha;
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height a PNG's header states; null for anything that is not a PNG.</summary>
    public static (int Width, int Height)? ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        }
        catch (IOException)
        {
            return null;
        }
        if (!head[..8].SequenceEqual(PngSignature) || !head[12..16].SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width is > 0 and <= 16384 && height is > 0 and <= 16384 ? (width, height) : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.png$")]
    private static partial Regex ShotName();

    [GeneratedRegex("^marlova-[A-Za-z0-9.+_-]{1,40}-[a-z0-9-]+\\.(tar\\.gz|zip)$")]
    private static partial Regex ArchiveName();
}
