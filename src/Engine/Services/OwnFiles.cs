using System.Runtime.InteropServices;

namespace Engine.Services;

/// <summary>
/// Files a game keeps for itself in its data folder (its preferences, ids, recordings, logs), read without trusting
/// what stands there: only a regular file is read, never what a link points to, a device or a pipe, and never more
/// than the caller's cap, so that nothing planted in the folder is read, sent anywhere, or fills the memory. Writes go
/// to a temporary file that is flushed to disk and then renamed over the old one, so a kill leaves one or the other.
/// </summary>
public static class OwnFiles
{
    /// <summary>Why a file could not be written, in terms a player can act on.</summary>
    public enum WriteFault { None, DiskFull, NotAllowed, NoFolder, FolderInTheWay, Other }

    /// <summary>The kind of fault behind an exception of a write.</summary>
    public static WriteFault FaultOf(Exception e)
    {
        // On Linux the runtime keeps the system's error number as the exception's HResult.
        const int NoPermission = 1, NoEntry = 2, Denied = 13, NotDirectory = 20, IsDirectory = 21, NoSpace = 28, ReadOnlyFs = 30, OverQuota = 122;
        return e switch
        {
            UnauthorizedAccessException => WriteFault.NotAllowed,
            DirectoryNotFoundException => WriteFault.NoFolder,
            IOException { HResult: NoSpace or OverQuota } => WriteFault.DiskFull,
            IOException { HResult: NoPermission or Denied or ReadOnlyFs } => WriteFault.NotAllowed,
            IOException { HResult: NotDirectory or NoEntry } => WriteFault.NoFolder,
            IOException { HResult: IsDirectory } => WriteFault.FolderInTheWay,
            _ => WriteFault.Other,
        };
    }

    /// <summary>What stands at a path, seen without following a link.</summary>
    public enum Kind { Missing, Regular, Directory, Link, Other }

    /// <summary>What stands at the path and, for a regular file, its size in bytes.</summary>
    public static Kind KindOf(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && StatxKind(path, out var kind, out size)) return kind;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0 && info.Attributes != (FileAttributes)(-1)) return Kind.Link;
            if (Directory.Exists(path)) return Kind.Directory;
            if (!info.Exists) return Kind.Missing;
            size = info.Length;
            return Kind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Kind.Missing;
        }
    }

    /// <summary>
    /// Why the file at the path may not be read as one of the game's own (a link, not a regular file, larger than
    /// the cap); null when it may, or when nothing is there (<paramref name="kind"/> then says Missing).
    /// </summary>
    public static string? Refusal(string path, long maxBytes, out Kind kind)
    {
        kind = KindOf(path, out var size);
        return kind switch
        {
            Kind.Missing or Kind.Regular when size <= maxBytes => null,
            Kind.Regular => "it is larger than " + maxBytes + " bytes (" + size + ")",
            Kind.Link => "it is a link, not a file of the game's own",
            Kind.Directory => "it is a folder, not a file",
            _ => "it is not a regular file",
        };
    }

    /// <summary>
    /// The whole file, or null: when nothing is there (<paramref name="refusal"/> null), or when it may not be read or
    /// cannot be (<paramref name="refusal"/> says why). At most <paramref name="maxBytes"/> are ever read, even from
    /// a file that grows meanwhile.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? refusal)
    {
        refusal = Refusal(path, maxBytes, out var kind);
        if (refusal != null || kind == Kind.Missing) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (!stream.CanSeek)
            {
                refusal = "it is not a regular file";
                return null;
            }
            var length = stream.Length;
            if (length > maxBytes)
            {
                refusal = "it is larger than " + maxBytes + " bytes (" + length + ")";
                return null;
            }
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside the path, on disk before it is renamed over the old file; null
    /// when written, else why not (the old file is then untouched).
    /// </summary>
    public static string? WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            // A link or a folder planted under the temporary name is replaced, never written through.
            if (KindOf(temp, out _) is Kind.Link or Kind.Other) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    // statx(2) sees the path itself, not what a link points to; it also tells a pipe or a device from a file, which
    // the runtime's file information does not. False when the call is not there, so the caller falls back.
    private static unsafe bool StatxKind(string path, out Kind kind, out long size)
    {
        kind = Kind.Missing;
        size = 0;
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 0x1, StatxSize = 0x200;
        var buffer = stackalloc byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            const int NoEntry = 2, NotDirectory = 20;
            return errno is NoEntry or NotDirectory;
        }
        // struct statx: stx_mode is a 16-bit field at byte 28, stx_size a 64-bit one at byte 40, on every architecture.
        var mode = *(ushort*)(buffer + 28) & 0xF000;
        size = *(long*)(buffer + 40);
        kind = mode switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0xA000 => Kind.Link,
            _ => Kind.Other,
        };
        return true;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern unsafe int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
