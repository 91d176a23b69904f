using System.Net;
using Marlova.Server.Storage;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Rules;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Marlova.Server.Site;

/// <summary>The site's common parts: the database, the answers' safety headers, the proxies believed, the latest build.</summary>
public static class SiteSetup
{
    /// <summary>The largest body Kestrel lets any request send unless its endpoint says otherwise.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    /// <summary>
    /// The common services. The configuration is read when a service is first used, not here, so that settings added
    /// after this call (a test's, the command line's) count.
    /// </summary>
    public static IServiceCollection AddSite(this IServiceCollection services, IConfiguration config)
    {
        // The game's records are public fields, as the game itself writes them.
        // Markup in a text goes out escaped (\u003C), so no browser can read an answer as a page.
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.IncludeFields = true;
            o.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default;
        });
        // Each request's own lines say enough; the framework's, at information, would double every one wherever the
        // server runs without its appsettings.json beside the working folder.
        services.AddLogging(logging => logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
        services.Configure<KestrelServerOptions>(o =>
        {
            o.AddServerHeader = false;
            // Every endpoint that reads a body sets its own cap first (BoundedBody); this holds for any that forgets.
            o.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new SiteDatabase(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<RateLimiter>();
        services.AddSingleton<StoreHealth>();
        services.AddOptions<ForwardedHeadersOptions>().Configure<IConfiguration>(ConfigureProxies);
        return services;
    }

    /// <summary>
    /// Brings the database to the latest schema before the site answers anything; a database not answering yet (the
    /// site started before it) is waited for, saying so once, and again each minute it keeps the site waiting.
    /// </summary>
    public static async Task MigrateDatabaseAsync(this WebApplication app)
    {
        var db = app.Services.GetRequiredService<SiteDatabase>();
        var waitingSince = (DateTime?)null;
        var told = DateTime.MinValue;
        while (true)
        {
            try
            {
                var applied = await MigrationRunner.ApplyAsync(db, Migration.All);
                if (waitingSince != null)
                    app.Logger.LogInformation("database {Database} answers after {Seconds:0} s", db.Description, (DateTime.UtcNow - waitingSince.Value).TotalSeconds);
                app.Logger.LogInformation("database {Database}: {Count} migration(s) applied", db.Description, applied.Count);
                return;
            }
            catch (Exception e) when (StoreHealth.IsOutage(e))
            {
                waitingSince ??= DateTime.UtcNow;
                if (DateTime.UtcNow - told >= TimeSpan.FromMinutes(1))
                {
                    told = DateTime.UtcNow;
                    app.Logger.LogWarning("waiting for database {Database}: {Reason}", db.Description, e.GetBaseException().Message.ReplaceLineEndings(" "));
                }
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
        }
    }

    public static WebApplication UseSite(this WebApplication app)
    {
        // First, and at the moment the answer starts: the exception handler clears headers set before it.
        app.Use(static (context, next) =>
        {
            context.Response.OnStarting(static state => AddSafetyHeaders((HttpContext)state), context);
            return next(context);
        });
        app.UseExceptionHandler(failed => failed.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return context.Response.WriteAsJsonAsync(new { error = "server error" });
        }));
        if (ProxiesConfigured(app.Configuration)) app.UseForwardedHeaders();
        app.Use(AnswerFailuresAsync);
        return app;
    }

    // The faults of others are answered, not traced: a cut upload is the client's (400), a database outage is
    // noted once (503 with Retry-After), a request whose client left needs no answer at all.
    private static async Task AnswerFailuresAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (CutUploadException) when (!context.Response.HasStarted)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new { error = "the upload was cut off or stalled" });
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e) when (StoreHealth.IsOutage(e) && !context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<StoreHealth>().Failed(e);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = StoreHealth.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await context.Response.WriteAsJsonAsync(new { error = "the site's database is unavailable, try again shortly" });
        }
    }

    // Every answer is data: never sniffed into markup, framed, or sent on with a referrer. The pages, which are
    // markup, may use the site's own stylesheet and images and nothing else: no script, no form, no other site.
    private static Task AddSafetyHeaders(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers.ContentSecurityPolicy = context.Response.ContentType?.StartsWith("text/html", StringComparison.Ordinal) == true
            ? PagePolicy : DataPolicy;
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers["Cross-Origin-Resource-Policy"] = "same-site";
        // Behind the TLS-terminating proxy (X-Forwarded-Proto believed from it) browsers keep to https.
        if (context.Request.IsHttps) headers.StrictTransportSecurity = "max-age=31536000";
        return Task.CompletedTask;
    }

    public const string DataPolicy = "default-src 'none'; frame-ancestors 'none'";
    public const string PagePolicy = "default-src 'none'; style-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static WebApplication MapSite(this WebApplication app)
    {
        // A mistyped build number stops the start rather than failing every update check.
        _ = Latest(app.Configuration);
        // HEAD answers as GET without the body: load balancers check a site's health that way.
        app.MapMethods(LatestBuild.Path, [HttpMethods.Get, HttpMethods.Head], (IConfiguration config) => Results.Json(Latest(config)));
        app.MapGet(LatestBuild.ApkPath, Package);
        return app;
    }

    /// <summary>The configured package as an attachment; 404 when none is configured or the file is missing.</summary>
    private static IResult Package(IConfiguration config)
    {
        if (config[SiteKeys.Package] is not { Length: > 0 } path) return Results.NotFound();
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return Results.NotFound();
        return Results.File(full, PackageType, "marlova.apk", enableRangeProcessing: true);
    }

    public const string PackageType = "application/vnd.android.package-archive";

    /// <summary>The latest build as configured, else this server's own build.</summary>
    internal static LatestBuild Latest(IConfiguration config)
    {
        var version = config[SiteKeys.Version] is { Length: > 0 } v ? v : OwnVersion;
        var text = config[SiteKeys.Build];
        var build = BuildNumber.Of(version);
        if (!string.IsNullOrEmpty(text) && !int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out build))
            throw new InvalidOperationException(SiteKeys.Build + " is not a whole number: " + text);
        return new LatestBuild { build = build, version = version };
    }

    /// <summary>The version text this server was built with (the game's, from the shared build properties).</summary>
    internal static string OwnVersion =>
        typeof(SiteSetup).Assembly.GetName().Version is { } v ? v.ToString(3) : "";

    private static bool ProxiesConfigured(IConfiguration config) =>
        config.GetSection(SiteKeys.KnownProxies).GetChildren().Any() || config.GetSection(SiteKeys.KnownNetworks).GetChildren().Any();

    private static void ConfigureProxies(ForwardedHeadersOptions options, IConfiguration config)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // Only the proxies named are believed: not even this machine by default.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var p in config.GetSection(SiteKeys.KnownProxies).GetChildren())
        {
            if (!IPAddress.TryParse(p.Value, out var address)) throw new InvalidOperationException(p.Path + " is not an IP address: " + p.Value);
            options.KnownProxies.Add(address);
        }
        foreach (var n in config.GetSection(SiteKeys.KnownNetworks).GetChildren())
        {
            if (!System.Net.IPNetwork.TryParse(n.Value, out var network)) throw new InvalidOperationException(n.Path + " is not a network (10.0.0.0/8): " + n.Value);
            options.KnownIPNetworks.Add(network);
        }
    }
}
