/*
 * Plays whole games against a local web server and checks what the ranking shows, what is sent and
 * what stays in the outbox. The constructor starts a BoardSite and points the game at it with a
 * SiteOverride, which must be in place before a harness is built. A test sets the site's Board and
 * Scores answers, starts a game with Online or OnlineOn, plays with PlayUntilGameOver and waits
 * with StepUntil, which steps frames while real time passes. The requests gathered in Received
 * then tell how often the game asked and what it sent. Passing an earlier harness to Online copies
 * its data folder, which stands for a restart.
 */
using Marlova.Core;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Marlova.Game;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Tests.Engine.Services;
using Marlova.Tests.UI;
using Marlova.UI;
using Received = Marlova.Tests.Engine.Services.LoopbackServer.Received;

namespace Marlova.Tests.Game;

/// <summary>
/// The ranking against a stand-in for the game's web site on this machine: the site's board when it answers, the
/// example board and the offline label when it does not, and new bests sent with their recordings until the site
/// has answered for them, across restarts.
/// </summary>
[Collection("Engine")]
public sealed class OnlineLeaderboardTests : IDisposable
{
    // Every game here plays in English.
    private static readonly Texts InEnglish = new() { English = true };

    /// <summary>
    /// The score of 1 is not what the runner reached. The log line checked later repeats this 1 and
    /// the rank of 7, which shows that the figures come from the site's answer.
    /// </summary>
    private const string Accepted = "{\"accepted\":true,\"score\":1,\"rank\":7}";

    /// <summary>The site's two ranking addresses, each answering as the test says; everything else is a 404.</summary>
    private sealed class BoardSite : IDisposable
    {
        private readonly LoopbackServer _server;
        /// <summary>
        /// A concurrent queue, because the server's handler adds to it while the test is reading.
        /// </summary>
        public readonly ConcurrentQueue<Received> Received = new();
        /// <summary>
        /// Volatile, because a test replaces the answer while the server is running, and the next
        /// request must see the new one.
        /// </summary>
        public volatile Func<Received, NetworkStream, Task> Board = Json(200, "{\"board\":\"all\",\"entries\":[],\"you\":null}");
        public volatile Func<Received, NetworkStream, Task> Scores = Json(200, Accepted);

        public BoardSite()
        {
            // The handler reads Board and Scores anew for each request, so replacing them takes
            // effect at once, without a new server.
            _server = new LoopbackServer((r, s) =>
            {
                // Noted before the answer is written: a request counted here may still be
                // unanswered, which is why the tests wait for more than the count.
                Received.Enqueue(r);
                if (r.Head.StartsWith("GET /leaderboard?", StringComparison.Ordinal)) return Board(r, s);
                if (r.Head.StartsWith("POST /scores ", StringComparison.Ordinal)) return Scores(r, s);
                return LoopbackServer.Reply(s, 404, "Not Found", "");
            });
        }

        public string Address => _server.Url("");

        /// <summary>
        /// Filtered afresh at each access and in order of arrival, so that Posts[3] is the fourth
        /// score sent since the test began.
        /// </summary>
        public Received[] Posts => [.. Received.Where(r => r.Head.StartsWith("POST /scores ", StringComparison.Ordinal))];
        public Received[] Gets => [.. Received.Where(r => r.Head.StartsWith("GET /leaderboard?", StringComparison.Ordinal))];

        public void Dispose() => _server.Dispose();
    }

    /// <summary>
    /// Answers the same to any request, with "Status" as the reason phrase whatever the code.
    /// </summary>
    private static Func<Received, NetworkStream, Task> Json(int status, string body) => (_, s) => LoopbackServer.Reply(s, status, "Status", body);

