/*
 * Loads the all-time and daily boards from canned site replies, from a dead address and from the
 * simulated board, and checks the lists that come out. A test first fills _site with its replies,
 * then calls Load, which hands over a callback and steps the headless host until the list has
 * arrived. Line and Daily build the JSON of a reply, and WithDailyBest puts the player's own score
 * for today in a save.
 */
using System.Diagnostics;
using Engine.Headless;
using Marlova.Core;
using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Tests.Game;

/// <summary>
/// The ranking's two boards against a stand-in site: the all-time one and today's daily one, each asked for and kept
/// as its own list with the runs its lines keep, and what each shows without a site.
/// </summary>
[Collection("Engine")]
public sealed class WorldBoardsTests : IDisposable
{
    private readonly RunSite _site = new();
    private readonly HeadlessHost _host = new(options: GameHost.Options);
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives every test its own folder
    /// and nothing kept on disk carries over.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "marlova-boards-" + Guid.NewGuid().ToString("N"));

    public WorldBoardsTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        _host.Dispose();
        _site.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The run goes in as raw JSON, so "901" arrives as a number, and an empty one leaves the field
    /// out altogether. The name is not escaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Line(int rank, string name, int score, string run = "") =>
        "{\"rank\":" + rank + ",\"name\":\"" + name + "\",\"score\":" + score + ",\"you\":false" + (run.Length > 0 ? ",\"run\":" + run : "") + "}";

    private static string Daily(int day, string lines) =>
        "{\"board\":\"daily\",\"date\":\"" + BoardReply.DayText(day) + "\",\"entries\":[" + lines + "],\"you\":null}";

    /// <summary>
    /// The list comes through a callback, so the host is stepped until that has run. StepUntil
    /// fails the test on a timeout, which is why the result cannot be null on return.
    /// </summary>
    private BoardList Load(ILeaderboard board, BoardKind kind)
    {
        BoardList? got = null;
        board.Load(kind, b => got = b);
        StepUntil(() => got != null);
        return got!;
    }

    private void StepUntil(Func<bool> done)
    {
        // The limit is ten seconds of real time, however many steps that makes; the short sleep
        // gives work on other threads room to finish.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 10)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // Asked once more, so a condition met by the very last step still passes.
        Assert.True(done(), "gave up waiting");
    }

    private static SaveData WithDailyBest(int score)
    {
        var save = new SaveData();
        save.SetDailyBest(DailyRun.Today, score);
        return save;
    }

    [Fact]
    public void BothBoardsAreLoadedEachAsItsOwnListWithTheRunsTheirLinesKeep()
    {
        var today = DailyRun.Today;
        _site.AllBoard = "{\"board\":\"all\",\"date\":null,\"entries\":[" + Line(1, "Kalomi", 250000, "901") + "," + Line(2, "Ravel", 120000)
                         + "],\"you\":null}";
        // Noka's run of -1 must come out as 0, the same as Ravel's missing one above, while Tizu's
        // 77 is kept.
        _site.DailyBoard = Daily(today, Line(1, "Tizu", 9000, "77") + "," + Line(2, "Noka", 8000, "-1"));
        var board = new OnlineLeaderboard(WithDailyBest(500), _data, new Texts());

        var all = Load(board, BoardKind.AllTime);
        var daily = Load(board, BoardKind.Daily);
        List<LeaderboardEntry>? old = null;
        // The overload without a kind must give the same entries as the all-time board.
        board.Load(list => old = list);
        StepUntil(() => old != null);

        Assert.Equal((BoardKind.AllTime, 0, false), (all.Kind, all.Day, all.Offline));
        Assert.Equal([("Kalomi", 901L), ("Ravel", 0L)], all.Entries.Select(e => (e.Name, e.Run)));
        Assert.Equal((BoardKind.Daily, today, false), (daily.Kind, daily.Day, daily.Offline));
        Assert.Equal([("Tizu", 77L), ("Noka", 0L)], daily.Entries.Select(e => (e.Name, e.Run)));
        Assert.Equal(all.Entries, old);
        Assert.False(board.Offline);
        // The daily board asked is the day the game plays, whatever the site's clock says.
        Assert.Contains(_site.BoardLines, l => l.StartsWith("GET /leaderboard?board=daily&date=" + BoardReply.DayText(today) + "&top=", StringComparison.Ordinal));
        // Here top follows straight after the board, so the all-time request carries no date.
        Assert.Contains(_site.BoardLines, l => l.StartsWith("GET /leaderboard?board=all&top=", StringComparison.Ordinal));
    }

