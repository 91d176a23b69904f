/*
 * Turns the argument list into a LaunchOptions through one table, where each row holds a switch's
 * name, kind, range, default wording and setter. Parse looks up each argument with Find, takes the
 * following one as its value where the kind needs it, and runs the row's setter only after Valid
 * accepts the text. A refused value leaves the field as LaunchOptions initialised it, and the
 * warning is worded by Expected. A new switch therefore needs a row here and a field there, plus a
 * case in Valid and Expected if its kind is new.
 */
using System.Globalization;
using Engine.Core;
using Marlova.Simulation.Replays;

namespace Marlova.Game;

/// <summary>
/// Reads the command line into <see cref="LaunchOptions"/>. A value that is missing, unreadable or out of its range
/// gets one GameHost.LogPrefix + "" warning naming the switch, the value and the default used; so does an unknown switch.
/// The first of a repeated switch counts.
/// </summary>
public static class LaunchSwitches
{
    public const float MaxStartZ = RunStart.MaxStartZ;
    public const float MaxDaySpeed = 100f;
    public const float MinShotEvery = 0.1f, MaxShotEvery = 3600f;
    public const float MaxQuitAfter = 1_000_000f;
    /// <summary>The window's sides in pixels for -window.</summary>
    public const int MinWindowSide = 200, MaxWindowSide = 8192;

    /// <summary>
    /// Flag takes no value. Folder accepts any non-empty text and checks nothing on disk, which is
    /// why the switches that name a file use it too.
    /// </summary>
    private enum Kind { Flag, Int, Float, Word, Folder, Size, Fps }

    /// <summary>
    /// Default is only the wording for warnings; the value really used is the field's initialiser
    /// in LaunchOptions, so the two must be changed together. Min and Max matter to Int, Float and
    /// Size alone.
    /// </summary>
    private sealed record Switch(string Name, Kind Kind, float Min, float Max, string Default, Action<LaunchOptions, string> Set)
    {
        /// <summary>
        /// Replaces the phrase Expected would build from the kind and range. It changes the message
        /// only: what is accepted is decided in Valid.
        /// </summary>
        public string? Words;
    }

    /// <summary>
    /// The setters parse without checking, because Parse calls them only with text that Valid has
    /// passed. Names lists the switches in this order.
    /// </summary>
    private static readonly Switch[] All =
    [
        new("-lanes", Kind.Int, 3, 5, "3", (o, v) => o.Lanes = int.Parse(v, CultureInfo.InvariantCulture)) { Words = "3 or 5" },
        new("-lang", Kind.Word, 0, 0, "the system's language", (o, v) => o.Lang = v) { Words = "fr or en" },
        new("-seed", Kind.Int, int.MinValue, int.MaxValue, "a fresh seed", (o, v) => o.Seed = int.Parse(v, CultureInfo.InvariantCulture)),
        new("-startz", Kind.Float, 0, MaxStartZ, "0", (o, v) => o.StartZ = Float(v)),
        new("-daytime", Kind.Float, 0, 1, "0.02", (o, v) => o.DayTime = Float(v)),
        new("-dayspeed", Kind.Float, 0, MaxDaySpeed, "1", (o, v) => o.DaySpeed = Float(v)),
        new("-lowgfx", Kind.Flag, 0, 0, "", (o, _) => o.LowGfx = true),
        new("-highgfx", Kind.Flag, 0, 0, "", (o, _) => o.HighGfx = true),
        new("-invite", Kind.Flag, 0, 0, "", (o, _) => o.Invite = true),
        new("-classic", Kind.Flag, 0, 0, "", (o, _) => o.Classic = true),
        new("-showroom", Kind.Flag, 0, 0, "", (o, _) => o.Showroom = true),
        new("-animlab", Kind.Flag, 0, 0, "", (o, _) => o.AnimLab = true),
        new("-autoplay", Kind.Flag, 0, 0, "", (o, _) => o.AutoPlay = true),
        new("-tour", Kind.Flag, 0, 0, "", (o, _) => o.Tour = true),
        new("-noclimb", Kind.Flag, 0, 0, "", (o, _) => o.NoClimb = true),
        new("-headless", Kind.Flag, 0, 0, "", (o, _) => o.Headless = true),
        new("-fps", Kind.Fps, 0, 0, "60", (o, v) => o.Fps = v) { Words = "jitter or a whole number of frames per second from 10 to 1000" },
        new("-window", Kind.Size, MinWindowSide, MaxWindowSide, "the largest portrait window that fits the display", (o, v) => o.Window = Size(v)!.Value),
        new("-fullscreen", Kind.Flag, 0, 0, "", (o, _) => o.FullScreen = true),
        new("-shots", Kind.Folder, 0, 0, "no screenshots", (o, v) => o.Shots = v),
        new("-shotevery", Kind.Float, MinShotEvery, MaxShotEvery, "3", (o, v) => o.ShotEvery = Float(v)),
        new("-shotscale", Kind.Int, 1, 4, "1", (o, v) => o.ShotScale = int.Parse(v, CultureInfo.InvariantCulture)),
        new("-quitafter", Kind.Float, 0, MaxQuitAfter, "0 (no quitting)", (o, v) => o.QuitAfter = Float(v)),
        new("-reports", Kind.Flag, 0, 0, "", (o, _) => o.Reports = true),
        new("-reporttest", Kind.Flag, 0, 0, "", (o, _) => o.ReportTest = true),
        new("-updatecheck", Kind.Flag, 0, 0, "", (o, _) => o.UpdateCheck = true),
        new("-stats", Kind.Flag, 0, 0, "", (o, _) => o.Stats = true),
        new("-dumpaudio", Kind.Folder, 0, 0, "no dump", (o, v) => o.DumpAudio = v),
        new("-writeicon", Kind.Folder, 0, 0, "no icon", (o, v) => o.WriteIcon = v) { Words = "a PNG file" },
        new("-replay", Kind.Folder, 0, 0, "no replay", (o, v) => o.Replay = v) { Words = "a recording file" },
        new("-recordto", Kind.Folder, 0, 0, "no recordings written", (o, v) => o.RecordTo = v),
    ];

