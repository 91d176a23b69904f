using System.Text.Json;
using Marlova.Simulation.Contract;

namespace Marlova.Server.Reporting;

/// <summary>A report's exit record as kept in its column: the JSON of its fields, as the game sends them.</summary>
internal static class ExitJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string Write(ReportExit exit) => JsonSerializer.Serialize(exit, Options);

    /// <summary>The record read back; null when the column holds nothing readable.</summary>
    public static ReportExit? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<ReportExit>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }
}
