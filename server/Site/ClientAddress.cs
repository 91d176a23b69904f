using System.Net;

namespace Marlova.Server.Site;

/// <summary>The client's address as the site believes it: the connection's, or a configured proxy's X-Forwarded-For.</summary>
public static class ClientAddress
{
    /// <summary>"203.0.113.9", "2001:db8::1"; "unknown" when the host gives none (an in-process test server).</summary>
    public static string Of(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }

    /// <summary>Whether text is an address this server could have written (filters of the operator's listing).</summary>
    public static bool IsAddress(string text) => text == "unknown" || IPAddress.TryParse(text, out _);
}
