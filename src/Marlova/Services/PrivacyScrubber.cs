using System.Text;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>What of the player's machine never leaves it: the home folder and the account name.</summary>
public sealed class PrivacyScrubber
{
    /// <summary>What stands for the account name where it appears outside the home folder's path.</summary>
    public const string AccountMark = "<user>";

    private readonly string _home;
    private readonly string _account;

    /// <summary>A scrubber of this home folder and account name (tests give their own).</summary>
    public PrivacyScrubber(string home, string account)
    {
        _home = home ?? "";
        _account = account ?? "";
    }

    /// <summary>The scrubber of this machine's home folder and account name (each empty when the system has none).</summary>
    public static PrivacyScrubber OfThisMachine()
    {
        string home = "", account = "";
        try { home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile); }
        catch { /* no home: nothing to hide there */ }
        try { account = Environment.UserName; }
        catch { /* no account name: nothing to hide */ }
        return new PrivacyScrubber(home ?? "", account ?? "");
    }

    /// <summary>A copy of the report fit to leave the machine: every text has the home folder as "~" and no account name.</summary>
    public Report Scrub(Report r)
    {
        string P(string s) => Scrub(s, _home, _account);
        var e = r.exit ?? new ReportExit();
        return new Report
        {
            kind = P(r.kind),
            install = P(r.install),
            version = P(r.version),
            device = P(r.device),
            os = P(r.os),
            gpu = P(r.gpu),
            message = P(r.message),
            stack = P(r.stack),
            log = P(r.log),
            build = r.build,
            memoryMb = r.memoryMb,
            time = r.time,
            exit = new ReportExit
            {
                reason = P(e.reason),
                description = P(e.description),
                trace = P(e.trace),
                traceBase64 = ScrubBytes(e.traceBase64, _home, _account),
                importance = e.importance,
                status = e.status,
                timestamp = e.timestamp,
                pssKb = e.pssKb,
                rssKb = e.rssKb,
            },
            // Seeds, frame times and swipes: nothing of the machine or its user.
            recording = r.recording ?? "",
        };
    }

    /// <summary>
    /// The text with the home folder (with either kind of slash) replaced by "~" wherever it begins a path, and every
    /// remaining occurrence of the account name replaced by <see cref="AccountMark"/>. A name of one or two characters
    /// is replaced only where it stands as a word, since it would otherwise hit half the letters of the text.
    /// </summary>
    public static string Scrub(string? text, string home, string account)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        home = (home ?? "").TrimEnd('/', '\\');
        // "/" or "C:" alone is no home to hide: replacing it would mangle every path.
        if (home.Length > 2)
        {
            text = ReplacePath(text, home, comparison);
            if (home.Contains('\\')) text = ReplacePath(text, home.Replace('\\', '/'), comparison);
            if (home.Contains('/')) text = ReplacePath(text, home.Replace('/', '\\'), comparison);
        }
        if (!string.IsNullOrEmpty(account)) text = ReplaceAccount(text, account);
        return text;
    }

    // The home folder where a path begins with it: "/home/al" is not the home of "/home/alice".
    private static string ReplacePath(string text, string home, StringComparison comparison)
    {
        var b = new StringBuilder(text.Length);
        var from = 0;
        for (var i = text.IndexOf(home, comparison); i >= 0; i = text.IndexOf(home, from, comparison))
        {
            var end = i + home.Length;
            if (end < text.Length && IsNameChar(text[end]))
            {
                b.Append(text, from, end - from);
                from = end;
                continue;
            }
            b.Append(text, from, i - from).Append('~');
            from = end;
        }
        return b.Append(text, from, text.Length - from).ToString();
    }

    private static string ReplaceAccount(string text, string account)
    {
        var b = new StringBuilder(text.Length);
        var from = 0;
        var wordOnly = account.Length < 3;
        for (var i = text.IndexOf(account, StringComparison.OrdinalIgnoreCase); i >= 0; i = text.IndexOf(account, from, StringComparison.OrdinalIgnoreCase))
        {
            var end = i + account.Length;
            if (wordOnly && (i > 0 && char.IsLetterOrDigit(text[i - 1]) || end < text.Length && char.IsLetterOrDigit(text[end])))
            {
                b.Append(text, from, end - from);
                from = end;
                continue;
            }
            b.Append(text, from, i - from).Append(AccountMark);
            from = end;
        }
        return b.Append(text, from, text.Length - from).ToString();
    }

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '_' or '-' or '.';

    // Raw trace bytes, byte for byte as Latin-1 characters, get the same treatment as the texts (UTF-8 names match).
    private static string ScrubBytes(string base64, string home, string account)
    {
        if (string.IsNullOrEmpty(base64)) return base64 ?? "";
        try
        {
            var latin = Encoding.Latin1.GetString(Convert.FromBase64String(base64));
            string AsLatin(string s) => Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(s ?? ""));
            return Convert.ToBase64String(Encoding.Latin1.GetBytes(Scrub(latin, AsLatin(home), AsLatin(account))));
        }
        catch (FormatException)
        {
            return "";
        }
    }
}
