namespace Marlova.Server.Reporting;

/// <summary>The reports' limits, from the "Reports" section of the configuration.</summary>
public sealed class ReportOptions
{
    public const string Section = "Reports";

    /// <summary>The largest body taken, in bytes.</summary>
    public int MaxBytes { get; set; } = ReportLimits.DefaultMaxBytes;

    /// <summary>Reports taken from one installation per limit window (a session sends at most a dozen).</summary>
    public int PerInstall { get; set; } = 30;

    /// <summary>Reports taken from one address per limit window (players behind one router share it).</summary>
    public int PerAddress { get; set; } = 300;

    public int LimitWindowSeconds { get; set; } = 3600;

    /// <summary>Within this time the same report from the same installation raises a count instead of a row.</summary>
    public int DuplicateWindowSeconds { get; set; } = 86400;

    /// <summary>Wrong operator keys one address may try per limit window before it is refused outright.</summary>
    public int OperatorFailures { get; set; } = 10;
}
