namespace Marlova.Server.Site;

/// <summary>The configuration keys of the site (appsettings, environment with "__" for ":", or the command line).</summary>
public static class SiteKeys
{
    /// <summary>The latest build's number in "/latest.json"; by default this server's own build.</summary>
    public const string Build = "Site:Build";
    /// <summary>The latest build's version text in "/latest.json"; by default this server's own version.</summary>
    public const string Version = "Site:Version";
    /// <summary>The path of the installable package served as "/marlova.apk"; none by default (404).</summary>
    public const string Package = "Site:Package";
    /// <summary>The folder of the game's screenshots the home page shows (tools/site-shots.sh makes them); none by default.</summary>
    public const string Shots = "Site:Shots";
    /// <summary>The folder of the latest build's archives the home page offers for download; none by default.</summary>
    public const string Downloads = "Site:Downloads";
    /// <summary>The operator's key for the listing of reports; without one the listing is off.</summary>
    public const string OperatorKey = "Operator:Key";
    /// <summary>Addresses of the proxies whose X-Forwarded-For is believed (none by default).</summary>
    public const string KnownProxies = "ForwardedHeaders:KnownProxies";
    /// <summary>Networks ("10.0.0.0/8") of such proxies.</summary>
    public const string KnownNetworks = "ForwardedHeaders:KnownNetworks";
}
