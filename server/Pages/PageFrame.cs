namespace Marlova.Server.Pages;

/// <summary>What every page shares: the head, the navigation, the footer, the answer's headers.</summary>
public static class PageFrame
{
    public const string StylePath = "/site.css";
    public const string IconPath = "/icon.svg";

    /// <summary>The page's start, up to its main part; <paramref name="current"/> is the navigation link of this page.</summary>
    public static Html Start(PageLanguage language, string title, string current)
    {
        var t = PageText.Of(language);
        var h = new Html();
        h.Raw("<!DOCTYPE html>").Open("html", "lang", language.Code()).Raw("<head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Tag("title", title).Open("link", "rel", "stylesheet", "href", StylePath)
            .Open("link", "rel", "icon", "type", "image/svg+xml", "href", IconPath).Raw("</head><body><header><nav>");
        Link(h, "/", t.Home, current, "brand");
        Link(h, PageSetup.RankingPath, t.Ranking, current);
        Link(h, PageSetup.DownloadPath, t.Download, current);
        return h.Raw("</nav></header><main>");
    }

    private static void Link(Html h, string href, string text, string current, string? cls = null)
    {
        var attributes = new List<string> { "href", href };
        if (cls != null) attributes.AddRange(["class", cls]);
        if (href == current) attributes.AddRange(["aria-current", "page"]);
        h.Tag("a", text, [.. attributes]);
    }

    /// <summary>The page whole, as the answer: HTML in its language, which the browser's Accept-Language chose.</summary>
    public static IResult End(HttpContext context, Html h, PageLanguage language, int status = StatusCodes.Status200OK)
    {
        h.Raw("</main><footer>").Text("Marlova").Raw("</footer></body></html>");
        context.Response.Headers.Vary = "Accept-Language";
        context.Response.Headers.ContentLanguage = language.Code();
        return Results.Content(h.ToString(), "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }
}
