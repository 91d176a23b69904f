using System.Globalization;
using System.Reflection;

namespace Marlova.Simulation.Rules;

/// <summary>
/// This build's number, the one a recording carries and the update check compares: the number after the last dot
/// of the application's version text (the entry assembly's informational version without build metadata).
/// </summary>
public static class BuildNumber
{
    private static string? _version;

    /// <summary>Tests set this build's number; null takes it from the application's version text.</summary>
    internal static int? Override;

    /// <summary>This build's number.</summary>
    public static int Current => Override ?? Of(_version ??= ReadVersion());

    /// <summary>
    /// The number after the version text's last dot (the whole text when it has none): "1.4.37" gives 37, "115" gives 115;
    /// 0 when the text is empty or that part is not a plain decimal number ("2.0", "1.4.beta").
    /// </summary>
    public static int Of(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var last = version[(version.LastIndexOf('.') + 1)..];
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = assembly?.GetName().Version;
        return v == null ? "0" : v.ToString(3);
    }
}
