/*
 * Posts recordings to a running test site and checks which ones the leaderboard counts and what
 * the sender is told. Most tests start their own site, take a run from the shared RecordedRuns,
 * post it as it is or altered by Edit or Flip, and compare the status and JSON. The refusals are a
 * table of named cases run by one theory. The remaining tests cover the size cap, the install
 * header, the sending limits, resent runs and a replay that runs out of time.
 */
using System.Net.Http.Headers;
using Marlova.Server.Scores;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;

namespace Marlova.Server.Tests.Scores;

public sealed class SubmitTests
{
    private static RecordedRuns Runs => RecordedRuns.Shared;
    /// <summary>
    /// Twelve lowercase hexadecimal digits, the form the site accepts.
    /// </summary>
    private const string Install = "0123456789ab";

    [Theory, SqliteStore, PostgresStore]
    public async Task ARealRunCountsWithItsReplaysScoreAndRank(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        var run = Runs.Free[1];
        var (status, body) = await site.Client.Send(run, Install).Answer();
        Assert.Equal(200, status);
        Assert.True(body.GetProperty("accepted").GetBoolean());
        // The expected score comes from replaying the same bytes here, so the site's answer is
        // compared with a replay and not with a number written into the test.
        Assert.Equal(Replay.Play(RecordingFile.Write(run), Runs.Build).Figures!.Score, body.GetProperty("score").GetInt32());
        // Without this, a run scoring 0 on both sides would pass the comparison above.
        Assert.True(body.GetProperty("score").GetInt32() > 0);
        Assert.Equal(1, body.GetProperty("rank").GetInt32());
        Assert.False(body.TryGetProperty("reason", out _));
    }

    // Each case: what is sent, the status and a part of the reason. Bodies are made when the case runs.
    private static readonly Dictionary<string, (Func<byte[]> Body, int Status, string Reason)> Cases = new()
    {
        ["a byte of the file flipped"] = (() => Flip(RecordingFile.Write(Runs.Free[0]), -12), 422, "damaged (its checksum does not match)"),
        ["one frame changed, checksum fixed"] = (() => Edit(Runs.Free[0], SwipeLeftMidway), 422, "its replay does not end with the figures it states"),
        ["its end score raised"] = (() => Edit(Runs.Free[0], r => r.End = r.End with { Score = r.End.Score + 1000 }), 422,
            "its replay does not end with the figures it states"),
        ["another build"] = (() => Edit(Runs.Free[0], r => r.Start.Build++), 422, "it was recorded by build "),
        ["cut short"] = (() => Edit(Runs.Free[0], r => r.Trimmed = true), 422, "cut short"),
        ["played slowed"] = (() => Edit(Runs.Free[0], r => r.Start.SpeedPercent = 80), 422, "played slowed to 80 %, and the boards count only runs at full speed"),
        ["longer than a replay may take"] = (() => RecordingFile.Write(Runs.Free[2]), 422, "more than the 8 s a replay may take"),
        ["started partway"] = (() => Edit(Runs.Free[0], r => r.Start.StartZ = 120f), 422, "started partway"),
        ["a daily run on another track"] = (() => Edit(Runs.Daily, r => r.Start.Seed++), 422, "its track is not the daily run of "),
        ["a daily run of last week"] = (() => Edit(Runs.Daily, r => r.Start = r.Start with { Day = LastWeek, Seed = DailyRun.SeedOf(LastWeek) }), 422,
            "it is the daily run of " + DailyRun.Text(LastWeek) + ", and only today's and yesterday's daily runs count"),
        ["a mission no deal gives"] = (() => Edit(Runs.Free[0], r => (r.Start.MissionKinds, r.Start.MissionTargets, r.Start.MissionProgress) =
            ([MissionKind.Jumps], [1], [0])), 422, "its missions are not the ones its mission level deals"),
        ["frames of no time"] = (() => Edit(Runs.Free[0], NoTimeFrames), 422, "its frames come faster than any display shows them"),
        ["no body"] = (() => [], 422, "the request holds no recording"),
        ["not a recording"] = (() => "hello, leaderboard"u8.ToArray(), 422, "it is not a Marlova recording"),
        ["oversized"] = (() => new byte[RecordingFile.MaxBytes + 1], 413, "larger than 4194304 bytes"),
    };

