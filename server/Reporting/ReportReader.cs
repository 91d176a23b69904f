using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Marlova.Simulation.Contract;

namespace Marlova.Server.Reporting;

/// <summary>
/// A report's JSON read field by field as the game writes <see cref="Report"/>: every known key must have its
/// type and stay within its length; unknown keys are ignored, a missing key keeps its default, a key twice is refused.
/// Texts lose the NUL, which PostgreSQL cannot keep, to U+FFFD.
/// </summary>
public static partial class ReportReader
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4 };

    /// <summary>The report, or null with the reason (for the client, never with its text).</summary>
    public static Report? Read(ReadOnlyMemory<byte> json, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail("the body is not a JSON object", out error);
            var r = new Report();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(member.Name)) return Fail("\"" + Short(member.Name) + "\" is given twice", out error);
                var v = member.Value;
                var exitField = "";
                var ok = member.Name switch
                {
                    "kind" => Text(v, ReportLimits.Kind, ref r.kind) && KindPattern().IsMatch(r.kind),
                    "install" => Text(v, 16, ref r.install) && IsInstall(r.install),
                    "version" => Text(v, ReportLimits.Version, ref r.version),
                    "device" => Text(v, ReportLimits.Device, ref r.device),
                    "os" => Text(v, ReportLimits.Os, ref r.os),
                    "gpu" => Text(v, ReportLimits.Gpu, ref r.gpu),
                    "message" => Text(v, ReportLimits.Message, ref r.message),
                    "stack" => Text(v, ReportLimits.Stack, ref r.stack),
                    "log" => Text(v, ReportLimits.Log, ref r.log),
                    "build" => Whole(v, ref r.build),
                    "memoryMb" => Whole(v, ref r.memoryMb),
                    "time" => Seconds(v, ref r.time),
                    "exit" => ReadExit(v, r.exit, out exitField),
                    "recording" => Text(v, ReportLimits.Recording, ref r.recording) && IsBase64(r.recording),
                    _ => true,
                };
                if (!ok) return Fail("\"" + Short(member.Name) + (exitField.Length > 0 ? "." + exitField : "") + "\" is not valid", out error);
            }
            if (r.kind.Length == 0) return Fail("\"kind\" is missing", out error);
            if (r.install.Length == 0) return Fail("\"install\" is missing", out error);
            error = "";
            return r;
        }
        catch (JsonException)
        {
            return Fail("the body is not JSON", out error);
        }
    }

    /// <summary>An installation id as the game makes it: 12 lower-case hexadecimal digits, or "?" when it has none.</summary>
    public static bool IsInstall(string id) => id == "?" || ReportFormat.IsInstallId(id);

    private static bool ReadExit(JsonElement v, ReportExit e, out string error)
    {
        error = "";
        if (v.ValueKind != JsonValueKind.Object) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in v.EnumerateObject())
        {
            var x = member.Value;
            var ok = seen.Add(member.Name) && member.Name switch
            {
                "reason" => Text(x, ReportLimits.Reason, ref e.reason),
                "description" => Text(x, ReportLimits.Description, ref e.description),
                "trace" => Text(x, ReportLimits.Trace, ref e.trace),
                "traceBase64" => Text(x, ReportLimits.TraceBase64, ref e.traceBase64) && IsBase64(e.traceBase64),
                "importance" => Whole(x, ref e.importance, min: int.MinValue),
                "status" => Whole(x, ref e.status, min: int.MinValue),
                "timestamp" => Whole(x, ref e.timestamp),
                "pssKb" => Whole(x, ref e.pssKb),
                "rssKb" => Whole(x, ref e.rssKb),
                _ => true,
            };
            if (!ok)
            {
                error = Short(member.Name);
                return false;
            }
        }
        return true;
    }

    private static bool Text(JsonElement v, int max, ref string field)
    {
        if (v.ValueKind != JsonValueKind.String) return false;
        string text;
        // An escaped unpaired surrogate ("\ud800") is no text; the game's writer never makes one.
        try { text = v.GetString() ?? ""; }
        catch (InvalidOperationException) { return false; }
        if (text.Length > max) return false;
        field = Clean(text);
        return true;
    }

    private static bool Whole(JsonElement v, ref int field, int min = 0)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min) return false;
        field = n;
        return true;
    }

    private static bool Whole(JsonElement v, ref long field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < 0) return false;
        field = n;
        return true;
    }

    private static bool Seconds(JsonElement v, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > float.MaxValue) return false;
        field = (float)d;
        return true;
    }

    private static bool IsBase64(string text) => text.Length == 0 || Base64.IsValid(text);

    /// <summary>The text without NUL and unpaired surrogates, which PostgreSQL cannot keep; the same text when it has none.</summary>
    internal static string Clean(string text)
    {
        var i = 0;
        while (i < text.Length && text[i] != '\0' && !char.IsSurrogate(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
                continue;
            }
            b.Append(c == '\0' || char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return b.ToString();
    }

    // Field names go back to the client, so a long or strange one is cut.
    private static string Short(string name) => name.Length <= 32 && NamePattern().IsMatch(name) ? name : "?";

    private static Report? Fail(string why, out string error)
    {
        error = why;
        return null;
    }

    [GeneratedRegex("^[a-z][a-z0-9_-]*$")]
    private static partial Regex KindPattern();

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex NamePattern();
}
