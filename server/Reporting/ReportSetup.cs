using Marlova.Server.Site;
using Marlova.Server.Storage;
using Marlova.Simulation.Contract;
using Microsoft.Extensions.Options;

namespace Marlova.Server.Reporting;

/// <summary>The players' reports: taken at "/report", listed for the operator under "/operator/reports".</summary>
public static class ReportSetup
{
    public static IServiceCollection AddReports(this IServiceCollection services)
    {
        services.AddOptions<ReportOptions>().BindConfiguration(ReportOptions.Section)
            .Validate(o => o.MaxBytes > 0 && o.PerInstall > 0 && o.PerAddress > 0 && o.LimitWindowSeconds > 0
                && o.DuplicateWindowSeconds > 0 && o.OperatorFailures > 0, "every Reports setting is a number above 0")
            .ValidateOnStart();
        services.AddSingleton<ReportStore>();
        return services;
    }

    public static WebApplication MapReports(this WebApplication app)
    {
        app.MapPost(ReportFormat.Path, TakeAsync);
        app.MapOperator();
        return app;
    }

    /// <summary>
    /// 200 when taken (also when it only raised a duplicate's count), 400 for bad JSON or fields, 413 past the cap
    /// (refused before reading), 429 past a limit. The address is counted before the body is read, the installation
    /// once it is known.
    /// </summary>
    private static async Task<IResult> TakeAsync(HttpContext context, ReportStore store, RateLimiter limits,
        IOptions<ReportOptions> options, ILoggerFactory logs, CancellationToken ct)
    {
        var o = options.Value;
        var log = logs.CreateLogger("Marlova.Server.Reports");
        var address = ClientAddress.Of(context);
        var window = TimeSpan.FromSeconds(o.LimitWindowSeconds);
        if (!await limits.TryTakeAsync("report-address:" + address, o.PerAddress, window, ct))
            return TooMany(context, window, log, "address", address);

        var body = await BoundedBody.ReadAsync(context.Request, o.MaxBytes, ct);
        if (body == null)
        {
            log.LogInformation("report from {Address} refused: over {Max} bytes", address, o.MaxBytes);
            return Results.Json(new { error = "the report is larger than " + o.MaxBytes + " bytes" }, statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        var report = ReportReader.Read(body, out var error);
        if (report == null)
        {
            log.LogInformation("report from {Address} refused: {Error}", address, error);
            return Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);
        }
        // "?" is every installation that could not keep its id: the address limit alone holds for them.
        if (report.install != "?" && !await limits.TryTakeAsync("report-install:" + report.install, o.PerInstall, window, ct))
            return TooMany(context, window, log, "installation " + report.install, address);

        var (id, count) = await store.TakeAsync(report, address, TimeSpan.FromSeconds(o.DuplicateWindowSeconds), ct);
        log.LogInformation("report {Id} ({Kind}, build {Build}) from {Install} at {Address}, seen {Count} time(s)",
            id, report.kind, report.build, report.install, address, count);
        return Results.Json(new { taken = true, count });
    }

    private static IResult TooMany(HttpContext context, TimeSpan window, ILogger log, string who, string address)
    {
        log.LogInformation("report from {Address} refused: too many from the {Who}", address, who);
        context.Response.Headers.RetryAfter = ((int)window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new { error = "too many reports, try later" }, statusCode: StatusCodes.Status429TooManyRequests);
    }
}
