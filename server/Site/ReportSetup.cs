namespace Marlova.Server;

/// <summary>The players' reports: taken at "/report", listed for the operator.</summary>
public static class ReportSetup
{
    public static IServiceCollection AddReports(this IServiceCollection services) => services;

    public static WebApplication MapReports(this WebApplication app) => app;
}