    /// <summary>
    /// The theory is given only the names, which tell the cases apart in the test results. The test
    /// looks the rest up in Cases by that name.
    /// </summary>
    public static TheoryData<string> Refusals => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AnythingButAWholeUneditedRunOfThisBuildIsRefusedWithItsReason(string what)
    {
        var (body, status, reason) = Cases[what];
        // The 8 s cap is there for the case that sends Free[2]. The other cases run under the same
        // cap, so a longer Free[0] or Daily run could be refused for its length instead of the
        // reason it was edited to give.
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings(("Scores:MaxPlaySeconds", "8")));
        var (got, answer) = await site.Client.Send(body(), Install).Answer();
        // Written as a condition with a message, so that a failure shows the case and the site's
        // whole answer, not just two numbers.
        Assert.True(status == got, what + ": " + got + " " + answer);
        Assert.False(answer.GetProperty("accepted").GetBoolean());
        var text = answer.GetProperty("reason").GetString()!;
        Assert.Contains(reason, text, StringComparison.Ordinal);
        Assert.StartsWith("This run cannot count: ", text, StringComparison.Ordinal);
        Assert.EndsWith(".", text, StringComparison.Ordinal);
        Assert.False(answer.TryGetProperty("score", out _));
        // A refusal must also leave nothing behind: each case has a fresh site, so its board has
        // to be empty.
        Assert.Empty((await site.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task ABodyWithoutALengthIsCutAtTheCap()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        var content = new StreamContent(new MemoryStream(new byte[RecordingFile.MaxBytes + 4096]));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/scores") { Content = content };
        // Chunked sending states no Content-Length, so the site cannot refuse the body by its
        // header and has to notice the size while reading. The body is 4096 bytes over the cap.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Add("X-Install", Install);
        var (status, body) = await site.Client.SendAsync(request).Answer();
        Assert.Equal(413, status);
        Assert.Contains("larger than", body.GetProperty("reason").GetString());
    }

    /// <summary>
    /// In order: no header, an empty one, uppercase digits, 11 characters, 13 characters, a letter
    /// past f, and markup that is 12 characters long and so fails by its characters alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789AB")]
    [InlineData("0123456789a")]
    [InlineData("0123456789abc")]
    [InlineData("0123456789ag")]
    [InlineData("<b>x</b>1234")]
    public async Task ARunWithoutTheGamesInstallIdIsRefused(string? install)
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        var (status, body) = await site.Client.Send(Runs.Free[0], install).Answer();
        Assert.Equal(422, status);
        Assert.Contains("X-Install", body.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task TwoInstallHeadersAreRefused()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        var request = new HttpRequestMessage(HttpMethod.Post, "/scores") { Content = new ByteArrayContent(RecordingFile.Write(Runs.Free[0])) };
        // Either id would do on its own, so it is their number that is refused.
        request.Headers.Add("X-Install", [Install, "ba9876543210"]);
        Assert.Equal(422, (await site.Client.SendAsync(request).Answer()).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task SendingTooOftenFromOneInstallOrOneAddressIsRefusedForAWhile(Store store)
    {
        // Sends 1 and 2 fit both limits. Send 3 is over the install's 2, and send 4, from a fresh
        // install, is over the address's 3.
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(("Scores:InstallLimit", "2"), ("Scores:AddressLimit", "3")));
        var run = RecordingFile.Write(Runs.Free[0]);
        Assert.Equal(200, (await site.Client.Send(run, Install).Answer()).Status);
        // The same install may send its run again and still get 200, so the refusal of the next
        // send can only come from the limit.
        Assert.Equal(200, (await site.Client.Send(run, Install).Answer()).Status);
        var (status, body) = await site.Client.Send(run, Install).Answer();
        Assert.Equal(429, status);
        Assert.False(body.GetProperty("accepted").GetBoolean());
        Assert.Contains("try again later", body.GetProperty("reason").GetString());
        // Another install from the same address: the address's limit (3 sent already, counted while refused too).
        using var other = await site.Client.Send(run, "ba9876543210");
        Assert.Equal(429, (int)other.StatusCode);
        Assert.NotNull(other.Headers.RetryAfter);
        // A new install from another address is counted on its own.
        using var elsewhere = site.ClientFrom("203.0.113.9");
        // This has to be a different run: Free[0] already belongs to the first install, and
        // another install sending it would get 422 even within the limits.
        Assert.Equal(200, (await elsewhere.Send(Runs.Free[1], "c0ffee000001").Answer()).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ARunCountsForTheInstallThatSentItFirstAndItsRetries(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        Assert.Equal(200, (await site.Client.Send(Runs.Free[1], Install).Answer()).Status);
        // The same input on the same track is the same run, whatever else of the file was changed.
        var (status, body) = await site.Client.Send(Edit(Runs.Free[1], r => r.Start.Classic = !r.Start.Classic), "ba9876543210").Answer();
        // Refused although the file differs, because changing Classic leaves the input and the
        // track as they were.
        Assert.Equal(422, status);
        Assert.Equal("This run cannot count: the same run was already sent by another player.", body.GetProperty("reason").GetString());
        // The game sending its run again after a lost answer gets the same answer.
        var (again, retry) = await site.Client.Send(Runs.Free[1], Install).Answer();
        Assert.Equal(200, again);
        Assert.Equal(1, retry.GetProperty("rank").GetInt32());
        // Three sends, one of them refused and one a retry, leave a single entry.
        Assert.Single((await site.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries").EnumerateArray());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AReplayOverItsWallTimeIsGivenUpAndAnsweredBusy(Store store)
    {
        // With 0 seconds allowed, a replay is over its time at once, so the test needs no slow
        // recording. The 45 is chosen to be recognised in the Retry-After header below.
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(("Scores:ReplaySeconds", "0"), ("Scores:RetryAfterSeconds", "45")));
        using var answer = await site.Client.Send(Runs.Free[0], Install);
        Assert.Equal(503, (int)answer.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(45), answer.Headers.RetryAfter?.Delta);
        var body = await answer.Json();
        Assert.False(body.GetProperty("accepted").GetBoolean());
        Assert.Equal("busy", body.GetProperty("reason").GetString());
        // A replay given up leaves no entry, so the busy answer does not hide a counted run.
        Assert.Empty((await site.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries").EnumerateArray());
    }

    /// <summary>
    /// Seven days back lies outside both days that count, today and yesterday.
    /// </summary>
    private static int LastWeek => DailyRun.DayOf(DateTime.UtcNow.AddDays(-7));

    /// <summary>
    /// A negative position counts from the end: -12 in a file of 100 bytes is index 88. The
    /// exclusive or toggles one bit, so the byte is sure to change, and working on a clone leaves
    /// the caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at < 0 ? copy.Length + at : at] ^= 0x10;
        return copy;
    }

    // The first frame past the middle with no swipe gets a swipe to the left: one byte, its frame time kept.
    private static void SwipeLeftMidway(Recording r)
    {
        for (var i = r.Frames.Length / 2; i < r.Frames.Length; i++)
        {
            // A byte is passed over when its top bit or that of the byte before it is set. The low
            // three bits hold the swipe and must say none, so that setting Left there alters
            // nothing else in the byte.
            if (r.Frames[i] < 0x80 && (i == 0 || r.Frames[i - 1] < 0x80) && (r.Frames[i] & 7) == (int)Swipe.None)
            {
                r.Frames[i] |= (byte)Swipe.Left;
                return;
            }
        }
        // Failing here keeps the case from sending an unchanged run and blaming the site for
        // accepting it.
        throw new InvalidOperationException("no plain frame to change");
    }

    // Two seconds of frames of no time: what a client that wants to hold a replay worker would send.
    private static void NoTimeFrames(Recording r)
    {
        var frames = new FrameStream();
        // Only the first frame carries any time, 1. The count is 100 frames more than two seconds
        // allow at the highest rate, so the run has far too many frames for its length.
        for (var i = 0; i < 2 * ScoreRules.MaxFramesPerSecond + 100; i++) frames.AddFrame(i == 0 ? 1 : 0, Swipe.None);
        (r.Frames, r.FrameCount, r.Ticks) = (frames.ToArray(), frames.FrameCount, frames.Ticks);
    }

    /// <summary>
    /// The edit is made on a copy, because the recordings are shared by the tests and a change
    /// would leak into the others. Writing the copy as a new file gives it a matching checksum, so
    /// the site gets past the damage check and has to judge the edit itself.
    /// </summary>
    private static byte[] Edit(Recording r, Action<Recording> edit)
    {
        var copy = RecordedRuns.Copy(r);
        edit(copy);
        return RecordingFile.Write(copy);
    }
}
