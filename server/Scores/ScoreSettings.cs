using System.Globalization;

namespace Marlova.Server.Scores;

/// <summary>How scores are verified, from the "Scores" section of the configuration and the site's build.</summary>
public sealed record ScoreSettings
{
    /// <summary>The only build whose recordings count: the one this server replays with.</summary>
    public int Build;
    /// <summary>Replays running at once on this instance.</summary>
    public int Workers = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Recordings waiting for a worker; one more is answered busy at once.</summary>
    public int QueueLength = 4 * Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Workers one address may hold at once: the others stay free for everyone else.</summary>
    public int WorkersPerAddress = Math.Max(1, Math.Max(1, Environment.ProcessorCount / 2) / 2);
    /// <summary>Recordings of one address waiting at once; one more is answered busy.</summary>
    public int QueuePerAddress = 8;
    /// <summary>Wall time one replay may take before it is given up and answered busy.</summary>
    public TimeSpan ReplayTime = TimeSpan.FromSeconds(20);
    /// <summary>Simulated time a recording may last.</summary>
    public float MaxPlaySeconds = DefaultMaxPlaySeconds;
    /// <summary>An hour of play: far beyond any run a person plays without stopping.</summary>
    public const float DefaultMaxPlaySeconds = 3600f;
    /// <summary>What a busy answer tells the game to wait before it tries again.</summary>
    public int RetryAfterSeconds = 30;
    /// <summary>Submissions one install may send in a window of <see cref="LimitMinutes"/>.</summary>
    public int InstallLimit = 30;
    /// <summary>Submissions one address may send in a window (several players may share an address).</summary>
    public int AddressLimit = 300;
    public int LimitMinutes = 10;
    /// <summary>
    /// Replay work (<see cref="ScoreRules.CostOf"/>) one install and one address may ask for in a window: the
    /// longest recording allowed fits in an install's budget, dozens of honest runs too.
    /// </summary>
    public long InstallBudget = 5_000_000;
    public long AddressBudget = 15_000_000;
    /// <summary>New install ids one address may bring in a day: a family or a café, not an army.</summary>
    public int NewInstallsPerDay = 20;
    /// <summary>
    /// Lines of each day's board that keep their recording, best first, for anyone to watch or race; at most this
    /// many times the largest recording kept a day.
    /// </summary>
    public int DailyRecordings = Boards.MaxTop;

    /// <summary>
    /// Keys: Scores:Workers, Scores:QueueLength, Scores:ReplaySeconds, Scores:MaxPlaySeconds, Scores:RetryAfterSeconds,
    /// Scores:InstallLimit, Scores:AddressLimit, Scores:LimitMinutes, Scores:WorkersPerAddress, Scores:QueuePerAddress,
    /// Scores:InstallBudget, Scores:AddressBudget, Scores:NewInstallsPerDay, Scores:DailyRecordings. A value that is no
    /// number or out of its range stops the start with its key, rather than leaving the verifier off or unbounded.
    /// </summary>
    public static ScoreSettings From(IConfiguration config, int build)
    {
        var s = new ScoreSettings { Build = build };
        var section = config.GetSection(Section);
        if (Number(section, "Workers", 1, 256) is { } workers)
            s = s with { Workers = (int)workers, QueueLength = 4 * (int)workers, WorkersPerAddress = Math.Max(1, (int)workers / 2) };
        if (Number(section, "WorkersPerAddress", 1, 256) is { } workersPerAddress) s = s with { WorkersPerAddress = (int)workersPerAddress };
        if (Number(section, "QueuePerAddress", 1, 100_000) is { } queuePerAddress) s = s with { QueuePerAddress = (int)queuePerAddress };
        if (Number(section, "InstallBudget", 1, long.MaxValue) is { } installBudget) s = s with { InstallBudget = (long)installBudget };
        if (Number(section, "AddressBudget", 1, long.MaxValue) is { } addressBudget) s = s with { AddressBudget = (long)addressBudget };
        if (Number(section, "NewInstallsPerDay", 1, int.MaxValue) is { } newInstalls) s = s with { NewInstallsPerDay = (int)newInstalls };
        if (Number(section, "DailyRecordings", 1, 100_000) is { } dailyRecordings) s = s with { DailyRecordings = (int)dailyRecordings };
        if (Number(section, "QueueLength", 1, 100_000) is { } queue) s = s with { QueueLength = (int)queue };
        if (Number(section, "ReplaySeconds", 0, 3600, whole: false) is { } wall) s = s with { ReplayTime = TimeSpan.FromSeconds(wall) };
        if (Number(section, "MaxPlaySeconds", 1, 24 * 3600, whole: false) is { } play) s = s with { MaxPlaySeconds = (float)play };
        if (Number(section, "RetryAfterSeconds", 1, 3600) is { } retry) s = s with { RetryAfterSeconds = (int)retry };
        if (Number(section, "InstallLimit", 1, int.MaxValue) is { } perInstall) s = s with { InstallLimit = (int)perInstall };
        if (Number(section, "AddressLimit", 1, int.MaxValue) is { } perAddress) s = s with { AddressLimit = (int)perAddress };
        if (Number(section, "LimitMinutes", 1, 24 * 60) is { } minutes) s = s with { LimitMinutes = (int)minutes };
        return s;
    }

    public const string Section = "Scores";

    private static double? Number(IConfigurationSection section, string key, double min, double max, bool whole = true)
    {
        var text = section[key];
        if (string.IsNullOrEmpty(text)) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value >= min && value <= max)
            || (whole && value != Math.Floor(value)))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}:{1} must be a {5}number from {2} to {3}: {4}",
                Section, key, min, max, text, whole ? "whole " : ""));
        return value;
    }
}