    /// <summary>Every switch the game knows, in the order of the README's table.</summary>
    public static IEnumerable<string> Names => All.Select(s => s.Name);

    public static LaunchOptions Parse(IReadOnlyList<string> args) => Parse(args, Log.Warning);

    /// <summary>
    /// Reports each problem through warn and carries on, so one bad argument does not stop the rest
    /// from being read.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, Action<string> warn)
    {
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var sw = Find(arg);
            if (sw == null)
            {
                // A negative number such as "-5" with no switch to claim it is reported as a stray
                // argument, not as an unknown switch.
                warn(arg.StartsWith('-') && !IsNumber(arg)
                    ? GameHost.LogPrefix + "unknown switch " + arg + ": ignored"
                    : GameHost.LogPrefix + "stray argument \"" + arg + "\": ignored");
                continue;
            }
            string? value = null;
            // The next argument is the value unless it is itself a known switch: "-seed -5" reads
            // -5, while "-lanes -autoplay" leaves -lanes without a value and still turns autoplay
            // on. A misspelt switch in that place is swallowed as the value.
            if (sw.Kind != Kind.Flag && i + 1 < args.Count && Find(args[i + 1]) == null) value = args[++i];
            // Tested after the value is taken, so a repeat's value is skipped with it and not
            // reported as stray. The first one counts even when it was refused: "-lanes 4 -lanes
            // 5" warns twice and keeps 3 lanes.
            if (!seen.Add(sw.Name))
            {
                warn(GameHost.LogPrefix + sw.Name + " is given more than once: the first one counts");
                continue;
            }
            if (sw.Kind == Kind.Flag) sw.Set(o, "");
            else if (value == null) warn(GameHost.LogPrefix + sw.Name + " needs " + Expected(sw) + ": using " + sw.Default);
            else if (!Valid(sw, value)) warn(GameHost.LogPrefix + sw.Name + " " + value + ": not " + Expected(sw) + "; using " + sw.Default);
            else sw.Set(o, value);
        }
        return o;
    }

    /// <summary>
    /// Matches the exact name, case included, so "-Lanes" is unknown. Parse also uses it to tell a
    /// value from the next switch.
    /// </summary>
    private static Switch? Find(string arg)
    {
        foreach (var s in All)
            if (string.Equals(s.Name, arg, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Must refuse whatever the row's setter could not parse, so both sides use the same number
    /// styles and the invariant culture. The range alone would let 4 lanes through, hence the test
    /// by name, and IsFinite turns away the NaN and infinities that float.TryParse can return.
    /// </summary>
    private static bool Valid(Switch sw, string value) => sw.Kind switch
    {
        Kind.Int => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            && n >= sw.Min && n <= sw.Max && (sw.Name != "-lanes" || n is 3 or 5),
        Kind.Float => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f) && f >= sw.Min && f <= sw.Max,
        Kind.Word => value is "fr" or "en",
        Kind.Fps => FramePattern.TryParse(value) != null,
        Kind.Size => Size(value) is { } size && size.Width >= sw.Min && size.Width <= sw.Max && size.Height >= sw.Min && size.Height <= sw.Max,
        _ => value.Length > 0,
    };

    /// <summary>
    /// Ends the phrase "needs ..." or "not ..." in a warning. The unbounded case comes before the
    /// general Int one, so -seed asks for "an integer" while -shotscale asks for "an integer from 1
    /// to 4".
    /// </summary>
    private static string Expected(Switch sw) => sw.Words ?? sw.Kind switch
    {
        Kind.Int when sw.Min == int.MinValue => "an integer",
        Kind.Int => string.Format(CultureInfo.InvariantCulture, "an integer from {0} to {1}", sw.Min, sw.Max),
        Kind.Float => string.Format(CultureInfo.InvariantCulture, "a number from {0} to {1}", sw.Min, sw.Max),
        Kind.Size => string.Format(CultureInfo.InvariantCulture, "a size WxH, each side from {0} to {1}", sw.Min, sw.Max),
        _ => "a folder",
    };

    /// <summary>"1920x1080" as its two sides; null when it is not two whole numbers around an x.</summary>
    private static (int Width, int Height)? Size(string v)
    {
        var x = v.IndexOfAny(['x', 'X']);
        // Covers no x at all (-1), nothing before it and nothing after it.
        if (x <= 0 || x == v.Length - 1) return null;
        // NumberStyles.None allows digits only, so signs and spaces are refused; "800x600x2" fails
        // too, as its second part is "600x2". The range is left to Valid.
        return int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            ? (w, h) : null;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on a system that writes decimals with a
    /// comma.
    /// </summary>
    private static float Float(string v) => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
