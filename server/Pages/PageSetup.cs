using System.Reflection;
using Marlova.Server.Site;

namespace Marlova.Server.Pages;

/// <summary>
/// The pages a person opens in a browser: the home page with the downloads, the ranking, each kept run's page; with
/// the stylesheet, the screenshots and the archives they use. Plain HTML written on the server, no script.
/// </summary>
public static class PageSetup
{
    public const string RankingPath = "/ranking";
    public const string DownloadPath = "/download";
    public const string RunPagePath = "/run/";
    public const string RunsPath = Scores.RunEndpoint.Path;
    public const string ShotsPath = "/shots/";
    public const string DownloadsPath = "/downloads/";

    private static readonly byte[] Style = LoadStyle();

    public static IServiceCollection AddPages(this IServiceCollection services) => services.AddSingleton<SiteFiles>();

    private const string Icon = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 32 32"><rect width="32" height="32" rx="7" fill="#0f5e78"/><circle cx="16" cy="16" r="8" fill="#f2b33d"/></svg>""";

    public static WebApplication MapPages(this WebApplication app)
    {
        app.MapGet("/", HomePage.Show);
        // The update check's install link: the home page's downloads.
        app.MapGet(DownloadPath, () => Results.Redirect("/#" + HomePage.DownloadAnchor));
        app.MapGet(RankingPath, RankingPage.ShowAsync);
        app.MapGet(RunPagePath + "{id:long}", RunPage.ShowAsync);
        app.MapGet(PageFrame.StylePath, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(Style, "text/css; charset=utf-8");
        });
        // The tab's icon: a sun on the harbour's blue. Browsers that ask for the old name get an empty answer, not a 404.
        app.MapGet(PageFrame.IconPath, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Text(Icon, "image/svg+xml; charset=utf-8");
        });
        app.MapGet("/favicon.ico", () => Results.NoContent());
        app.MapGet(ShotsPath + "{name}", (string name, HttpContext context, SiteFiles files) =>
        {
            if (files.ShotPath(name) is not { } path) return Results.NotFound();
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.File(path, "image/png");
        });
        app.MapGet(DownloadsPath + "{name}", (string name, SiteFiles files, IConfiguration config) =>
            files.ArchivePath(SiteSetup.Latest(config).version, name) is { } path
                ? Results.File(path, name.EndsWith(".zip", StringComparison.Ordinal) ? "application/zip" : "application/gzip", name,
                    enableRangeProcessing: true)
                : Results.NotFound());
        return app;
    }

    private static byte[] LoadStyle()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pages/site.css")
            ?? throw new InvalidOperationException("the stylesheet is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
