using Marlova.Server.Pages;
using Marlova.Server.Reporting;
using Marlova.Server.Scores;
using Marlova.Server.Site;

namespace Marlova.Server;

/// <summary>
/// The game's web site: what the game calls (the latest build, its package, reports) and the operator's listing.
/// Every instance keeps its state in the database only, so several can stand behind one load balancer.
/// </summary>
// Not static: the tests' WebApplicationFactory names the server by this type.
public sealed class Program
{
    public static async Task Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddSite(builder.Configuration);
        builder.Services.AddReports();
        builder.Services.AddScores();
        builder.Services.AddPages();

        var app = builder.Build();
        await app.MigrateDatabaseAsync();
        app.UseSite();
        app.MapSite();
        app.MapReports();
        app.MapScores();
        app.MapPages();
        await app.RunAsync();
    }
}
