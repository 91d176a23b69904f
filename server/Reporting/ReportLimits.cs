using Marlova.Simulation.Contract;

namespace Marlova.Server.Reporting;

/// <summary>
/// What a report may hold, in characters: wide enough for every report the game sends (its own caps are
/// <see cref="ReportFormat.MaxTraceChars"/>, <see cref="ReportFormat.MaxTraceBytes"/> and <see cref="ReportFormat.MaxRecordingBytes"/>),
/// narrow enough that nobody can store a book.
/// </summary>
public static class ReportLimits
{
    /// <summary>The largest body taken: an exit report with the whole raw trace (1.2 MB in base64) and its texts.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    public const int Kind = 32;
    public const int Version = 64;
    public const int Device = 256;
    public const int Os = 256;
    public const int Gpu = 512;
    public const int Message = 32 * 1024;
    public const int Stack = 256 * 1024;
    public const int Log = 1024 * 1024;
    public const int Reason = 64;
    public const int Description = 32 * 1024;
    public const int Trace = ReportFormat.MaxTraceChars;
    public const int TraceBase64 = (ReportFormat.MaxTraceBytes + 2) / 3 * 4;
    public const int Recording = (ReportFormat.MaxRecordingBytes + 2) / 3 * 4;
}
