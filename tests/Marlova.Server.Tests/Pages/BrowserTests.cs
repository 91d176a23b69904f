/*
 * Sends recorded runs to a listening site and walks its home, ranking and run pages in Chromium,
 * comparing what they show with what was sent. The walk is repeated in a new tab for each pairing
 * of Screens and Languages, against the same site and browser. The local function Load opens a
 * page and makes the checks common to all of them, then the test looks at what is special to that
 * page. A plain HttpClient sends the runs and fetches the linked files, to compare them byte for
 * byte.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Marlova.Server.Site;
using Marlova.Server.Tests.Scores;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Tests.Pages;

/// <summary>
/// The site's pages in a real browser, from a site listening on loopback: at a phone's width and a desktop's, in
/// French and English. Set MARLOVA_PAGE_SHOTS to a folder to keep a screenshot of each page there.
/// </summary>
public sealed class BrowserTests
{
    private static readonly RecordedRuns Runs = RecordedRuns.Shared;

    /// <summary>
    /// Width is also the window width the page must report, and Name goes into failure messages and
    /// screenshot names.
    /// </summary>
    private static readonly (string Name, int Width, int Height, bool Mobile)[] Screens = [("phone", 390, 844, true), ("desktop", 1366, 900, false)];
    /// <summary>
    /// Header is sent as Accept-Language; Code is the lang the page must then declare and Ranking
    /// the heading of its ranking page.
    /// </summary>
    private static readonly (string Code, string Header, string Ranking)[] Languages =
        [("fr", "fr-FR,fr;q=0.9,en;q=0.5", "Classement"), ("en", "en-GB,en;q=0.9", "Ranking")];

    [BrowserTheory, SqliteStore, PostgresStore]
    public async Task TheRankingListsTheRunsSentInOrderItsLinksLeadToThemAndNoPageOverflows(Store store)
    {
        var shots = Folder();
        var downloads = Folder();
        // The only picture in the folder, so the home page must show exactly one image.
        File.WriteAllBytes(Path.Combine(shots, "shot_01.png"), TestPng.Make(64, 36, 15, 94, 120));
        var archive = Path.Combine(downloads, "marlova-" + SiteSetup.OwnVersion + "-linux-x64.tar.gz");
        // Random content, so the download and the checksum on the page can match only if they come
        // from this very file.
        File.WriteAllBytes(archive, RandomNumberGenerator.GetBytes(3000));
        // The browser is a process of its own and can reach the site only through a real listening
        // address, hence kestrel.
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(("Site:Shots", shots), ("Site:Downloads", downloads)), kestrel: true);
        using var http = new HttpClient { BaseAddress = site.Address };

        // Sent out of order of their scores; the daily run counts on both boards.
        var sent = new List<(string Install, Recording Run, int Score)>();
        foreach (var (run, install) in new[] { (Runs.Free[0], "aaaaaaaaaaa1"), (Runs.Free[2], "bbbbbbbbbbb2"), (Runs.Daily, "ccccccccccc3"), (Runs.Free[1], "ddddddddddd4") })
        {
            var (status, body) = await http.Send(run, install).Answer();
            Assert.True(status == 200, body.GetRawText());
            sent.Add((install, run, body.GetProperty("score").GetInt32()));
        }
        var allTime = sent.OrderByDescending(s => s.Score).ToList(); // stable: an equal score sent earlier stands above
        // Kept in the order sent, not sorted by score, which is enough only as long as a single
        // daily run is sent.
        var daily = sent.Where(s => s.Run.Start.Day != 0).ToList();

        await using var browser = await Chromium.StartAsync();
        var keep = Environment.GetEnvironmentVariable("MARLOVA_PAGE_SHOTS");
        foreach (var (screen, language) in Screens.SelectMany(s => Languages.Select(l => (s, l))))
        {
            var page = await browser.OpenAsync(screen.Width, screen.Height, screen.Mobile, language.Header);
            // Opens a path in the current tab, checks what holds for every page (no failed
            // request, nothing asked of another host, right width and language, no broken image)
            // and returns what it read for further checks.
            async Task<JsonElement> Load(string path, string shot)
            {
                await page.GoAsync(new Uri(site.Address, path));
                Assert.True(page.Failed.Count == 0, path + ": " + string.Join(", ", page.Failed));
                Assert.All(page.Requested, r => Assert.StartsWith(site.Address.ToString(), r, StringComparison.Ordinal));
                // A broken image also counts as complete, so its natural width must be above zero
                // too. The href property gives absolute addresses, which the HttpClient can fetch
                // as they are.
                var seen = await page.EvalAsync("""
                    ({ lang: document.documentElement.lang, h1: document.querySelector('h1').textContent,
                       fits: document.documentElement.scrollWidth <= window.innerWidth, width: window.innerWidth,
                       images: [...document.images].map(i => i.complete && i.naturalWidth > 0),
                       links: [...document.querySelectorAll('main a')].map(a => a.href) })
                    """);
                // A phone lays out a page that declares no viewport on a much wider canvas, where
                // the overflow check would pass for nothing; the width must therefore be the
                // screen's own.
                Assert.Equal(screen.Width, seen.GetProperty("width").GetInt32());
                Assert.True(seen.GetProperty("fits").GetBoolean(), path + " is wider than the " + screen.Name + "'s screen");
                Assert.Equal(language.Code, seen.GetProperty("lang").GetString());
                Assert.All(seen.GetProperty("images").EnumerateArray(), i => Assert.True(i.GetBoolean(), path + " shows a broken image"));
                if (keep != null) await page.ScreenshotAsync(Path.Combine(keep, shot + "-" + screen.Name + "-" + language.Code + ".png"));
                return seen;
            }

            var home = await Load("/", "home");
            Assert.Equal(1, home.GetProperty("images").GetArrayLength());
            var download = Assert.Single(home.GetProperty("links").EnumerateArray(), l => l.GetString()!.Contains("/downloads/", StringComparison.Ordinal));
            Assert.Equal(File.ReadAllBytes(archive), await http.GetByteArrayAsync(download.GetString()));
            // The checksum printed beside the download must be the SHA-256 of the archive in
            // lower-case hex.
            var sha = await page.EvalAsync("document.querySelector('ul.downloads code').textContent");
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive))), sha.GetString());

            await Load("/ranking", "ranking");
            // Gives the rows of the all-time board, then those of the daily one. Everything but
            // digits is dropped from a score, as its grouping varies with the language: 12 345 and
            // 12,345 both become 12345.
            var boards = await page.EvalAsync("""
                ['all', 'daily'].map(id => [...document.querySelectorAll('#' + id + ' tbody tr')].map(tr =>
                    ({ name: tr.cells[1].textContent, score: tr.cells[2].textContent.replace(/\D/g, ''), href: tr.querySelector('a').href })))
                """);
            foreach (var (lines, expected) in new[] { (boards[0], allTime), (boards[1], daily) })
            {
                // Compares the sequences, so the order of the rows is checked along with their
                // names and scores.
                Assert.Equal(expected.Select(s => (Ranking.NameOf(s.Install), s.Score.ToString(System.Globalization.CultureInfo.InvariantCulture))),
                    lines.EnumerateArray().Select(l => (l.GetProperty("name").GetString()!, l.GetProperty("score").GetString()!)));
                for (var i = 0; i < expected.Count; i++)
                {
                    // The rows were copied out of the page, so they stay usable after Load has
                    // left the ranking.
                    var href = lines[i].GetProperty("href").GetString()!;
                    Assert.StartsWith(new Uri(site.Address, "/run/").ToString(), href, StringComparison.Ordinal);
                    var run = await Load(new Uri(href).AbsolutePath, "run");
                    // Only the end is compared, which leaves room for other words before the name.
                    Assert.EndsWith(Ranking.NameOf(expected[i].Install), run.GetProperty("h1").GetString(), StringComparison.Ordinal);
                    var recording = Assert.Single(run.GetProperty("links").EnumerateArray(), l => l.GetString()!.Contains("/runs/", StringComparison.Ordinal));
                    // The recording offered on the page must be the same bytes as those written
                    // from the run that was sent.
                    Assert.Equal(RecordingFile.Write(expected[i].Run), await http.GetByteArrayAsync(recording.GetString()));
                    var figures = await page.EvalAsync("[...document.querySelectorAll('dl.run dd')].map(d => d.textContent)");
                    // The first figure of the list is the score, again reduced to its digits.
                    Assert.Equal(expected[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        new string([.. figures[0].GetString()!.Where(char.IsAsciiDigit)]));
                }
            }
            // The loop above ended on a run's page, so the ranking is loaded again to read its
            // heading in this language.
            Assert.Equal(language.Ranking, (await Load("/ranking", "ranking")).GetProperty("h1").GetString());
        }
    }

    /// <summary>
    /// The random name keeps runs going on at the same time out of each other's files.
    /// </summary>
    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
