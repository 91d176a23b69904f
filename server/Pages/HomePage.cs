/*
 * Answers "/" by appending to one Html builder in page order: PageFrame.Start writes up to the
 * main part, Show adds its blocks, and PageFrame.End closes the page and sets the language
 * headers. Words come from PageText, pictures and archives from SiteFiles. The screenshot block
 * and the archive list are left out when empty.
 */
using Marlova.Server.Site;

namespace Marlova.Server.Pages;

/// <summary>"/": what the game is, the game's own screenshots, and the latest build's archives to download.</summary>
public static class HomePage
{
    /// <summary>
    /// PageSetup redirects /download to this fragment, so the heading's id and that redirect must
    /// share it.
    /// </summary>
    public const string DownloadAnchor = "download";

    public static IResult Show(HttpContext context, SiteFiles files, IConfiguration config)
    {
        var language = PageLanguages.Of(context.Request.Headers.AcceptLanguage);
        var t = PageText.Of(language);
        var h = PageFrame.Start(language, "Marlova", "/");
        h.Tag("h1", t.Tagline).Tag("p", t.About, "class", "lead").Tag("p", t.AboutMore);
        var shots = files.Shots();
        if (shots.Count > 0)
        {
            h.Open("div", "class", "shots");
            foreach (var shot in shots)
                h.Open("img", "src", PageSetup.ShotsPath + shot.Name, "alt", t.ShotAlt,
                    "width", shot.Width.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "height", shot.Height.ToString(System.Globalization.CultureInfo.InvariantCulture));
            h.Close("div");
        }

        var latest = SiteSetup.Latest(config);
        // Written even with no archives, so the redirect still has a target.
        h.Tag("h2", t.Download, "id", DownloadAnchor);
        var archives = files.Archives(latest.version);
        h.Open("p").Text((archives.Count == 0 ? t.NoDownload : t.DownloadIntro) + " ").Tag("strong", t.Version + " " + latest.version).Close("p");
        if (archives.Count > 0)
        {
            h.Open("ul", "class", "downloads");
            foreach (var a in archives)
            {
                // The href ends in the bare archive name, which the download route looks up again
                // under the latest version.
                h.Open("li").Tag("a", a.Platform + " — " + a.Name, "href", PageSetup.DownloadsPath + a.Name, "download", a.Name)
                    .Text(" (" + t.Size + " " + Megabytes(language, a.Bytes) + " " + t.Megabytes + ")").Raw("<br>")
                    .Text(t.Checksum + " ").Tag("code", a.Sha256).Close("li");
            }
            h.Close("ul");
        }
        return PageFrame.End(context, h, language);
    }

    // "41.3" or "41,3": a size to a tenth of a megabyte, in the page's language.
    private static string Megabytes(PageLanguage language, long bytes)
    {
        // Decimal megabytes: 52,428,800 bytes gives 52.4, not 50.0. The format has no grouping, so
        // the only point French replaces is the decimal one.
        var text = (bytes / 1_000_000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return language == PageLanguage.French ? text.Replace('.', ',') : text;
    }
}
