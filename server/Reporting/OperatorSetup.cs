using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Marlova.Server.Site;
using Marlova.Server.Storage;
using Microsoft.Extensions.Options;

namespace Marlova.Server.Reporting;

/// <summary>
/// The operator's listing of reports, JSON only: "GET /operator/reports?since=&amp;kind=&amp;install=&amp;before=&amp;limit="
/// (newest first, "next" is the cursor for "before") and "GET /operator/reports/{id}" (one report whole). Allowed with
/// "Authorization: Bearer &lt;Operator:Key&gt;"; without a key configured it does not exist (404).
/// </summary>
public static partial class OperatorSetup
{
    public const int DefaultLimit = 50;
    /// <summary>
    /// A larger limit is refused with 400, not cut down to this.
    /// </summary>
    public const int MaxLimit = 200;

    public static WebApplication MapOperator(this WebApplication app)
    {
        var group = app.MapGroup("/operator");
        // The filter hangs on the group, so a route added to this group is guarded too, while one
        // mapped straight on the app would not be.
        group.AddEndpointFilter(AuthorizeAsync);
        group.MapGet("/reports", ListAsync);
        // An id that is not a whole number fails the route constraint and so never reaches
        // GetAsync.
        group.MapGet("/reports/{id:long}", GetAsync);
        return app;
    }

    /// <summary>
    /// Fields are read by hand so that a bad one is answered with its own reason. An empty "kind="
    /// or "install=" counts as absent, but an empty "since=", "before=" or "limit=" is present,
    /// fails to parse and gives 400.
    /// </summary>
    private static async Task<IResult> ListAsync(HttpContext context, ReportStore store, CancellationToken ct)
    {
        var q = context.Request.Query;
        DateTimeOffset? since = null;
        if (q["since"] is { Count: > 0 } s)
        {
            // A time without an offset is taken as UTC, so 2026-12-25 means midnight UTC whatever
            // the server's time zone.
            if (!DateTimeOffset.TryParse(s.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                return Bad("since is not a date (2026-12-25 or 2026-12-25T10:00:00Z)");
            since = at;
        }
        var kind = q["kind"].ToString() is { Length: > 0 } k ? k : null;
        // The same length and pattern that ReportReader demands on intake, so a kind refused here
        // could not have been taken as a report.
        if (kind != null && (kind.Length > ReportLimits.Kind || !KindPattern().IsMatch(kind))) return Bad("kind is not a report kind");
        var install = q["install"].ToString() is { Length: > 0 } i ? i : null;
        if (install != null && !ReportReader.IsInstall(install)) return Bad("install is not an installation id");
        long? before = null;
        if (q["before"] is { Count: > 0 } b)
        {
            // NumberStyles.None admits digits alone: "-5", "+5" and " 5" are refused.
            if (!long.TryParse(b.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return Bad("before is not a report id");
            before = n;
        }
        var limit = DefaultLimit;
        // Without a limit the default stands. A failed parse sets limit to 0, but that path
        // returns at once, so 0 never reaches the query.
        if (q["limit"] is { Count: > 0 } l && (!int.TryParse(l.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit))
            return Bad("limit is a number from 1 to " + MaxLimit);

        var list = await store.ListAsync(new ReportQuery(since, kind, install, before, limit), ct);
        // Stack, log, exit and recording are left out because the store's listing does not load
        // them; here they would look empty even where the row has them.
        var reports = list.Select(x => new
        {
            x.id,
            x.firstSeen,
            x.lastSeen,
            x.count,
            x.address,
            x.report.install,
            x.report.kind,
            x.report.build,
            x.report.version,
            x.report.device,
            x.report.os,
            x.report.gpu,
            x.report.memoryMb,
            x.report.time,
            x.report.message,
        });
        // Rows come by falling id, so the last one holds the smallest, and "before" continues
        // below it. With limit 50, a page of 50 gives that id and a page of 49 gives null. When
        // exactly 50 were left, next is still set and the following page is empty.
        return Results.Json(new { reports, next = list.Count == limit ? list[^1].id : (long?)null });
    }

    private static async Task<IResult> GetAsync(long id, ReportStore store, CancellationToken ct) =>
        await store.GetAsync(id, ct) is { } report ? Results.Json(report) : Results.Json(new { error = "no such report" }, statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// 404 without a configured key; 401 without the right one; 429 for an address that got it wrong too often. The
    /// key is compared in constant time through its hash, which also hides its length. The right key always lists:
    /// behind a proxy every client may share one address, and a guesser there must not lock the operator out. Each
    /// wrong key takes its place in the address's count before it is answered, so keys sent at once are counted
    /// exactly and no more than the allowed number get an answer other than 429.
    /// </summary>
    private static async ValueTask<object?> AuthorizeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        context.Response.Headers.CacheControl = "no-store";
        var services = context.RequestServices;
        var key = services.GetRequiredService<IConfiguration>()[SiteKeys.OperatorKey];
        if (string.IsNullOrEmpty(key)) return Results.NotFound();

        var given = context.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        // The scheme's name is case-insensitive ("bearer" is as good).
        var offered = given.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? given[Scheme.Length..].Trim() : "";
        if (CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(offered)), SHA256.HashData(Encoding.UTF8.GetBytes(key))))
            return await next(invocation);

        var o = services.GetRequiredService<IOptions<ReportOptions>>().Value;
        var limits = services.GetRequiredService<RateLimiter>();
        var window = TimeSpan.FromSeconds(o.LimitWindowSeconds);
        if (!await limits.TryTakeAsync("operator-failure:" + ClientAddress.Of(context), o.OperatorFailures, window, context.RequestAborted))
            return Results.Json(new { error = "too many wrong keys, try later" }, statusCode: StatusCodes.Status429TooManyRequests);
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlova.Server.Operator")
            .LogWarning("operator listing refused to {Address}: {Why}", ClientAddress.Of(context), offered.Length == 0 ? "no key" : "wrong key");
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Json(new { error = "the operator's key is needed" }, statusCode: StatusCodes.Status401Unauthorized);
    }

    private static IResult Bad(string error) => Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);

    [GeneratedRegex("^[a-z][a-z0-9_-]*$")]
    private static partial Regex KindPattern();
}
