/*
 * Runs the downloader, its file cache and the daily ghost against RunSite, a loopback server that
 * answers with whatever status and bytes a test puts in its Runs table. A test calls Fetch, which
 * leaves a callback with RunDownloads and then steps the headless host in real time until the
 * answer has come. What was kept is judged by the files in a temporary folder, and what was asked
 * by the site's count of run requests. Making a second RunDownloads over the same folder plays the
 * part of a restarted game.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Headless;
using Marlova.Core;
using Marlova.Game;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Game;

/// <summary>
/// Fetching the world's runs from a stand-in site: what each kind of answer becomes, the cache that spares requests
/// and stays within its cap, and the daily board's best run fetched as a ghost while the daily run goes on.
/// </summary>
[Collection("Engine")]
public sealed class RunDownloadsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the site's address is already overridden by
    /// RunSite's constructor when the host is built. Dispose goes the other way round.
    /// </summary>
    private readonly RunSite _site = new();
    private readonly HeadlessHost _host = new(options: GameHost.Options);
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, each row of a theory
    /// included, starts with an empty cache of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "marlova-runs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        _site.Dispose();
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so the catch covers a test that wrote nothing as well as a file still in use.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private string CacheDir => Path.Combine(_data, RunCache.Folder);

    /// <summary>Fetches a run and steps the game until its answer has come, in real time.</summary>
    private RunDownload Fetch(RunDownloads downloads, long run)
    {
        RunDownload? answer = null;
        downloads.Fetch(run, a => answer = a);
        // The callback must not run inside Fetch, and since kept runs are fetched through here
        // too, the same is demanded of answers from the cache.
        Assert.Null(answer);
        StepUntil(() => answer != null);
        return answer!;
    }

    /// <summary>
    /// The reply crosses a real socket, so the limit is in wall-clock seconds and the short sleep
    /// gives the server's threads time to work. The condition is asked once more after the loop,
    /// which turns a timeout into a failed test rather than a silent return.
    /// </summary>
    private void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "gave up waiting after " + seconds + " s");
    }

    /// <summary>
    /// The columns are the case's name, which also picks the body in the test, the HTTP status, the
    /// outcome, and whether the recording is kept.
    /// </summary>
    public static TheoryData<string, int, RunOutcome, bool> Answers => new()
    {
        { "a recording of this build", 200, RunOutcome.Ready, true },
        { "a recording of another build", 200, RunOutcome.OtherBuild, true },
        { "no such run", 404, RunOutcome.NotFound, false },
        { "a page that is no recording", 200, RunOutcome.Damaged, false },
        { "a recording with one byte changed", 200, RunOutcome.Damaged, false },
        { "a reply larger than any recording", 200, RunOutcome.Damaged, false },
        { "the site failing", 503, RunOutcome.Offline, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerOfTheSiteIsItsOwnOutcomeAndOnlyRecordingsAreKept(string why, int status, RunOutcome outcome, bool kept)
    {
        var good = RunSite.Recording(day: 20270104);
        // The changed byte is byte 20 with its lowest bit flipped, so length and header size stay
        // right and only the content gives it away. The oversized reply is a single byte over the
        // cap. The 404 and 503 cases carry a good recording, which shows that the status alone
        // rules it out.
        byte[] body = why switch
        {
            "a recording of another build" => RunSite.Recording(build: Online.Build + 1),
            "a page that is no recording" => "<html>maintenance</html>"u8.ToArray(),
            "a recording with one byte changed" => [.. good[..20], (byte)(good[20] ^ 1), .. good[21..]],
            "a reply larger than any recording" => new byte[RunDownloads.MaxReplyBytes + 1],
            _ => good,
        };
        _site.Runs[42] = (status, body);
        var downloads = new RunDownloads(_data);

        var answer = Fetch(downloads, 42);

        Assert.Equal((outcome, 42L, false), (answer.Outcome, answer.Run, answer.FromCache));
        // A recording of another build is where kept and playable part: it is parsed and stored,
        // yet it may not be played.
        Assert.Equal(outcome == RunOutcome.Ready, answer.Playable);
        Assert.Equal(kept, answer.Recording != null);
        if (kept) Assert.Equal(body, answer.Bytes);
        if (outcome == RunOutcome.Ready) Assert.Equal(20270104, answer.Recording!.Start.Day);
        // The file must agree with the answer: a refused reply leaves nothing on disk that a later
        // fetch could take for a kept run.
        Assert.Equal(kept, File.Exists(downloads.Cache.PathOf(42)));
        Assert.NotEqual("", answer.MessageIn(new Texts()));
    }

    [Fact]
    public void EachOutcomeTellsThePlayerSomethingOfItsOwnInBothLanguages()
    {
        foreach (var lang in new[] { false, true })
        {
            var t = new Texts { English = lang };
            // Goes through the enum itself, so an outcome added later without wording of its own
            // fails here as soon as its message equals another's.
            var messages = Enum.GetValues<RunOutcome>().Select(o => RunDownload.MessageOf(o, t)).ToList();
            Assert.Equal(messages.Count, messages.Distinct().Count());
        }
        Assert.Contains("another build", RunDownload.MessageOf(RunOutcome.OtherBuild, new Texts { English = true }));
        Assert.Contains("autre version", RunDownload.MessageOf(RunOutcome.OtherBuild, new Texts()));
    }

    [Fact]
    public void WithoutTheNetworkARunIsOfflineAndAKeptOneStillPlays()
    {
        _site.Runs[5] = (200, RunSite.Recording());
        Assert.Equal(RunOutcome.Ready, Fetch(new RunDownloads(_data), 5).Outcome);

        // Run 6 was never fetched and has nowhere to come from now, while run 5 is read from the
        // file that the earlier RunDownloads left in the same folder.
        using (new SiteOverride(SiteServer.DeadAddress()))
        {
            var downloads = new RunDownloads(_data);
            var lost = Fetch(downloads, 6);
            Assert.Equal(RunOutcome.Offline, lost.Outcome);
            Assert.NotEqual("", lost.Detail);
            var kept = Fetch(downloads, 5);
            Assert.Equal((RunOutcome.Ready, true), (kept.Outcome, kept.FromCache));
        }

        // A game that plays without the site never asks it.
        var requests = _site.RunRequests;
        // The site has no run 7, so a request would have come back as NotFound and raised the
        // count; both checks would notice it.
        Assert.Equal(RunOutcome.Offline, Fetch(new RunDownloads(_data, online: false), 7).Outcome);
        Assert.Equal(requests, _site.RunRequests);
    }

    [Fact]
    public void AKeptRunIsAnsweredWithoutARequestEvenAfterARestart()
    {
        var bytes = RunSite.Recording();
        _site.Runs[9] = (200, bytes);
        var downloads = new RunDownloads(_data);
        Assert.False(Fetch(downloads, 9).FromCache);
        Assert.Equal(1, _site.RunRequests);

        var again = Fetch(downloads, 9);
        // The new object shares only the folder with the first, so this answer proves that the run
        // is read from disk and not from memory.
        var restarted = Fetch(new RunDownloads(_data), 9);

        Assert.Equal((RunOutcome.Ready, true), (again.Outcome, again.FromCache));
        Assert.Equal((RunOutcome.Ready, true), (restarted.Outcome, restarted.FromCache));
        Assert.Equal(bytes, restarted.Bytes);
        Assert.Equal(1, _site.RunRequests);
    }

    [Fact]
    public void RequestsForARunOnItsWayShareOneAnswer()
    {
        _site.Runs[3] = (200, RunSite.Recording());
        // The delay holds the first request open long enough for the second Fetch to find it still
        // on its way.
        _site.RunDelayMs = 200;
        var downloads = new RunDownloads(_data);
        var answers = new List<RunDownload>();
        downloads.Fetch(3, answers.Add);
        downloads.Fetch(3, answers.Add);
        // Two callers are waiting but one run is being fetched: the figure counts runs, not
        // callbacks.
        Assert.Equal(1, downloads.Fetching);
        StepUntil(() => answers.Count == 2);
        Assert.Equal(1, _site.RunRequests);
        Assert.All(answers, a => Assert.Equal(RunOutcome.Ready, a.Outcome));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("folder")]
    public void AKeptFileThatIsNoRecordingIsLoggedAndTheRunFetchedAgain(string how)
    {
        _site.Runs[11] = (200, RunSite.Recording());
        var downloads = new RunDownloads(_data);
        var path = downloads.Cache.PathOf(11);
        // Nothing has been fetched yet, so the cache's folder has to be made by hand before a bad
        // entry can be planted in it.
        Directory.CreateDirectory(CacheDir);
        // A folder at the file's path makes the reading itself fail, where the other two cases are
        // read well enough but hold no recording.
        if (how == "folder") Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, how == "garbage" ? "MRLV not really"u8.ToArray() : []);

        using var log = new LogCapture();
        var answer = Fetch(downloads, 11);

        Assert.Equal((RunOutcome.Ready, false), (answer.Outcome, answer.FromCache));
        Assert.Equal(1, _site.RunRequests);
        Assert.Contains(log.Lines, l => l.Message.Contains(path) && l.Type == LogType.Warning);
        // For the two file cases the fresh reply must have replaced the bad file. An answer that
        // is not from the cache is turned into Damaged here, so it fails the comparison even if
        // its own outcome was Ready.
        if (how != "folder") Assert.Equal(RunOutcome.Ready, Fetch(downloads, 11) is { FromCache: true } a ? a.Outcome : RunOutcome.Damaged);
    }

    [Fact]
    public void TheCacheStaysWithinItsCapDroppingTheRunUsedLongestAgo()
    {
        const int frames = 20_000;
        for (var id = 1; id <= 4; id++) _site.Runs[id] = (200, RunSite.Recording(frameBytes: frames, seed: id));
        // The four recordings differ only in their seed, so one length serves for all: the cap of
        // 3.5 lengths holds three and is passed by the fourth.
        var size = _site.Runs[1].Body.Length;
        // Room for three runs, not four.
        var downloads = new RunDownloads(_data, cacheCapBytes: 3L * size + size / 2);
        // Files written within moments of each other could carry nearly equal times, so runs 1, 2
        // and 3 are stamped 59, 58 and 57 minutes ago to make their order certain.
        var at = DateTime.UtcNow.AddHours(-1);
        for (var id = 1; id <= 3; id++)
        {
            Assert.Equal(RunOutcome.Ready, Fetch(downloads, id).Outcome);
            File.SetLastWriteTimeUtc(downloads.Cache.PathOf(id), at.AddMinutes(id));
        }
        // Run 1, the oldest fetched, was watched again: run 2 is now the one used longest ago.
        Assert.True(Fetch(downloads, 1).FromCache);

        Assert.Equal(RunOutcome.Ready, Fetch(downloads, 4).Outcome);

        // Run 1 had the oldest stamp but survives, because answering from the cache counts as a
        // use. Dropping by time of download would have left 2, 3 and 4.
        Assert.Equal([1L, 3L, 4L], Enumerable.Range(1, 4).Where(id => File.Exists(downloads.Cache.PathOf(id))).Select(id => (long)id));
        Assert.True(downloads.Cache.Bytes <= downloads.Cache.CapBytes);
        // One request for each run; watching run 1 again added none.
        Assert.Equal(4, _site.RunRequests);
    }

    [Fact]
    public void TheDaysBestRunIsFetchedAsAGhostWhileTheDailyRunGoesOn()
    {
        var day = 20270104;
        _site.Runs[77] = (200, RunSite.Recording(day: day));
        // This recording is sound but belongs to 20270103, while the board below will name it as
        // the best of 20270104.
        _site.Runs[78] = (200, RunSite.Recording(day: day - 1));
        _site.RunDelayMs = 150;
        var downloads = new RunDownloads(_data);
        var ghost = new WorldBestRun(downloads);
        static BoardList Daily(int day, long run) => new()
        {
            Kind = BoardKind.Daily,
            Day = day,
            Entries = [new("Kalomi", 900) { Rank = 1, Run = run }, new("Ravel", 800) { Rank = 2, Run = 5 }],
        };
        RunDownload? told = null;

        Assert.True(ghost.Fetch(Daily(day, 77), a => told = a));
        // Nothing waited: the run starts without its ghost, which comes later.
        Assert.True(ghost.Loading);
        Assert.Null(ghost.Recording);
        StepUntil(() => ghost.Recording != null);
        Assert.Equal((77L, RunOutcome.Ready), (told!.Run, told.Outcome));
        Assert.Equal(day, ghost.Recording!.Start.Day);

        // The top run of another day is not this day's track; a top line without a run, or an offline board, has no ghost.
        Assert.True(ghost.Fetch(Daily(day, 78)));
        // Waits for the loading to end and not for a recording, since this fetch must end without
        // one.
        StepUntil(() => !ghost.Loading);
        // The download itself succeeds; it is the day in the recording's start, compared with the
        // board's, that turns the result into Damaged.
        Assert.Equal(RunOutcome.Damaged, ghost.Result!.Outcome);
        Assert.Null(ghost.Recording);
        // A run id of 0 marks a line without a recording. False means that no fetch was begun, and
        // the count of 2 below confirms that neither refusal reached the site.
        Assert.False(ghost.Fetch(Daily(day, 0)));
        Assert.False(ghost.Fetch(new BoardList { Kind = BoardKind.Daily, Day = day, Offline = true }));
        Assert.Equal(2, _site.RunRequests);
    }
}
