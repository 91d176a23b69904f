using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Marlova.Server.Tests;

/// <summary>
/// Gives a test request the remote address named by its <see cref="Header"/>, before the site's own middleware (the
/// forwarded headers among them) sees it: the in-process server has no sockets and so no addresses.
/// </summary>
public sealed class TestAddress : IStartupFilter
{
    public const string Header = "X-Test-Remote-Address";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, then) =>
        {
            if (context.Request.Headers.Remove(Header, out var address)) context.Connection.RemoteIpAddress = IPAddress.Parse(address.ToString());
            return then(context);
        });
        next(app);
    };
}
