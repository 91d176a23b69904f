/*
 * Builds the HTML page with two score tables, the all-time board and the board of the current UTC
 * day. ShowAsync takes the language from Accept-Language and reads both boards before any markup
 * is started; Board then appends one section per list to the same Html, so call order is page
 * order. DayStart also serves the run page.
 */
using Marlova.Server.Scores;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Pages;

/// <summary>"/ranking": the all-time board's top and today's daily board's top, each line linking to its run's page.</summary>
public static class RankingPage
{
    public static async Task<IResult> ShowAsync(HttpContext context, ScoreStore store, TimeProvider clock)
    {
        var ct = context.RequestAborted;
        var language = PageLanguages.Of(context.Request.Headers.AcceptLanguage);
        var t = PageText.Of(language);
        var today = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime);
        var all = await store.TopAsync(Boards.All, Boards.MaxTop, ct);
        var daily = await store.TopAsync(today, Boards.MaxTop, ct);

        var h = PageFrame.Start(language, t.Ranking + " — Marlova", PageSetup.RankingPath);
        h.Tag("h1", t.Ranking).Tag("p", t.WhatCounts).Open("div", "class", "boards");
        Board(h, language, t.AllTime, "all", all);
        Board(h, language, t.Daily + " — " + language.Date(DayStart(today)), "daily", daily);
        h.Close("div");
        return PageFrame.End(context, h, language);
    }

    private static void Board(Html h, PageLanguage language, string title, string id, List<StoredPlace> lines)
    {
        var t = PageText.Of(language);
        h.Open("section", "id", id).Tag("h2", title);
        // An empty board still gets its heading and a sentence, and the section must be closed
        // here because the closing tags below are skipped.
        if (lines.Count == 0)
        {
            h.Tag("p", t.EmptyBoard).Close("section");
            return;
        }
        h.Raw("<table><thead><tr>").Tag("th", t.Rank, "class", "n").Tag("th", t.Player).Tag("th", t.Score, "class", "n")
            .Raw("</tr></thead><tbody>");
        foreach (var line in lines)
        {
            h.Raw("<tr>").Tag("td", language.Number(line.Rank), "class", "n").Open("td", "class", "name");
            var name = Ranking.NameOf(line.Install);
            // Only a positive run number has a page to link to; other places show the bare name.
            if (line.Run > 0) h.Tag("a", name, "href", PageSetup.RunPagePath + line.Run);
            else h.Text(name);
            h.Raw("</td>").Tag("td", language.Number(line.Score), "class", "n").Raw("</tr>");
        }
        h.Raw("</tbody></table></section>");
    }

    /// <summary>
    /// Splits a day number written as yyyymmdd: 20261225 gives 2026, 12 and 25, at midnight UTC. A
    /// number that is no calendar date throws.
    /// </summary>
    internal static DateTimeOffset DayStart(int day) =>
        new(new DateTime(day / 10000, day / 100 % 100, day % 100, 0, 0, 0, DateTimeKind.Utc));
}
