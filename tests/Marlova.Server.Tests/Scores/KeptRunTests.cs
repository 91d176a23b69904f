/*
 * Follows a leaderboard line to the recording behind it: the line carries a run id, and /runs/
 * with that id serves the recording's bytes. Both tests start a site of their own, send recordings
 * as different installs, read the boards through Lines and then ask for the ids found there. What
 * is sent, and in which order, decides which runs hold a place when the boards are read.
 */
using System.Net;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Tests.Scores;

public sealed class KeptRunTests
{
    private static readonly RecordedRuns Runs = RecordedRuns.Shared;
    private const string A = "aaaaaaaaaaa1", B = "bbbbbbbbbbb2", C = "ccccccccccc3", D = "ddddddddddd4";

    [Theory, SqliteStore, PostgresStore]
    public async Task EachLineCarriesItsRunWhoseRecordingIsServedWithAnETag(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        var c = site.Client;
        await c.Send(Runs.Free[1], A);
        await c.Send(Runs.Daily, B);
        // Refused (another install's run): on no board, so not served, though it was noted under an id of its own.
        Assert.Equal(422, (await c.Send(Runs.Free[1], C).Answer()).Status);

        var all = await Lines(c, "/leaderboard");
        var daily = await Lines(c, "/leaderboard?board=daily");
        Assert.Equal(2, all.Count);
        Assert.All(all, l => Assert.True(l.Run > 0));
        // The daily run's line on the day's board is the same run as its line on the all-time board.
        Assert.Equal(all.Single(l => l.Name == Ranking.NameOf(B)).Run, Assert.Single(daily).Run);

        // Pairs each line with the recording its install sent, so the served bytes can be compared
        // with that very run.
        foreach (var (line, sent) in new[] { (all.Single(l => l.Name == Ranking.NameOf(A)), Runs.Free[1]), (daily[0], Runs.Daily) })
        {
            using var answer = await c.GetAsync("/runs/" + line.Run);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType!.MediaType);
            Assert.Equal(RecordingFile.Write(sent), await answer.Content.ReadAsByteArrayAsync());
            Assert.True(answer.Headers.CacheControl!.Public);
            var etag = answer.Headers.ETag!.Tag;
            // Each of these must count as a match: the tag itself, its weak form, a list with the
            // tag in second place, and the star that matches whatever is there. A match gives 304
            // with no body but with the tag repeated.
            foreach (var asked in new[] { etag, "W/" + etag, "\"other\", " + etag, "*" })
            {
                using var again = new HttpRequestMessage(HttpMethod.Get, "/runs/" + line.Run);
                // Added without validation so the header goes out as written here.
                again.Headers.TryAddWithoutValidation("If-None-Match", asked);
                using var cached = await c.SendAsync(again);
                Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);
                Assert.Empty(await cached.Content.ReadAsByteArrayAsync());
                Assert.Equal(etag, cached.Headers.ETag!.Tag);
            }
            using var stale = new HttpRequestMessage(HttpMethod.Get, "/runs/" + line.Run);
            stale.Headers.TryAddWithoutValidation("If-None-Match", "\"other\"");
            Assert.Equal(HttpStatusCode.OK, (await c.SendAsync(stale)).StatusCode);
        }

        // The refused run was sent after both kept ones, so where ids count up by one, highest + 1
        // is its id. The twenty-digit number is beyond a long (at most 9223372036854775807) and,
        // like the text abc, must give 404 and not another error.
        var highest = all.Max(l => l.Run);
        foreach (var path in new[] { "/runs/" + (highest + 1), "/runs/0", "/runs/-1", "/runs/99999999999999999999", "/runs/abc" })
            Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync(path)).StatusCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task OnlyTheDaysTopKeepItsRecordings(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(("Scores:DailyRecordings", "2")));
        var c = site.Client;
        // Three daily runs of rising scores, each sent in turn: each new best pushes the third down out of the top two.
        var runs = new[] { 1.0f, 1.5f, 2.0f }.Select(s => CraftedRuns.Make(Runs.Daily, new CraftedRuns.Plan { Seconds = s })).ToArray();
        foreach (var (run, install) in runs.Zip(new[] { A, B, D }))
            Assert.Equal(200, (await c.Send(run, install).Answer()).Status);

        var daily = await Lines(c, "/leaderboard?board=daily");
        // Best first, so the reverse of the order of sending: 2.0, 1.5, then 1.0 seconds.
        Assert.Equal([Ranking.NameOf(D), Ranking.NameOf(B), Ranking.NameOf(A)], daily.Select(l => l.Name));
        Assert.True(daily[0].Run > 0 && daily[1].Run > 0);
        Assert.Equal(0, daily[2].Run);
        // The all-time board keeps every install's own run.
        var lowest = (await Lines(c, "/leaderboard")).Single(l => l.Name == Ranking.NameOf(A));
        // A sent a single run, so the recording that lost its link on the day's board is still
        // served through the all-time line.
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/runs/" + lowest.Run)).StatusCode);
    }

    internal sealed record Line(string Name, int Score, long Run);

    /// <summary>
    /// Reads a board after checking for status 200. An entry without a run property gets Run 0,
    /// which the tests take as "no recording to ask for".
    /// </summary>
    internal static async Task<List<Line>> Lines(HttpClient client, string path)
    {
        var (status, body) = await client.GetAsync(path).Answer();
        Assert.Equal(200, status);
        return [.. body.GetProperty("entries").EnumerateArray().Select(e => new Line(e.GetProperty("name").GetString()!,
            e.GetProperty("score").GetInt32(), e.TryGetProperty("run", out var run) ? run.GetInt64() : 0))];
    }
}