    /// <summary>
    /// Written out by hand to carry the Retry-After header, which asks the game to wait that many
    /// seconds.
    /// </summary>
    private static Func<Received, NetworkStream, Task> Busy(int retryAfter) => async (_, s) =>
    {
        const string body = "{\"accepted\":false,\"reason\":\"busy\"}";
        // The body is plain ASCII, so its length in characters is also the Content-Length in
        // bytes.
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Busy\r\nRetry-After: " + retryAfter + "\r\nContent-Length: " + body.Length
            + "\r\nConnection: close\r\n\r\n" + body));
    };

    /// <summary>
    /// Field initialisers run before the constructor's body, so the address is known when the
    /// override is made. xUnit builds a new instance for each test case, so each one starts with an
    /// empty queue.
    /// </summary>
    private readonly BoardSite _site = new();
    private readonly SiteOverride _override;

    public OnlineLeaderboardTests() => _override = new SiteOverride(_site.Address);

    public void Dispose()
    {
        // Undone in the reverse order of set-up: the game's address is given back before the
        // server behind it stops.
        _override.Dispose();
        _site.Dispose();
    }

    /// <summary>The game with the online board; <paramref name="from"/>: a restart on that earlier game's data folder.</summary>
    private static GameHarness Online(GameHarness? from = null, params string[] args)
    {
        // ToList reads the bytes now, before the new harness exists, and the paths are kept
        // relative so that they can be laid out again under another folder.
        var files = from == null ? [] : Directory.GetFiles(from.DataDir, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(from.DataDir, f), File.ReadAllBytes(f))).ToList();
        var h = new GameHarness(_ =>
        {
            foreach (var (name, bytes) in files)
            {
                // AppPaths.DataFolder is the new game's folder by now, so the saves, the
                // installation id and the outbox are there when it starts.
                var path = Path.Combine(AppPaths.DataFolder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
        }, g => g.OnlineBoard = true, ["-lang", "en", .. args]);
        // Checked at once, since a game that fell back to the example board would send nothing and
        // make the tests that expect silence pass for the wrong reason.
        Assert.IsType<OnlineLeaderboard>(h.Game.Board);
        return h;
    }

    private static OnlineLeaderboard Board(GameHarness h) => (OnlineLeaderboard)h.Game.Board;

    /// <summary>
    /// Read from the file and not from the game, so a test compares the header sent with what a
    /// restart will find.
    /// </summary>
    private static string Install(GameHarness h) => File.ReadAllText(Path.Combine(h.DataDir, Installation.File)).Trim();

    /// <summary>Steps frames with real time passing for the network until the condition holds.</summary>
    private static void StepUntil(GameHarness h, Func<bool> done, double seconds = 10)
    {
        // The limit is in real seconds, not frames: the answers come over a socket, and frames
        // stepped without a pause could run out before one arrives.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            h.Step();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more here, so one that counts or measures must bear an
        // extra call.
        Assert.True(done(), "gave up waiting after " + seconds + " s");
    }

    private static (bool Shown, string Rank, string Name, string Score, Color Colour) Row(GameHarness h, int a)
    {
        // Rows 0 to 9 hold the list and row 10 the player's own line below it. The children are
        // read by position: rank, name, score.
        var row = Root(h, "Leaderboard").Find("Row" + a)!;
        var texts = row.Children.Select(c => c.GetComponent<Text>()!).ToArray();
        return (row.ActiveSelf, texts[0].Value, texts[1].Value, texts[2].Value, row.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Leaves out the colour, for the rows where only the texts matter.
    /// </summary>
    private static (bool Shown, string Rank, string Name, string Score) Line(GameHarness h, int a)
    {
        var r = Row(h, a);
        return (r.Shown, r.Rank, r.Name, r.Score);
    }

    private static bool Shows(GameHarness h, string text) => HudTests.FindText(Root(h, "Leaderboard"), text) != null;

    /// <summary>
    /// Looks only among the direct children of SafeArea, and throws if there is no panel of that
    /// name.
    /// </summary>
    private static SceneObject Root(GameHarness h, string name) =>
        h.Context.Scene.Find("SafeArea")!.Children.First(c => c.Name == name);

    private static void PlayUntilGameOver(GameHarness h, ButtonId button = ButtonId.Play)
    {
        // Nobody steers, so the runner ends the run by itself; the limit is 10,800 frames, three
        // minutes at 60 a second.
        h.Game.Ui.Press(button);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 180), "the run ended");
    }

    [Fact]
    public void WithoutAWindowOrUnderTheAutopilotTheBoardIsTheExampleOne()
    {
        using (var h = new GameHarness()) Assert.IsType<SimulatedLeaderboard>(h.Game.Board);
        using (var h = new GameHarness(null, g => g.OnlineBoard = null, "-autoplay")) Assert.IsType<SimulatedLeaderboard>(h.Game.Board);
        // The type of the board is not enough: neither game may have sent a single request either.
        Assert.Empty(_site.Received);
    }

    [Fact]
    public void TheRankingShowsTheSitesPlayersAndThePlayersRealRankBelowThem()
    {
        // Twelve lines for ten rows, so the list has to be cut. The scores fall by 1000 a rank:
        // 299,000 for the first, 290,000 for the tenth.
        var lines = string.Join(",", Enumerable.Range(1, 12).Select(i =>
            "{\"rank\":" + i + ",\"name\":\"Kalo" + i + "\",\"score\":" + (300000 - i * 1000) + ",\"you\":false}"));
        _site.Board = Json(200, "{\"board\":\"all\",\"date\":null,\"entries\":[" + lines + "],\"you\":{\"rank\":1234,\"score\":900}}");
        using var h = Online();
        h.Game.ShowLeaderboard();
        // Tested before any frame is stepped: opening the ranking must show the loading text at
        // once and not wait for the answer.
        Assert.True(Shows(h, GameUI.BoardLoadingIn(InEnglish)));
        StepUntil(h, () => !Shows(h, GameUI.BoardLoadingIn(InEnglish)));

        Assert.True(Shows(h, "Best scores in the world"));
        Assert.False(h.Game.Board.Offline);
        Assert.Equal((true, "#1", "Kalo1", "299,000"), Line(h, 0));
        Assert.Equal((true, "#10", "Kalo10", "290,000"), Line(h, 9));
        // None of the lines is marked as the player's, so row 10 is filled from the "you" object,
        // with its rank of 1234.
        Assert.Equal((true, "#1234", "You", "900", h.Game.Ui.Colors.Gold), Row(h, 10));
        // Single also proves that opening the ranking asked just once. The space at the end of the
        // expected text closes the address, so nothing may follow the id.
        var get = _site.Gets.Single().Head;
        Assert.StartsWith("GET /leaderboard?board=all&top=50&install=" + Install(h) + " ", get);

        // Among the lines sent, the player's own is gold in place, under the name the example board gives it.
        _site.Board = Json(200, "{\"board\":\"all\",\"date\":null,\"entries\":[{\"rank\":1,\"name\":\"Kalo1\",\"score\":5000,\"you\":false},"
            + "{\"rank\":2,\"name\":\"Mijo\",\"score\":4000,\"you\":true}],\"you\":{\"rank\":2,\"score\":4000}}");
        // The ranking is left and opened again, because the new answer is fetched only by another
        // request.
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        h.Game.ShowLeaderboard();
        StepUntil(h, () => !Shows(h, GameUI.BoardLoadingIn(InEnglish)));
        Assert.Equal((true, "#2", "You", "4,000", h.Game.Ui.Colors.Gold), Row(h, 1));
        // Two lines were sent, so the third row is hidden. Row 10 is hidden too, as the player
        // already stands in the list.
        Assert.False(Row(h, 2).Shown);
        Assert.False(Row(h, 10).Shown);
    }

    public static TheoryData<string> Failures => ["down", "500", "garbage", "endless", "slow"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void WhenTheSiteFailsTheGameGoesOnAndShowsTheExamplePlayersOffline(string how)
    {
        var sent = new StrongBox<long>();
        // "garbage" is well-formed JSON with markup for a name, so it must be refused for its
        // content. "slow" stays silent for 10 s, well past the time-out set below. "down" also
        // gets the last answer but never reaches it.
        _site.Board = how switch
        {
            "500" => Json(500, "{\"board\":\"all\",\"entries\":[],\"you\":null}"),
            "garbage" => Json(200, "{\"board\":\"all\",\"entries\":[{\"rank\":1,\"name\":\"<script>\",\"score\":1,\"you\":false}]}"),
            "endless" => LoopbackServer.Misbehaving("endless", sent),
            _ => (_, _) => Task.Delay(10_000),
        };
        // For "down" a second override, to an address where nothing answers, lies over the one
        // from the constructor. It is lifted at the end of the test, before Dispose lifts the
        // other; for the other cases the using does nothing with null.
        using var down = how == "down" ? new SiteOverride(SiteServer.DeadAddress()) : null;
        using var h = Online();
        // Long enough that a frame waiting for the site could not pass for a slow frame on a busy machine.
        const float timeout = 2.5f;
        Board(h).LoadSeconds = timeout;
        h.Game.ShowLeaderboard();
        var frames = 0;
        var slowest = 0.0;
        var clock = new Stopwatch();
        // The condition doubles as a stopwatch: it restarts the clock at each check, so the next
        // check reads how long the frame in between took. The first reading is zero, as the clock
        // has not started yet.
        StepUntil(h, () =>
        {
            slowest = Math.Max(slowest, clock.Elapsed.TotalSeconds);
            if (!Shows(h, GameUI.BoardLoadingIn(InEnglish))) return true;
            frames++;
            clock.Restart();
            return false;
        });
        Assert.True(h.Game.Board.Offline);
        Assert.True(Shows(h, GameUI.BoardOfflineIn(InEnglish)));
        // Built from the same save and language as the game's own board, so its first player is
        // the name to expect in the first row.
        var example = new SimulatedLeaderboard(h.Game.Save, InEnglish).Examples()[0];
        Assert.Equal((true, "#1", example.Name), (Line(h, 0).Shown, Line(h, 0).Rank, Line(h, 0).Name));
        Assert.Equal(GameController.State.Leaderboard, h.Game.CurrentState);
        // No frame waited for the site: they went on all through the time-out.
        if (how == "slow") Assert.True(frames >= 10, frames + " frames while the site kept silent");
        Assert.True(slowest < timeout, "a frame took " + slowest + " s");
        Assert.True(h.Logs.Exists(l => l.Message.StartsWith("[Marlova] the ranking is offline (", StringComparison.Ordinal)));
    }

    [Fact]
    public void ANewDailyBestIsSentWithItsRecordingUnderTheInstallation()
    {
        // The site takes its time replaying the run; the game over goes on meanwhile.
        _site.Scores = async (r, s) =>
        {
            await Task.Delay(1500);
            await LoopbackServer.Reply(s, 200, "OK", Accepted);
        };
        using var h = Online();
        PlayUntilGameOver(h, ButtonId.Daily);
        var framesWhileSending = 0;
        StepUntil(h, () =>
        {
            if (Board(h).Sending) framesWhileSending++;
            // The post is counted on arrival, Sending ends once the answer is dealt with, and
            // Waiting falls to 0 when the run has left the outbox. Waiting for the count alone
            // would look too early.
            return _site.Posts.Length == 1 && Board(h) is { Sending: false, Waiting: 0 };
        });
        // At 2 ms of sleep a frame, the 1.5 s delay leaves room for some 750 frames; ten are
        // enough to show that the game did not stand still, even on a slow machine.
        Assert.True(framesWhileSending >= 10, framesWhileSending + " frames while the score was on its way");
        var post = _site.Posts.Single();
        // The recording goes out as it lies on disk, byte for byte.
        Assert.Equal(File.ReadAllBytes(RecordingStore.DailyPath), post.Body);
        Assert.Equal(DailyRun.Today, RecordingFile.TryRead(post.Body, out _)!.Start.Day);
        Assert.Contains("\r\nX-Install: " + Install(h) + "\r\n", post.Head);
        Assert.Contains("\r\nContent-Type: application/octet-stream\r\n", post.Head, StringComparison.OrdinalIgnoreCase);
        Assert.True(h.Logs.Exists(l => l.Message == "[Marlova] the site took the score 1: rank #7 in the world"));
        // Once the site has taken the run, its file in the outbox is gone, so a restart finds
        // nothing to send.
        Assert.Empty(Directory.GetFiles(Path.Combine(h.DataDir, ScoreOutbox.Folder)));
    }

    [Fact]
    public void ABusySiteGetsTheBestAgainLaterAndAfterARestartButNeverTwiceOnceTaken()
    {
        // Busy, and asking for two minutes' peace: opening the ranking does not ask again meanwhile.
        _site.Scores = Busy(120);
        using var first = Online();
        PlayUntilGameOver(first);
        // Kept to compare with what the later games send, since each of them must send this very
        // recording.
        var best = File.ReadAllBytes(RecordingStore.BestPath);
        StepUntil(first, () => _site.Posts.Length == 1 && !Board(first).Sending);
        Assert.Equal(1, Board(first).Waiting);
        // The 120 s count from the answer. The lower bound allows for up to 20 s gone by since
        // then, the upper one for a second of rounding.
        Assert.InRange(Board(first).RetryAt, DateTime.UtcNow.AddSeconds(100), DateTime.UtcNow.AddSeconds(121));
        Assert.True(first.Logs.Exists(l => l.Message.StartsWith("[Marlova] the score " + first.Game.Save.BestScore + " waits to be sent (busy)", StringComparison.Ordinal)));
        first.Game.Ui.Press(ButtonId.Menu);
        first.Game.ShowLeaderboard();
        // Waits until the ranking has been answered in full, so that a score sent along with it
        // would have had its chance to show up in Posts.
        StepUntil(first, () => _site.Gets.Length == 1 && !Shows(first, GameUI.BoardLoadingIn(InEnglish)));
        Assert.Single(_site.Posts);

        // The next start sends it again; still busy, without a date this time: the next opening of the ranking tries again.
        _site.Scores = Json(503, "{\"accepted\":false,\"reason\":\"busy\"}");
        // The first harness is not disposed before the test ends, so its data folder can still be
        // copied here. The same holds for the later restarts.
        using var second = Online(first);
        StepUntil(second, () => _site.Posts.Length == 2 && !Board(second).Sending);
        second.Game.ShowLeaderboard();
        StepUntil(second, () => _site.Posts.Length == 3 && !Board(second).Sending);
        Assert.Equal(1, Board(second).Waiting);
        // Failed twice in a row, it waits out a back-off before the next try.
        Assert.InRange(Board(second).RetryAt, DateTime.UtcNow.AddSeconds(20), DateTime.UtcNow.AddSeconds(OnlineLeaderboard.FirstRetry.TotalSeconds));
        second.Host.Input.Tap(Key.Escape);
        second.Step();
        second.Game.ShowLeaderboard();
        // The third request for the ranking: one from the first game and two from this one. The
        // count of posts must stay at 3 beside it.
        StepUntil(second, () => _site.Gets.Length == 3 && !Shows(second, GameUI.BoardLoadingIn(InEnglish)));
        Assert.Equal(3, _site.Posts.Length);

        // The site takes it at the start after.
        _site.Scores = Json(200, Accepted);
        using var third = Online(second);
        StepUntil(third, () => _site.Posts.Length == 4 && Board(third) is { Sending: false, Waiting: 0 });
        // Across three games and four attempts the body never changed: the outbox carried the
        // first game's recording through the restarts.
        Assert.All(_site.Posts, p => Assert.Equal(best, p.Body));
        // The installation id travels with the data folder, so the third game still sends under
        // the first one's.
        Assert.Contains("X-Install: " + Install(first) + "\r\n", _site.Posts[3].Head);

        // Taken, it is never sent again.
        using var fourth = Online(third);
        fourth.Game.ShowLeaderboard();
        StepUntil(fourth, () => _site.Gets.Length == 4 && !Shows(fourth, GameUI.BoardLoadingIn(InEnglish)));
        // Some frames more after the ranking is answered, so that a late attempt to send would
        // still be caught.
        fourth.Step(30);
        Assert.Equal(4, _site.Posts.Length);
    }

    [Fact]
    public void ARefusedRunIsLoggedOnceAndNeverSentAgain()
    {
        // A 422 with this JSON body is a verdict. The same status with a body that cannot be read
        // as one keeps the run waiting, as AnAnswerThatIsNoVerdictKeepsTheRunWaiting checks.
        _site.Scores = Json(422, "{\"accepted\":false,\"reason\":\"the replay does not reproduce the recorded end figures\"}");
        using var first = Online();
        PlayUntilGameOver(first);
        // Waiting falls to 0 after a refusal as well: the run leaves the outbox just as if it had
        // been taken.
        StepUntil(first, () => _site.Posts.Length == 1 && Board(first) is { Sending: false, Waiting: 0 });
        var refused = first.Logs.Where(l => l.Message.StartsWith("[Marlova] the site refused the run of score ", StringComparison.Ordinal)).ToList();
        // Assert.Single holds the log to one line about the refusal, and that line has to be a
        // warning.
        Assert.Equal(LogType.Warning, Assert.Single(refused).Type);
        Assert.EndsWith(": the replay does not reproduce the recorded end figures", refused[0].Message);

        first.Game.Ui.Press(ButtonId.Menu);
        first.Game.ShowLeaderboard();
        StepUntil(first, () => _site.Gets.Length == 1 && !Shows(first, GameUI.BoardLoadingIn(InEnglish)));
        using var second = Online(first);
        // Nothing is expected to happen, so there is no condition to wait for: frames, 200 ms of
        // real time for a request to arrive, then frames again.
        second.Step(30);
        Thread.Sleep(200);
        second.Step(30);
        Assert.Single(_site.Posts);
    }

    /// <summary>
    /// A status of 200 alone proves nothing, since a login page may answer with it. Even
    /// {"accepted":true} is not enough without a score and a rank, and 413 or 422 without the JSON
    /// is no refusal.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>Down for maintenance</body></html>")]
    [InlineData(200, "<html>Sign in to the hotel's network</html>")]
    [InlineData(200, "{}")]
    [InlineData(200, "{\"accepted\":true}")]
    [InlineData(200, "")]
    [InlineData(413, "<html>Request Entity Too Large</html>")]
    [InlineData(422, "unprocessable")]
    public void AnAnswerThatIsNoVerdictKeepsTheRunWaiting(int status, string body)
    {
        _site.Scores = Json(status, body);
        using var h = Online();
        PlayUntilGameOver(h);
        StepUntil(h, () => _site.Posts.Length == 1 && !Board(h).Sending);
        Assert.Equal(1, Board(h).Waiting);
        // The run is still on disk and not only counted in memory, so it would survive a restart.
        Assert.Single(Directory.GetFiles(Path.Combine(h.DataDir, ScoreOutbox.Folder)));
        Assert.DoesNotContain(h.Logs, l => l.Message.StartsWith("[Marlova] the site took the score", StringComparison.Ordinal)
                                           || l.Message.StartsWith("[Marlova] the site refused", StringComparison.Ordinal));
        Assert.Contains(h.Logs, l => l.Message.StartsWith("[Marlova] the score " + h.Game.Save.BestScore + " waits to be sent", StringComparison.Ordinal));
    }

    /// <summary>The game with the online board on a data folder where <paramref name="plant"/> put things first.</summary>
    private static GameHarness OnlineOn(Action<string> plant)
    {
        // Unlike Online this copies no earlier game; the plant writes straight into the new game's
        // data folder before the game reads it.
        var h = new GameHarness(_ => plant(AppPaths.DataFolder), g => g.OnlineBoard = true, "-lang", "en");
        Assert.IsType<OnlineLeaderboard>(h.Game.Board);
        return h;
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("a line break")]
    [InlineData("not an id")]
    [InlineData("a link to another file")]
    public void AnInstallationIdThatIsNotOneIsReplacedAndTheScoresGoOut(string how)
    {
        // Lies outside the game's folder, under a random name so that runs side by side do not
        // share it. Its text is known, so the test can tell whether it was read as the id or
        // written over.
        var elsewhere = Path.Combine(Path.GetTempPath(), "marlova-secret-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(elsewhere, "0123456789ab");
        try
        {
            // Declared inside the try, so the game is disposed before the finally deletes the file
            // its link may point to.
            using var h = OnlineOn(dir =>
            {
                var file = Path.Combine(dir, Installation.File);
                if (how == "a link to another file") File.CreateSymbolicLink(file, elsewhere);
                else File.WriteAllText(file, how switch { "empty" => "", "a line break" => "\n", _ => "my id" });
            });
            PlayUntilGameOver(h);
            StepUntil(h, () => _site.Posts.Length == 1 && Board(h) is { Sending: false, Waiting: 0 });
            var id = Install(h);
            Assert.True(Installation.IsId(id), id);
            Assert.NotEqual("0123456789ab", id);
            // The score goes out under the new id, the same one that now stands in the file.
            Assert.Contains("\r\nX-Install: " + id + "\r\n", _site.Posts[0].Head);
            // LinkTarget is null for an ordinary file: the link itself was replaced. Writing
            // through it would have changed the file outside, which the next line rules out.
            Assert.Null(new FileInfo(Path.Combine(h.DataDir, Installation.File)).LinkTarget);
            Assert.Equal("0123456789ab", File.ReadAllText(elsewhere));
            Assert.Contains(h.Logs, l => l.Type == LogType.Warning && l.Message.StartsWith("[Marlova] " + Installation.File + " replaced by a new installation id: ", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(elsewhere);
        }
    }

    [Theory]
    [InlineData("a link to a file outside")]
    [InlineData("bytes that are no recording")]
    [InlineData("a recording past the size of any")]
    public void OnlyARecordingOfTheGamesOwnLeavesTheOutbox(string how)
    {
        var elsewhere = Path.Combine(Path.GetTempPath(), "marlova-secret-" + Guid.NewGuid().ToString("N"));
        // Text that is no recording and is easy to recognise; the test reads it again at the end
        // to see that it is unchanged.
        File.WriteAllText(elsewhere, "root:secret:19000:0:99999:7:::");
        try
        {
            using var h = OnlineOn(dir =>
            {
                var box = Directory.CreateDirectory(Path.Combine(dir, ScoreOutbox.Folder)).FullName;
                var file = Path.Combine(box, "run-0-999" + RecordingFile.Extension);
                if (how == "a link to a file outside") File.CreateSymbolicLink(file, elsewhere);
                else if (how == "bytes that are no recording") File.WriteAllText(file, "MRLV not one");
                else
                {
                    using var big = File.Create(file);
                    // Sets the length without writing any data, to one byte past the limit. The
                    // stream closes at the end of this block, before the game opens the folder.
                    big.SetLength(RecordingFile.MaxBytes + 1);
                }
            });
            // The outbox gets its chance to send at the start: frames, a pause for the network,
            // and frames again before the silence is checked.
            h.Step(30);
            Thread.Sleep(200);
            h.Step(30);
            Assert.Empty(_site.Posts);
            Assert.Equal(0, Board(h).Waiting);
            // The planted entry is removed and not just passed over, so it does not come up again
            // at each start. Links count as entries here too.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(h.DataDir, ScoreOutbox.Folder)));
            // Removing the link must leave the file it points to as it was.
            Assert.Equal("root:secret:19000:0:99999:7:::", File.ReadAllText(elsewhere));
        }
        finally
        {
            File.Delete(elsewhere);
        }
    }
}