    [Fact]
    public void ADailyBoardOfAnotherDayOrNoSiteShowsOnlyThePlayersOwnBestOfTheDay()
    {
        var today = DailyRun.Today;
        // The reply is well formed but dated yesterday, so Tizu's line must be dropped and the
        // saved 500 shown instead.
        _site.DailyBoard = Daily(DailyRun.DayOf(DateTime.UtcNow.AddDays(-1)), Line(1, "Tizu", 9000, "77"));
        var board = new OnlineLeaderboard(WithDailyBest(500), _data, new Texts());

        var daily = Load(board, BoardKind.Daily);

        Assert.True(daily.Offline);
        Assert.Equal([(500, true, 0L)], daily.Entries.Select(e => (e.Score, e.You, e.Run)));
        // The all-time board's own state is not the daily one's.
        Assert.False(Load(board, BoardKind.AllTime).Offline);
        Assert.False(board.Offline);

        using (new SiteOverride(SiteServer.DeadAddress()))
        {
            // An empty save has no best of the day, so the daily list is empty, while the all-time
            // one still shows the samples and one line more.
            var lost = new OnlineLeaderboard(new SaveData(), _data, new Texts());
            var none = Load(lost, BoardKind.Daily);
            Assert.Equal((true, 0), (none.Offline, none.Entries.Count));
            var examples = Load(lost, BoardKind.AllTime);
            Assert.True(examples.Offline);
            Assert.Equal(SimulatedLeaderboard.SampleCount + 1, examples.Entries.Count);
            Assert.True(lost.Offline);
        }
    }

    [Fact]
    public void TheSimulatedBoardGivesExamplesOfAllTimeAndOnlyThePlayersOwnDay()
    {
        var board = new SimulatedLeaderboard(WithDailyBest(700), new Texts());
        // Counted before the loads and compared at the end, so a single request made by the
        // simulated boards or the refused fetch would show.
        var requests = _site.Heads.Count;

        var all = Load(board, BoardKind.AllTime);
        var daily = Load(board, BoardKind.Daily);
        var empty = Load(new SimulatedLeaderboard(new SaveData(), new Texts()), BoardKind.Daily);

        Assert.Equal((true, SimulatedLeaderboard.SampleCount + 1), (all.Simulated, all.Entries.Count));
        Assert.Equal((true, DailyRun.Today), (daily.Simulated, daily.Day));
        Assert.Equal([(700, true)], daily.Entries.Select(e => (e.Score, e.You)));
        Assert.Empty(empty.Entries);
        Assert.All(all.Entries.Concat(daily.Entries), e => Assert.Equal(0L, e.Run));
        // The daily list's only entry has run 0 and the downloads are offline, so Fetch must
        // refuse.
        Assert.False(new WorldBestRun(new RunDownloads(_data, online: false)).Fetch(daily));
        Assert.Equal(requests, _site.Heads.Count);
    }

    [Fact]
    public void TheDailyBoardsTopRunIsRacedAsAGhostFetchedFromTheSite()
    {
        var today = DailyRun.Today;
        // The key 77 matches the run in Tizu's line, which ties the board's top entry to this
        // recording.
        _site.Runs[77] = (200, RunSite.Recording(day: today));
        _site.DailyBoard = Daily(today, Line(1, "Tizu", 9000, "77"));
        var board = new OnlineLeaderboard(new SaveData(), _data, new Texts());
        var ghost = new WorldBestRun(new RunDownloads(_data));

        Assert.True(ghost.Fetch(Load(board, BoardKind.Daily)));
        // Fetch returning true only says that loading has begun; the result and recording are read
        // once Loading has dropped.
        StepUntil(() => !ghost.Loading);

        Assert.Equal(RunOutcome.Ready, ghost.Result!.Outcome);
        Assert.Equal(today, ghost.Recording!.Start.Day);
        Assert.Contains(_site.Heads, h => h.StartsWith("GET /runs/77 ", StringComparison.Ordinal));
    }
}
