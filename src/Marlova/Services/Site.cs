using Engine.Core;
using Engine.Services;
using Marlova.Game;

namespace Marlova.Services;

/// <summary>
/// The game's web site: the build's address, or a tester's own server through MARLOVA_SITE. Reports, the update check,
/// the install link and the invitation all talk to this one address, always over https except for a server on this
/// machine, which a tester runs without a certificate.
/// </summary>
public static class Site
{
    /// <summary>The address this build talks to and invites people to.</summary>
    public const string BuiltIn = "https://marlova.app";

    /// <summary>The environment variable that points the game at another site.</summary>
    public const string Variable = "MARLOVA_SITE";

    private static readonly object _lock = new();
    private static string? _address;

    /// <summary>The site's address without a trailing slash; read from the environment once.</summary>
    public static string Address
    {
        get
        {
            string address;
            string? refusal;
            lock (_lock)
            {
                if (_address != null) return _address;
                _address = address = Resolve(Environment.GetEnvironmentVariable(Variable), out refusal);
            }
            // Logged outside the lock: log subscribers (the reports) may read the address themselves.
            if (refusal != null) Log.Warning(GameHost.LogPrefix + Variable + " refused (" + refusal + "); the game uses " + BuiltIn);
            else if (address != BuiltIn) Log.Info(GameHost.LogPrefix + "web site " + address + " (from " + Variable + ")");
            return address;
        }
    }

    /// <summary>Forgets the address so that the next read takes the environment again (tests change it).</summary>
    internal static void Reload()
    {
        lock (_lock) _address = null;
    }

    /// <summary>
    /// The address a value of MARLOVA_SITE gives: an https address, or an http one whose host is this machine
    /// (127.0.0.1, localhost, [::1]). Anything else gives the built-in address and says why in refusal;
    /// an empty value quietly gives the built-in address.
    /// </summary>
    public static string Resolve(string? value, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(value)) return BuiltIn;
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc || uri.Host.Length == 0)
            return Refuse("not an absolute web address", out refusal);
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!IsThisMachine(uri.Host)) return Refuse("plain http is only accepted for 127.0.0.1, localhost or [::1]", out refusal);
        }
        else if (uri.Scheme != Uri.UriSchemeHttps)
        {
            return Refuse("only https addresses are accepted", out refusal);
        }
        // A user name or password would travel in every report and stand in the log; paths are appended to the
        // address, so a query or fragment would swallow them.
        if (uri.UserInfo.Length > 0) return Refuse("an address with a user name or password is not accepted", out refusal);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return Refuse("the address may not carry a query or fragment", out refusal);
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>The site is a tester's plain http server on this machine (only those are accepted over http).</summary>
    public static bool IsLoopbackTest => Address.StartsWith("http://", StringComparison.Ordinal);

    private static bool IsThisMachine(string host) => Phone.IsLoopbackHost(host);

    private static string Refuse(string why, out string? refusal)
    {
        refusal = why;
        return BuiltIn;
    }
}
