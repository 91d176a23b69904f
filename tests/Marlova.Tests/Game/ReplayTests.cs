/*
 * Checks that a recorded run, played again from its input, ends where it ended. RecordAutopilotRun
 * has the autopilot play a seeded run and hands over its bytes; the tests then feed those, or
 * recordings built from a FrameStream, to the headless Replay.Play, to a whole game started with
 * -replay, or to ReplayRun.Headless. The damaged, foreign, overlong and cancelled cases must come
 * back as outcomes with a reason or an exit code, not as exceptions. RecordToTests covers the
 * files that -recordto leaves in a folder.
 */
using Marlova.Game;
using Marlova.Replays;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class ReplayTests
{
    // Plays the autopilot in the whole game until its run ends in a game over, or for two minutes of play, and
    // returns the recording of that run (ended or in progress).
    private static byte[] RecordAutopilotRun(int seed, int lanes, float frame = GameHarness.Dt)
    {
        using var h = new GameHarness("-autoplay", "-seed", seed.ToString(), "-lanes", lanes.ToString());
        // The result of StepUntil is ignored on purpose: a run still going after 7200 frames
        // leaves Last null, and the next line then takes a snapshot of the run in progress.
        h.StepUntil(() => h.Game.Recorder.Last != null, 60 * 120);
        var recording = h.Game.Recorder.Last ?? h.Game.CurrentRecording();
        Assert.NotNull(recording);
        return RecordingFile.Write(recording);
    }

    /// <summary>
    /// Two seeds for each lane count, so that both track widths are replayed.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(11, 3)]
    [InlineData(5, 5)]
    [InlineData(23, 5)]
    public void AutopilotRunsReplayHeadlessToTheSameFinalState(int seed, int lanes)
    {
        var bytes = RecordAutopilotRun(seed, lanes);
        var outcome = Replay.Play(bytes);
        // The error goes in as the message, so a refused recording fails here with its reason and
        // not later on null Figures.
        Assert.True(outcome.Played, outcome.Error);
        var end = outcome.Recording!.End;
        var got = outcome.Figures!;
        // Guards the comparisons below: a run that ended at its start would have figures that
        // agree without proving much.
        Assert.True(end.Z > 30f, "the run went somewhere");
        Assert.Equal(lanes, outcome.Recording.Start.Lanes);
        // Field by field, so that a failure names what drifted.
        Assert.Equal(end.Z, got.Z);
        // No tolerance is given here: the simulation must repeat exactly, since a small drift
        // early in a run can decide a later crash.
        Assert.Equal(end.X, got.X);
        Assert.Equal(end.Y, got.Y);
        Assert.Equal(end.Score, got.Score);
        Assert.Equal(end.Coins, got.Coins);
        Assert.Equal(end.MaxFloor, got.MaxFloor);
        Assert.Equal(end.Floor, got.Floor);
        Assert.Equal(end.CrashLane, got.CrashLane);
        Assert.Equal(end.CrashZ, got.CrashZ);
        Assert.Equal(end.CrashKind, got.CrashKind);
        Assert.Equal(end.Magnet, got.Magnet);
        Assert.Equal(end.Shield, got.Shield);
        Assert.Equal(end.SuperJump, got.SuperJump);
        Assert.Equal(end.Multiplier, got.Multiplier);
        Assert.Equal(end.MissionLevel, got.MissionLevel);
        // Match is the replay's own verdict. It is checked after the fields, so that a drift is
        // reported by the field it touched first.
        Assert.True(outcome.Match);
        Assert.Contains("match=yes", outcome.Summary);
    }

    /// <summary>
    /// An autopilot run of about a minute (seed 3) recorded by an older build, whose frames are the display's
    /// (0.1 ms ticks, 167, 167, 166 …), each simulated with its own time.
    /// </summary>
    private const string DisplayFrameRecording =
        "TVJMVgEBAAAAAwAAAAMAAAAAAAAAAAAAAwcEAAAAAAAAAAEyAAAAAAAAAAgEAAAAAAAAAAAAAABF21BEAAAgQJqZmUEoEwAAXAAAAAIAAAACAAAAAAAA" +
        "AAD/////AAAAAP////8AAAAAAAAAAAAAAAAAAAAAAQAAAHoNAAAYxggAAAAAAHsNAABcAAAA+yDCIcAwikYeYh70upAR02iUDVPEQseUzEgD9zCOsPhi" +
        "QvI1MWzizWQakeFJapgzDuLahAmHa4kXHwmI1LzDhEGOtlgoCXlGskKShe75fRSRmh7IK3MYByh/AQCfdnFF";

    [Fact]
    public void ARecordingOfDisplayFramesFromAnOlderBuildStillReplaysExactly()
    {
        var recording = RecordingFile.TryRead(Convert.FromBase64String(DisplayFrameRecording), out var error);
        Assert.True(recording != null, error);
        // Without a fixed step, the replay has to advance by the recorded time of each frame; this
        // makes sure the sample really takes that path.
        Assert.False(recording.Start.FixedStep);
        // The recording's own build is passed because a recording from another build is refused,
        // as the test of foreign recordings shows.
        var outcome = Replay.Play(recording, recording.Start.Build);
        Assert.True(outcome.Match, outcome.Summary);
        Assert.Equal("REPLAY z=835.43 score=4904 coins=92 floor=2 match=yes", outcome.Summary);
        // Written again, it keeps its own format, and so its own stepping.
        Assert.Equal(RecordingFile.FrameFormat, RecordingFile.Write(recording)[4]);
        // Also sends the rewritten bytes through the reader, so frames or end figures lost in
        // writing would break the match.
        Assert.True(Replay.Play(RecordingFile.Write(recording), recording.Start.Build).Match);
    }

    /// <summary>
    /// One rate is faster than the recording's frames and one slower, so a display frame may cover
    /// less than one recorded step or more than one.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void ReplayInTheGameAtAnotherDisplayRateEndsTheSame(float displayFrame)
    {
        var bytes = RecordAutopilotRun(11, 3);
        var file = Path.Combine(Path.GetTempPath(), "marlova-replay-" + Guid.NewGuid().ToString("N") + RecordingFile.Extension);
        File.WriteAllBytes(file, bytes);
        try
        {
            using var h = new GameHarness("-replay", file);
            Assert.True(h.Game.Replaying);
            Assert.True(h.Game.Ui.ReplayBadgeVisible);
            var coinsBefore = h.Game.Save.Coins;
            // The loop normally stops when Replaying turns false. The count only keeps a stuck
            // replay from hanging the test: at 1/144 s, two minutes of play take about 17,280
            // frames, far below 200,000.
            for (var i = 0; i < 200_000 && h.Game.Replaying; i++) h.Host.Step(displayFrame);
            var outcome = h.Game.Playback.Last;
            Assert.NotNull(outcome);
            // Compares all the figures at once, where the headless test goes field by field.
            Assert.Equal(outcome.Recording!.End, outcome.Figures);
            Assert.True(outcome.Match);
            Assert.Equal(ReplayRun.ExitMatch, h.Context.App.ExitCode);
            // A replay plays on a save of its own.
            Assert.Equal(coinsBefore, h.Game.Save.Coins);
            Assert.Equal(0, h.Game.Save.BestScore);
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before the file is
            // deleted.
            File.Delete(file);
        }
    }

    [Fact]
    public void DamagedOrForeignRecordingsAreRefusedWithTheirReason()
    {
        var bytes = RecordAutopilotRun(3, 3);
        // The untouched bytes must match first; otherwise the refusals below could have a cause
        // other than the change made to them.
        Assert.True(Replay.Play(bytes).Match);

        // Works on a clone, because the cut, foreign and overlong cases below need the bytes
        // intact.
        var flipped = (byte[])bytes.Clone();
        // One flipped bit in the middle must be enough to have the recording refused.
        flipped[flipped.Length / 2] ^= 0x10;
        Assert.Contains("damaged", Replay.Play(flipped).Error);
        Assert.Contains("not a Marlova recording", Replay.Play("hello"u8).Error);
        Assert.Contains("damaged", Replay.Play(bytes.AsSpan(0, bytes.Length - 9)).Error);
        // The recording carries the running build, so asking for the next number makes it foreign
        // without changing a byte.
        var foreign = Replay.Play(bytes, build: global::Marlova.Services.Online.Build + 1);
        Assert.False(foreign.Played);
        Assert.Contains("build", foreign.Error);
        // A run longer than the given limit is turned down without figures, so a caller can't take
        // a partial result for a final one.
        var tooLong = Replay.Play(bytes, maxSeconds: 1f);
        Assert.False(tooLong.Played);
        Assert.Null(tooLong.Figures);
    }

    [Fact]
    public void ACancelledReplayStopsAndSaysItTookTooLong()
    {
        var frames = new FrameStream();
        var ticks = new FrameTicks();
        // The length is tied to CancelCheckEntries, so the stream stays several check intervals
        // long if that constant changes.
        for (var i = 0; i < 5 * Replay.CancelCheckEntries; i++) frames.AddFrame(ticks.Take(GameHarness.Dt), Swipe.None);
        var bytes = RecordingFile.Write(new Recording
        {
            Start = new RunStart { Build = 7, Seed = 3 },
            Frames = frames.ToArray(),
            FrameCount = frames.FrameCount,
            Ticks = frames.Ticks,
        });
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the replay starts, so the result doesn't depend on timing.
        cancelled.Cancel();
        var outcome = Replay.Play(bytes, 7, Replay.DefaultMaxSeconds, cancelled.Token);
        Assert.True(outcome.Cancelled);
        Assert.False(outcome.Played);
        Assert.Null(outcome.Figures);
        Assert.Equal(Replay.TooLongError, outcome.Error);
        // The same bytes with no cancellation must not report it, which shows that the token, and
        // not the recording, caused the outcome above. Match isn't asked for, as this recording
        // was given no end figures.
        Assert.False(Replay.Play(bytes, 7, Replay.DefaultMaxSeconds, CancellationToken.None).Cancelled);
    }

    [Fact]
    public void ARecordingTakesAFewKilobytesAMinute()
    {
        // A display whose frame time wanders by up to 1 ms, as a real window's does, for one minute.
        var ticks = new FrameTicks();
        var frames = new FrameStream();
        // The fixed seed gives the same jitter in each run of the test, and so a steady size.
        var rng = new Random(5);
        for (var i = 0; i < 3600; i++)
            frames.AddFrame(ticks.Take(1f / 60f + (float)(rng.NextDouble() - 0.5) * 0.001f), i % 40 == 0 ? Swipe.Left : Swipe.None);
        // 4096 bytes for 3600 frames leave little more than one byte a frame, with 90 swipes
        // included. The lower bound of 1 rules out an empty result.
        var size = RecordingFile.Write(new Recording { Frames = frames.ToArray(), FrameCount = frames.FrameCount, Ticks = frames.Ticks }).Length;
        Assert.InRange(size, 1, 4 * 1024);
    }

    [Fact]
    public void FrameTicksKeepTheRunsClockOnTheDisplays()
    {
        var ticks = new FrameTicks();
        long total = 0;
        // The rounding of one frame has to be made up in later ones. With ticks of 0.1 ms,
        // rounding 16.67 ms to 167 each time would give 1,002,000 ticks, or 100.2 s, after 6000
        // frames; the range below allows 1 ms either way.
        for (var i = 0; i < 6000; i++) total += ticks.Take(1f / 60f);
        Assert.InRange(total / FrameTicks.PerSecond, 99.999, 100.001);
    }

    [Fact]
    public void TheHeadlessReplayExitsByWhetherItMatches()
    {
        var recording = RecordingFile.TryRead(RecordAutopilotRun(3, 3), out _)!;
        var dir = Path.Combine(Path.GetTempPath(), "marlova-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var good = Path.Combine(dir, "good" + RecordingFile.Extension);
            File.WriteAllBytes(good, RecordingFile.Write(recording));
            Assert.Equal(ReplayRun.ExitMatch, ReplayRun.Headless(good));

            // A recording that claims a better score than its input plays to.
            recording.End = recording.End with { Score = recording.End.Score + 1 };
            // Written afresh from the changed object, the file is whole and readable, so it must
            // end as a mismatch and not as refused.
            var claimed = Path.Combine(dir, "claimed" + RecordingFile.Extension);
            File.WriteAllBytes(claimed, RecordingFile.Write(recording));
            Assert.Equal(ReplayRun.ExitMismatch, ReplayRun.Headless(claimed));

            var damaged = Path.Combine(dir, "damaged" + RecordingFile.Extension);
            // The first 40 bytes alone: a file cut short is refused before there is a result to
            // compare.
            File.WriteAllBytes(damaged, [.. File.ReadAllBytes(good).Take(40)]);
            Assert.Equal(ReplayRun.ExitRefused, ReplayRun.Headless(damaged));
            Assert.Equal(ReplayRun.ExitRefused, ReplayRun.Headless(Path.Combine(dir, "missing" + RecordingFile.Extension)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("damaged", "Cannot replay: it is damaged")]
    [InlineData("folder", "Cannot replay: there is no such recording")]
    [InlineData("oversized", "Cannot replay: it is larger than any recording")]
    public void ARefusedRecordingInTheWindowSaysWhyOnScreenThenExitsAsRefused(string how, string shown)
    {
        var file = Path.Combine(Path.GetTempPath(), "marlova-replay-" + Guid.NewGuid().ToString("N") + RecordingFile.Extension);
        // Something does exist at this path, but a folder must be reported like a missing
        // recording.
        if (how == "folder") Directory.CreateDirectory(file);
        else if (how == "oversized") File.WriteAllBytes(file, new byte[RecordingFile.MaxBytes + 1]);
        else File.WriteAllBytes(file, "MRLV\u0001 not a recording at all"u8.ToArray());
        try
        {
            // The language is set because the expected notices are English.
            using var h = new GameHarness("-lang", "en", "-replay", file);
            Assert.False(h.Game.Replaying);
            Assert.Contains(h.Errors, e => e.StartsWith("[Marlova] cannot replay " + file + ": ", StringComparison.Ordinal));
            Assert.StartsWith(shown, h.Game.Ui.NoticeText);
            // The game must stay open at first, so that the player can read the notice.
            Assert.False(h.Context.App.QuitRequested);
            // The waiting time as frames at 60 a second, with ten more as a margin.
            h.Step((int)(GameController.RefusedReplaySeconds * 60) + 10);
            Assert.True(h.Context.App.QuitRequested);
            Assert.Equal(ReplayRun.ExitRefused, h.Context.App.ExitCode);
        }
        finally
        {
            if (how == "folder") Directory.Delete(file);
            else File.Delete(file);
        }
    }
}

public sealed class RecordToTests
{
    [Fact]
    public void RunsEndingInTheSameSecondKeepAFileEachAndAContinuedRunKeepsItsOwn()
    {
        // The folder is only named here. Nothing in the test creates it, so the game must do so
        // before GetFiles can list it.
        var dir = Path.Combine(Path.GetTempPath(), "marlova-recordto-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nobody steers: seed 1's runner meets its first obstacle within seconds, again after a continue.
            using var h = new GameHarness("-seed", "1", "-recordto", dir);
            h.Game.StartRun();
            Assert.True(h.StepUntil(() => h.Game.IsGameOver));
            h.Game.Revive();
            // Seeing the runner die again ties the following wait to the second crash, not to the
            // game over that Revive left.
            Assert.True(h.StepUntil(() => h.Game.IsDying));
            Assert.True(h.StepUntil(() => h.Game.IsGameOver));
            for (var run = 0; run < 2; run++)
            {
                h.Game.ResetRun(true);
                h.Game.StartRun();
                Assert.True(h.StepUntil(() => h.Game.IsGameOver));
            }
            var files = Directory.GetFiles(dir, "*" + RecordingFile.Extension);
            // Four game overs but three files: the continued run ended twice and keeps one file,
            // and the two later runs have one each.
            Assert.Equal(3, files.Length);
            // Sorted because GetFiles promises no order.
            var revives = files.Select(f => RecordingFile.TryRead(File.ReadAllBytes(f), out _)!.End.Revives).Order().ToList();
            Assert.Equal([0, 0, 1], revives);
        }
        finally
        {
            // A folder that can't be removed at once must not fail the test or hide an earlier
            // failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
