/*
 * Checks the recording that goes along with an error report while a run is in progress. One test
 * decodes the text from ReportedRun and replays it to the motor's present position; the other
 * trims a recording to a byte limit and shows that what remains still plays.
 */
using Marlova.Services;
using Marlova.Simulation.Replays;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class ReportRecordingTests
{
    [Fact]
    public void AnErrorReportCarriesTheRunInProgressWithinItsCap()
    {
        using var h = new GameHarness("-autoplay", "-seed", "7");
        // Before play begins there is no run to send, and the text is empty.
        Assert.Equal("", ReportedRun.Of(h.Game.Context).Text());
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 600));
        h.Step(600);
        var text = ReportedRun.Of(h.Game.Context).Text();
        Assert.NotEqual("", text);
        var bytes = Convert.FromBase64String(text);
        Assert.True(bytes.Length <= ReportedRun.MaxRecordingBytes);
        var recording = RecordingFile.TryRead(bytes, out var error);
        Assert.True(recording != null, error);
        Assert.Equal(h.Game.RunSeed, recording.Start.Seed);
        // The run so far replays to where it stands.
        var outcome = Replay.Play(bytes);
        Assert.True(outcome.Played, outcome.Error);
        Assert.Equal(h.Game.Motor.Z, outcome.Figures!.Z);
    }

    [Fact]
    public void ACutRecordingKeepsItsStartAndSaysItIsCut()
    {
        using var h = new GameHarness("-autoplay", "-seed", "7");
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 600));
        h.Step(900);
        var cut = h.Game.CurrentRecording(maxFrameBytes: 301)!;
        Assert.True(cut.Trimmed);
        Assert.True(cut.Frames.Length <= 301);
        var outcome = Replay.Play(RecordingFile.Write(cut));
        Assert.True(outcome.Played, outcome.Error);
        Assert.False(outcome.Match);
        // The replay ends where the kept frames end, short of the live run.
        Assert.True(outcome.Figures!.Z < h.Game.Motor.Z);
        // No frame was stepped in between, so the same limit must cut at the same frame.
        Assert.Equal(cut.FrameCount, h.Game.CurrentRecording(maxFrameBytes: 301)!.FrameCount);
    }
}
