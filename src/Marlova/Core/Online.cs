using System.Globalization;
using System.Text.Json;

namespace Marlova;

/// <summary>
/// The game's web addresses, build numbers and the site's description of its latest build. The game is installed
/// from its own site, so builds are compared by the number after the version text's last dot.
/// </summary>
public static class Online
{
    public const string ApkPath = "/marlova.apk";
    /// <summary>The site's page with the archive for each desktop system: a desktop player installs from there.</summary>
    public const string DownloadPath = "/download";
    public const string LatestPath = "/latest.json";

    /// <summary>The site's description of its latest build, as "/latest.json" sends it.</summary>
    public sealed class Latest
    {
        // The names are the reply's keys.
        public int build;
        public string version = "";
    }

    /// <summary>The address of the game's web site (https, or a tester's server on this machine).</summary>
    public static string Site => global::Marlova.Site.Address;

    /// <summary>Where the latest build is installed from: the download page.</summary>
    public static string InstallUrl => Site + DownloadPath;

    /// <summary>The description of the latest build.</summary>
    public static string LatestUrl => Site + LatestPath;

    /// <summary>Tests set this build's number; null takes it from the application's version text.</summary>
    internal static int? BuildOverride;

    /// <summary>This build's number: that of the application's version text.</summary>
    public static int Build => BuildOverride ?? BuildOf(Engine.Device.AppVersion);

    /// <summary>
    /// The number after the version text's last dot (the whole text when it has none): "1.4.37" gives 37, "115" gives 115;
    /// 0 when the text is empty or that part is not a plain decimal number ("2.0", "1.4.beta").
    /// </summary>
    public static int BuildOf(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var last = version[(version.LastIndexOf('.') + 1)..];
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// The reply read from its JSON text: keys other than "build" and "version" are ignored and a missing key keeps
    /// its default; null for an empty text, a text that is not one JSON object, or keys of the wrong type.
    /// </summary>
    public static Latest? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var latest = new Latest();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "build":
                        if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out latest.build)) return null;
                        break;
                    case "version":
                        if (member.Value.ValueKind == JsonValueKind.String) latest.version = member.Value.GetString() ?? "";
                        else if (member.Value.ValueKind != JsonValueKind.Null) return null;
                        break;
                }
            }
            return latest;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the site's latest build is newer than this one. A build whose own number is 0 (its version text did not
    /// give one) never sees an update, since it cannot tell what it is.
    /// </summary>
    public static bool IsNewer(Latest? latest, int build) => latest != null && build > 0 && build < latest.build;
}
