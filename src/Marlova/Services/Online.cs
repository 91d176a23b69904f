using System.Text.Json;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Rules;

namespace Marlova.Services;

/// <summary>
/// The game's web addresses, build numbers and the site's description of its latest build. The game is installed
/// from its own site, so builds are compared by the number after the version text's last dot.
/// </summary>
public static class Online
{
    public const string ApkPath = LatestBuild.ApkPath;
    public const string LatestPath = LatestBuild.Path;
    /// <summary>The site's page with the archive for each desktop system: a desktop player installs from there.</summary>
    public const string DownloadPath = "/download";

    /// <summary>The address of the game's web site (https, or a tester's server on this machine).</summary>
    public static string Site => global::Marlova.Services.Site.Address;

    /// <summary>Where the latest build is installed from: the download page.</summary>
    public static string InstallUrl => Site + DownloadPath;

    /// <summary>The description of the latest build.</summary>
    public static string LatestUrl => Site + LatestPath;

    /// <summary>Tests set this build's number; null takes it from the application's version text.</summary>
    internal static int? BuildOverride
    {
        get => BuildNumber.Override;
        set => BuildNumber.Override = value;
    }

    /// <summary>This build's number: that of the application's version text.</summary>
    public static int Build => BuildNumber.Current;

    /// <summary>The number after the version text's last dot (see <see cref="BuildNumber.Of"/>).</summary>
    public static int BuildOf(string? version) => BuildNumber.Of(version);

    /// <summary>
    /// The reply read from its JSON text: keys other than "build" and "version" are ignored and a missing key keeps
    /// its default; null for an empty text, a text that is not one JSON object, or keys of the wrong type.
    /// </summary>
    public static LatestBuild? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var latest = new LatestBuild();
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
    public static bool IsNewer(LatestBuild? latest, int build) => latest != null && build > 0 && build < latest.build;
}
