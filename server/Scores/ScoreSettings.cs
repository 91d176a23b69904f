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
    /// <summary>Wall time one replay may take before it is given up and answered busy.</summary>
    public TimeSpan ReplayTime = TimeSpan.FromSeconds(20);
    /// <summary>Simulated time a recording may last.</summary>
    public float MaxPlaySeconds = Replay.DefaultMaxSeconds;
    /// <summary>What a busy answer tells the game to wait before it tries again.</summary>
    public int RetryAfterSeconds = 30;
    /// <summary>Submissions one install may send in a window of <see cref="LimitMinutes"/>.</summary>
    public int InstallLimit = 30;
    /// <summary>Submissions one address may send in a window (several players may share an address).</summary>
    public int AddressLimit = 300;
    public int LimitMinutes = 10;

    /// <summary>
    /// Keys: Scores:Workers, Scores:QueueLength, Scores:ReplaySeconds, Scores:MaxPlaySeconds, Scores:RetryAfterSeconds,
    /// Scores:InstallLimit, Scores:AddressLimit, Scores:LimitMinutes;
    /// out-of-range values fall back to the defaults rather than turning the verifier off.
    /// </summary>
    public static ScoreSettings From(IConfiguration config, int build)
    {
        var s = new ScoreSettings { Build = build };
        var section = config.GetSection("Scores");
        if (section.GetValue<int?>("Workers") is > 0 and <= 256 and var workers) s = s with { Workers = workers, QueueLength = 4 * workers };
        if (section.GetValue<int?>("QueueLength") is > 0 and <= 100_000 and var queue) s = s with { QueueLength = queue };
        if (section.GetValue<double?>("ReplaySeconds") is >= 0 and <= 3600 and var wall) s = s with { ReplayTime = TimeSpan.FromSeconds(wall) };
        if (section.GetValue<float?>("MaxPlaySeconds") is > 0 and <= 24 * 3600 and var play) s = s with { MaxPlaySeconds = play };
        if (section.GetValue<int?>("RetryAfterSeconds") is > 0 and <= 3600 and var retry) s = s with { RetryAfterSeconds = retry };
        if (section.GetValue<int?>("InstallLimit") is > 0 and var perInstall) s = s with { InstallLimit = perInstall };
        if (section.GetValue<int?>("AddressLimit") is > 0 and var perAddress) s = s with { AddressLimit = perAddress };
        if (section.GetValue<int?>("LimitMinutes") is > 0 and <= 24 * 60 and var minutes) s = s with { LimitMinutes = minutes };
        return s;
    }
}
