/*
 * Starts test sites and reads their web pages over HTTP to check language choice, headers,
 * escaping and which files are offered. The two site tests pass configuration pairs to
 * TestSite.StartAsync and then look at the answers, so they see what a browser would get. Folder
 * supplies new directories, which a test fills before the site that serves them starts. TestPng
 * supplies the one picture with real image bytes, and the other files hold plain text.
 */
using System.Net;
using Marlova.Server.Pages;
using Marlova.Server.Site;
using Marlova.Server.Tests.Scores;

namespace Marlova.Server.Tests.Pages;

public sealed class PageTests
{
    /// <summary>
    /// The q weight decides, not the position: in "fr;q=0.2, EN;q=0.3" English wins with 0.3, and
    /// the capitals do not matter. Languages the site lacks are passed over, so with de at 0.9, fr
    /// at 0.6 and en at 0.5 the answer is French. A weight that is no number does not win, and a
    /// header that is absent or names neither language gives English.
    /// </summary>
    [Theory]
    [InlineData(null, PageLanguage.English)]
    [InlineData("fr", PageLanguage.French)]
    [InlineData("fr-CH, fr;q=0.9, en;q=0.8, de;q=0.7", PageLanguage.French)]
    [InlineData("de-DE,de;q=0.9,fr;q=0.6,en;q=0.5", PageLanguage.French)]
    [InlineData("en-US,en;q=0.9,fr;q=0.8", PageLanguage.English)]
    [InlineData("fr;q=0.2, EN;q=0.3", PageLanguage.English)]
    [InlineData("es, it", PageLanguage.English)]
    [InlineData("fr;q=abc, en;q=0.1", PageLanguage.English)]
    [InlineData(",,;;q=", PageLanguage.English)]
    public void ThePagesLanguageIsTheBrowsersFirstChoiceOfFrenchOrEnglish(string? header, PageLanguage expected) =>
        Assert.Equal(expected, PageLanguages.Of(header));

    [Fact]
    public async Task PagesAreMarkupOnlyTheSitesOwnAndEscapeWhatTheyShow()
    {
        var downloads = Folder();
        var version = "1.0.7<script>x</script>";
        // A version no archive name can hold is offered nowhere; the page still shows it escaped.
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings(("Site:Version", version), ("Site:Downloads", downloads)));
        foreach (var path in new[] { "/", "/ranking", "/run/1" })
        {
            using var answer = await site.Client.GetAsync(path);
            var html = await answer.Content.ReadAsStringAsync();
            Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
            Assert.Equal(["nosniff"], answer.Headers.GetValues("X-Content-Type-Options"));
            Assert.Equal(["DENY"], answer.Headers.GetValues("X-Frame-Options"));
            // Single also fails when the header is sent twice, since a browser would then enforce
            // both policies together.
            var policy = Assert.Single(answer.Headers.GetValues("Content-Security-Policy"));
            Assert.StartsWith("default-src 'none';", policy, StringComparison.Ordinal);
            // Without a script-src of its own, a policy makes scripts fall back to default-src,
            // which is 'none' here, so the browser runs no script.
            Assert.DoesNotContain("script-src", policy, StringComparison.Ordinal);
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Contains("1.0.7&lt;script&gt;", await site.Client.GetStringAsync("/"), StringComparison.Ordinal);
        // The data the game reads keeps the policy that forbids everything.
        using var board = await site.Client.GetAsync("/leaderboard");
        // Compared whole, unlike the pages' policy, of which only the start is fixed because a
        // page has to permit more than raw data does.
        Assert.Equal("default-src 'none'; frame-ancestors 'none'", Assert.Single(board.Headers.GetValues("Content-Security-Policy")));
    }

    [Fact]
    public async Task OnlyTheFilesThereAreOfferedAndNothingOutsideTheirFolders()
    {
        var shots = Folder();
        var downloads = Folder();
        var version = SiteSetup.OwnVersion;
        File.WriteAllBytes(Path.Combine(shots, "shot_01.png"), TestPng.Make(8, 6, 200, 90, 40));
        // The name fits but the content is no PNG, so the site has to look at the bytes to leave
        // it out.
        File.WriteAllText(Path.Combine(shots, "shot_02.png"), "not a picture");
        File.WriteAllText(Path.Combine(downloads, "marlova-" + version + "-win-x64.zip"), "zip");
        File.WriteAllText(Path.Combine(downloads, "marlova-0.0.1-linux-x64.tar.gz"), "an older build");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(downloads)!, "secret.txt"), "outside");

        // The block disposes this site before the next one starts. With neither folder configured
        // the home page has to leave out both pictures and downloads, and a shot's address answers
        // 404.
        await using (var bare = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings()))
        {
            var home = await bare.Client.GetStringAsync("/");
            Assert.DoesNotContain("<img", home, StringComparison.Ordinal);
            Assert.DoesNotContain("/downloads/", home, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.NotFound, (await bare.Client.GetAsync("/shots/shot_01.png")).StatusCode);
        }

        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings(("Site:Shots", shots), ("Site:Downloads", downloads)));
        var page = await site.Client.GetStringAsync("/");
        Assert.Contains("<img src=\"/shots/shot_01.png\"", page, StringComparison.Ordinal);
        Assert.DoesNotContain("shot_02", page, StringComparison.Ordinal);
        Assert.Contains("/downloads/marlova-" + version + "-win-x64.zip", page, StringComparison.Ordinal);
        Assert.DoesNotContain("linux", page, StringComparison.Ordinal);
        Assert.Equal("zip", await site.Client.GetStringAsync("/downloads/marlova-" + version + "-win-x64.zip"));
        // The slash is sent as %2F because the client would resolve a plain "../" itself and the
        // server would never see the dots. The second picture and the older archive do exist in
        // their folders, so their 404 shows that a direct request obeys the same choice as the
        // page.
        foreach (var path in new[] { "/shots/shot_02.png", "/shots/..%2Fsecret.txt", "/downloads/marlova-0.0.1-linux-x64.tar.gz",
                     "/downloads/..%2Fsecret.txt", "/downloads/%2E%2E%2Fsecret.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await site.Client.GetAsync(path)).StatusCode);
        // The update check's install link leads to the downloads.
        using var noRedirect = site.ClientWithoutRedirects();
        // A client that follows redirects would return the home page with 200 and hide the status
        // and Location checked here.
        using var link = await noRedirect.GetAsync("/download");
        Assert.Equal(HttpStatusCode.Redirect, link.StatusCode);
        Assert.Equal("/#download", link.Headers.Location!.OriginalString);
    }

    private static string Folder()
    {
        // The GUID is in the parent's name and the returned folder lies one level below it, so a
        // file written beside "files" belongs to that one call and cannot collide with another
        // test's.
        var dir = Path.Combine(Path.GetTempPath(), "marlova-pages-" + Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
