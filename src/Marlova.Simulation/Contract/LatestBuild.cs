namespace Marlova.Simulation.Contract;

/// <summary>The site's description of its latest build, as "/latest.json" sends it to the game's update check.</summary>
public sealed class LatestBuild
{
    /// <summary>Where the site describes its latest build.</summary>
    public const string Path = "/latest.json";
    /// <summary>Where the site serves the installable package of its latest build.</summary>
    public const string ApkPath = "/marlova.apk";

    // The names are the reply's keys.
    public int build;
    public string version = "";
}
