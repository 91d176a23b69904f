/*
 * Tests the leaderboard over HTTP: the rank a sent run is answered with, the order and content of
 * the all-time and daily boards, and the checks on the query. The long ranking test builds one
 * board step by step, so each expected rank depends on the runs sent before it. Rank sends a run
 * and Board reads a board, both failing unless the status is 200; Lines and L bring actual and
 * expected entries into the same tuple form. The first test checks the shared recordings
 * themselves, because the expected ranks rest on their scores.
 */
using System.Text.Json;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Tests.Scores;

public sealed class LeaderboardTests
{
    private static readonly RecordedRuns Runs = RecordedRuns.Shared;
    private const string A = "aaaaaaaaaaa1", B = "bbbbbbbbbbb2", C = "ccccccccccc3", D = "ddddddddddd4", E = "eeeeeeeeeee5";

    /// <summary>
    /// The ranking test needs low &lt; mid &lt; high, and for each of them a second recording with
    /// an equal score but other frames, so that a tie is between two different runs.
    /// </summary>
    [Fact]
    public void TheRecordedRunsScoreInTheirOrder()
    {
        Assert.True(Runs.Free[0].End.Score < Runs.Free[1].End.Score && Runs.Free[1].End.Score < Runs.Free[2].End.Score);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Runs.Free[i].End.Score, Runs.Ties[i].End.Score);
            Assert.NotEqual(Runs.Free[i].Frames, Runs.Ties[i].Frames);
        }
        Assert.Equal(DailyRun.Today, Runs.Daily.Start.Day);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task BoardsRankBestFirstEarlierFirstAtEqualScoresAndKeepEachInstallsBest(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        var c = site.Client;
        int low = Runs.Free[0].End.Score, mid = Runs.Free[1].End.Score, high = Runs.Free[2].End.Score;

        // State after each step, best first: A mid; then B high, A mid; then B high, A mid, C mid.
        // The next two sends by A change nothing, D's low run goes to fourth place, and C's high
        // run lifts it over A to stand right behind B.
        Assert.Equal(1, await Rank(c, Runs.Free[1], A));
        Assert.Equal(1, await Rank(c, Runs.Free[2], B));
        Assert.Equal(3, await Rank(c, Runs.Ties[1], C)); // the same score as A's, sent later
        Assert.Equal(2, await Rank(c, Runs.Free[1], A)); // A's equal score again keeps its older place
        // A worse run counts for its score but the place is that of the install's best.
        var (_, worse) = await c.Send(Runs.Free[0], A).Answer();
        // The answer mixes two things: the score is that of the run just sent, the rank that of
        // the install's best, here still A's mid run in second place.
        Assert.Equal(low, worse.GetProperty("score").GetInt32());
        Assert.Equal(2, worse.GetProperty("rank").GetInt32());
        Assert.Equal(4, await Rank(c, Runs.Ties[0], D));
        Assert.Equal(2, await Rank(c, Runs.Ties[2], C)); // C betters its best, to B's score, sent earlier

        var board = await Board(c, "/leaderboard");
        Assert.Equal("all", board.GetProperty("board").GetString());
        Assert.Equal(JsonValueKind.Null, board.GetProperty("date").ValueKind);
        Assert.Equal(JsonValueKind.Null, board.GetProperty("you").ValueKind);
        Assert.Equal([L(1, B, high), L(2, C, high), L(3, A, mid), L(4, D, low)], Lines(board));
        // The request named no install, so no entry may be marked as the caller's.
        Assert.All(board.GetProperty("entries").EnumerateArray(), e => Assert.False(e.GetProperty("you").GetBoolean()));

        // An install beyond the top asked for still gets its own place.
        var top2 = await Board(c, "/leaderboard?top=2&install=" + D);
        Assert.Equal([L(1, B, high), L(2, C, high)], Lines(top2));
        Assert.Equal(4, top2.GetProperty("you").GetProperty("rank").GetInt32());
        Assert.Equal(low, top2.GetProperty("you").GetProperty("score").GetInt32());

        var mine = await Board(c, "/leaderboard?board=all&install=" + A);
        // Index 2 is the third entry, A's, as the board is sorted by rank.
        Assert.True(mine.GetProperty("entries")[2].GetProperty("you").GetBoolean());
        Assert.Equal(3, mine.GetProperty("you").GetProperty("rank").GetInt32());
        // E has sent nothing yet, so it has no place and "you" is null.
        Assert.Equal(JsonValueKind.Null, (await Board(c, "/leaderboard?install=" + E)).GetProperty("you").ValueKind);

        // The daily run counts on its day's board and on the all-time one; free runs only there.
        Assert.InRange(await Rank(c, Runs.Daily, E), 1, 5);
        var daily = await Board(c, "/leaderboard?board=daily&install=" + E);
        Assert.Equal("daily", daily.GetProperty("board").GetString());
        Assert.Equal(DailyRun.Text(DailyRun.Today), daily.GetProperty("date").GetString());
        Assert.Equal([L(1, E, Runs.Daily.End.Score)], Lines(daily));
        Assert.Equal(1, daily.GetProperty("you").GetProperty("rank").GetInt32());
        // Leaving the date out must mean today: the answer has to be the same text with and
        // without it.
        Assert.Equal(daily.GetRawText(), (await Board(c, "/leaderboard?board=daily&install=" + E + "&date=" + DailyRun.Text(DailyRun.Today))).GetRawText());
        var yesterday = DailyRun.Text(DailyRun.DayOf(DateTime.UtcNow.AddDays(-1)));
        Assert.Empty(Lines(await Board(c, "/leaderboard?board=daily&date=" + yesterday)));
        Assert.Equal(5, Lines(await Board(c, "/leaderboard")).Count);

        // Another instance on the same database shows the same board: nothing is kept in one instance.
        await using var other = site.Another(ScoreSite.Settings());
        // Compared with the text read before E's run was sent. That needs E in fifth place,
        // outside the top 4, so the daily run may not score higher than D's low one.
        Assert.Equal(board.GetRawText(), (await Board(other.Client, "/leaderboard?top=4")).GetRawText());
    }

    [Fact]
    public async Task NamesAreTheServersOwnForEachInstall()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        await site.Client.Send(Runs.Free[0], A);
        var line = (await Board(site.Client, "/leaderboard")).GetProperty("entries")[0];
        Assert.Equal(Ranking.NameOf(A), line.GetProperty("name").GetString());
        Assert.Equal(1, line.GetProperty("rank").GetInt32());
    }

    /// <summary>
    /// Each query has one bad field, and the error must start with that field's name. Among the
    /// cases: board names are case-sensitive, a date is checked even when no board is named, 0 and
    /// 101 lie just outside the range of top, and a field given twice is refused.
    /// </summary>
    [Theory]
    [InlineData("board=weekly", "board")]
    [InlineData("board=ALL", "board")]
    [InlineData("board=daily&date=2026-13-01", "date")]
    [InlineData("board=daily&date=20261225", "date")]
    [InlineData("board=daily&date=2026-12-25T00:00", "date")]
    [InlineData("date=yesterday", "date")]
    [InlineData("top=0", "top")]
    [InlineData("top=101", "top")]
    [InlineData("top=-5", "top")]
    [InlineData("top=5.5", "top")]
    [InlineData("top=1&top=2", "top")]
    [InlineData("install=0123456789AB", "install")]
    [InlineData("install=", "install")]
    public async Task EveryFieldOfTheQueryIsChecked(string query, string field)
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        var (status, body) = await site.Client.GetAsync("/leaderboard?" + query).Answer();
        Assert.Equal(400, status);
        Assert.StartsWith(field + " ", body.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheQueryTakesItsWholeRange()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        // The accepted side of the same limits: 1 and 100 for top, a real leap day, a date beside
        // the all-time board, and an install id in lower case, whose upper-case form is refused.
        foreach (var q in new[] { "top=1", "top=100", "board=daily&date=2020-02-29", "board=all&date=2026-12-25", "install=0123456789ab" })
            Assert.Equal(200, (await site.Client.GetAsync("/leaderboard?" + q).Answer()).Status);
    }

    private static async Task<int> Rank(HttpClient client, Recording run, string install)
    {
        var (status, body) = await client.Send(run, install).Answer();
        // Assert.True takes the body as its message, so a failure shows the server's own error.
        Assert.True(status == 200, body.GetRawText());
        return body.GetProperty("rank").GetInt32();
    }

    private static async Task<JsonElement> Board(HttpClient client, string path)
    {
        var (status, body) = await client.GetAsync(path).Answer();
        Assert.True(status == 200, body.GetRawText());
        return body;
    }

    /// <summary>
    /// Expected entry in the shape Lines gives. Boards show the name made from the install id, not
    /// the id, so the name is worked out the same way.
    /// </summary>
    private static (int, string, int) L(int rank, string install, int score) => (rank, Ranking.NameOf(install), score);

    private static List<(int Rank, string Name, int Score)> Lines(JsonElement board) =>
        [.. board.GetProperty("entries").EnumerateArray().Select(e =>
            (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32()))];
}
