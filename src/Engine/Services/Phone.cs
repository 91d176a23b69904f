using System.Diagnostics;
using Engine.Core;

namespace Engine.Services;

/// <summary>Where the clipboard lives: the window system's in the desktop host, memory in the headless one.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>One record of how an earlier process of this application ended, as a phone's system keeps them.</summary>
public sealed class ProcessExit
{
    public int Reason;
    public int Importance;
    public int Status;
    public string Description = "";
    public long Timestamp;
    public long PssKb;
    public long RssKb;
    /// <summary>The exit's text trace; null when the system kept none.</summary>
    public string? Trace;
    /// <summary>The exit's raw trace bytes; null when the system kept none.</summary>
    public byte[]? TraceBytes;
}

/// <summary>
/// The phone services as a desktop has them: no vibration, URLs opened by the desktop's opener, no share sheet,
/// a real clipboard, and no records of earlier exits.
/// </summary>
public static class Phone
{
    private sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    private static IClipboard _clipboard = new MemoryClipboard();

    /// <summary>The last address handed to <see cref="OpenUrl"/> (headless runs open nothing and only note it).</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>A desktop has no vibration motor: nothing happens.</summary>
    public static void Vibrate() { }

    /// <summary>Whether <see cref="Vibrate"/> does anything on this machine.</summary>
    public static bool CanVibrate => false;

    /// <summary>
    /// Opens an https address in the desktop's browser (through xdg-open, with the address as a single argument and
    /// no shell); false, with a warning, for any other scheme or when no opener runs. With loopbackHttp, a plain http
    /// address on this machine (127.0.0.1, localhost, [::1]) is opened too: a tester's own server has no certificate.
    /// </summary>
    public static bool OpenUrl(string url, bool loopbackHttp = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || loopbackHttp && uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri.Host)))
        {
            Log.Warning(Log.Prefix + "refusing to open \"" + url + "\": only https addresses are opened" +
                        (loopbackHttp ? ", and http ones on this machine" : ""));
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        return _opener(uri.AbsoluteUri);
    }

    // Without a window (headless runs, tests) an address is only noted; the desktop host installs the real opener.
    private static Func<string, bool> _opener = static _ => true;

    /// <summary>Opens addresses through the desktop's opener (the desktop host does); false brings back noting only.</summary>
    public static void UseDesktopOpener(bool desktop) => _opener = desktop ? OpenOnDesktop : static _ => true;

    private static bool OpenOnDesktop(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning(Log.Prefix + "cannot open " + url + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The host names that are this machine.</summary>
    public static bool IsLoopbackHost(string host) => host is "127.0.0.1" or "localhost" or "[::1]";

    /// <summary>The system share sheet; a desktop has none, so this always throws and callers fall back to the clipboard.</summary>
    public static void Share(string text, string title) =>
        throw new PlatformNotSupportedException("this desktop has no share sheet");

    /// <summary>The system clipboard's text (empty when it holds none).</summary>
    public static string Clipboard
    {
        get
        {
            try { return _clipboard.Text ?? ""; }
            catch (Exception e) { Log.Warning(Log.Prefix + "clipboard unreadable: " + e.Message); return ""; }
        }
        set
        {
            try { _clipboard.Text = value ?? ""; }
            catch (Exception e) { Log.Warning(Log.Prefix + "clipboard not set: " + e.Message); }
        }
    }

    /// <summary>Installs the window system's clipboard (the desktop host does); null brings back the in-memory one.</summary>
    public static void SetClipboard(IClipboard? clipboard) => _clipboard = clipboard ?? new MemoryClipboard();

    /// <summary>The system's records of this application's recent process exits: a desktop keeps none.</summary>
    public static IReadOnlyList<ProcessExit> RecentExits(int max) => [];
}
