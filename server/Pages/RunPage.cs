/*
 * Builds the HTML page of a single stored run, or a 404 page with a link to the ranking when the
 * store has none under that id. ShowAsync loads the run first, then its places on the boards, and
 * reads the build out of the recording itself. Everything is appended to one Html in page order:
 * figures, places, download link, start commands, and a note on the build.
 */
using System.Globalization;
using Marlova.Server.Scores;
using Marlova.Server.Site;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Pages;

/// <summary>"/run/{id}": one kept run: its player (the site's name), figures, places, and how to watch it in the game.</summary>
public static class RunPage
{
    public static async Task<IResult> ShowAsync(long id, HttpContext context, ScoreStore store, IConfiguration config)
    {
        var ct = context.RequestAborted;
        var language = PageLanguages.Of(context.Request.Headers.AcceptLanguage);
        var t = PageText.Of(language);
        var run = await store.RunAsync(id, ct);
        if (run == null)
        {
            var missing = PageFrame.Start(language, t.Run + " — Marlova", "");
            missing.Tag("h1", t.Run).Tag("p", t.NoSuchRun).Open("p").Tag("a", t.Ranking, "href", PageSetup.RankingPath).Close("p");
            return PageFrame.End(context, missing, language, StatusCodes.Status404NotFound);
        }
        var name = Ranking.NameOf(run.Install);
        var places = await store.PlacesOfRunAsync(id, ct);
        // A recording that cannot be read leaves build null; the page is still shown with its
        // figures and download link.
        var build = RecordingFile.TryRead(run.Recording, out _)?.Start.Build;

        var h = PageFrame.Start(language, t.RunOf + " " + name + " — Marlova", "");
        h.Tag("h1", t.RunOf + " " + name).Raw("<dl class=\"run\">");
        Item(h, t.Score, language.Number(run.Score));
        Item(h, t.Distance, language.Number(run.Distance) + " m");
        Item(h, t.Floor, language.Number(run.Floor));
        Item(h, t.Date, language.Date(run.At));
        // A board is either Boards.All or a day number, which is why DayStart may be called only
        // on the second branch.
        foreach (var (board, rank) in places)
            Item(h, board == Boards.All ? t.AllTime : t.DailyOf + " " + language.Date(RankingPage.DayStart(board)), t.Place(language.Number(rank)));
        h.Raw("</dl>");

        // The link's download name and the commands below share this name, so the commands fit the
        // saved file: id 42 gives run-42.mrec.
        var file = "run-" + id.ToString(CultureInfo.InvariantCulture) + ".mrec";
        h.Tag("h2", t.Watch).Open("p").Text(t.WatchHow + " ")
            .Tag("a", t.Recording + " (" + file + ")", "href", PageSetup.RunsPath + id.ToString(CultureInfo.InvariantCulture), "download", file)
            .Close("p").Tag("pre", string.Join('\n', Launchers.Select(l => l.Platform + ":  " + l.Command + " -replay " + file)));
        var latest = SiteSetup.Latest(config);
        // The second branch tests for null because build.Value would throw without a build.
        if (build == latest.build) h.Tag("p", string.Format(CultureInfo.InvariantCulture, t.WatchLatest, latest.version));
        else if (build != null) h.Tag("p", string.Format(CultureInfo.InvariantCulture, t.WatchOther, build.Value));
        h.Open("p").Tag("a", t.Ranking, "href", PageSetup.RankingPath).Close("p");
        return PageFrame.End(context, h, language);
    }

    // How each archive starts the game, from the folder it was unpacked in.
    private static readonly (string Platform, string Command)[] Launchers =
        [("Linux", "./marlova.sh"), ("Windows", "Marlova\\Marlova.exe"), ("macOS", "Marlova/Marlova")];

    private static void Item(Html h, string term, string value) => h.Tag("dt", term).Tag("dd", value);
}
