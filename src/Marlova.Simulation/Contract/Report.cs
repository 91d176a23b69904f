namespace Marlova.Simulation.Contract;

// What the game sends the web site when something goes wrong, and the limits both sides hold it to.
/// <summary>One error, exception or exit report. The field names and their order are the report server's keys.</summary>
public sealed class Report
{
    public string kind = "";
    public string install = "";
    public string version = "";
    public string device = "";
    public string os = "";
    public string gpu = "";
    public string message = "";
    public string stack = "";
    public string log = "";
    public int build;
    public int memoryMb;
    public float time;
    public ReportExit exit = new();
    /// <summary>The run in progress as a recording file in base64, empty when none (and in exit reports).</summary>
    public string recording = "";
}

/// <summary>How an earlier process ended, as the system recorded it; empty texts and zeros in other reports.</summary>
public sealed class ReportExit
{
    public string reason = "";
    public string description = "";
    public string trace = "";
    public string traceBase64 = "";
    public int importance;
    public int status;
    public long timestamp;
    public long pssKb;
    public long rssKb;
}

/// <summary>The limits of a report, which the game keeps to and the site checks.</summary>
public static class ReportFormat
{
    /// <summary>Where the game posts its reports on the site.</summary>
    public const string Path = "/report";
    /// <summary>Characters of an exit's trace at most.</summary>
    public const int MaxTraceChars = 60000;
    /// <summary>Bytes of an exit's binary trace at most, before base64.</summary>
    public const int MaxTraceBytes = 900000;
    /// <summary>Bytes of the run in progress's recording at most, before base64.</summary>
    public const int MaxRecordingBytes = 24 * 1024;
    /// <summary>How many characters an installation id has.</summary>
    public const int InstallIdLength = 12;

    /// <summary>An installation id of the form the game makes: 12 lower-case hexadecimal digits, nothing else.</summary>
    public static bool IsInstallId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id)
    {
        if (id is not { Length: InstallIdLength }) return false;
        foreach (var c in id)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
