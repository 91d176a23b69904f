using Engine.Headless;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class ReplayTests
{
    // Plays the autopilot in the whole game until its run ends in a game over, or for two minutes of play, and
    // returns the recording of that run (ended or in progress).
    private static byte[] RecordAutopilotRun(int seed, int lanes, float frame = GameHarness.Dt)
    {
        using var h = new GameHarness(() => Tuning.UseLaneCount(lanes), "-autoplay", "-seed", seed.ToString(), "-lanes", lanes.ToString());
        h.StepUntil(() => h.Game.LastRecording != null, 60 * 120);
        var recording = h.Game.LastRecording ?? h.Game.CurrentRecording();
        Assert.NotNull(recording);
        return RecordingFile.Write(recording);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(11, 3)]
    [InlineData(5, 5)]
    [InlineData(23, 5)]
    public void AutopilotRunsReplayHeadlessToTheSameFinalState(int seed, int lanes)
    {
        var bytes = RecordAutopilotRun(seed, lanes);
        var outcome = Replay.Play(bytes);
        Assert.True(outcome.Played, outcome.Error);
        var end = outcome.Recording!.End;
        var got = outcome.Figures!;
        Assert.True(end.Z > 30f, "the run went somewhere");
        Assert.Equal(lanes, outcome.Recording.Start.Lanes);
        // Field by field, so that a failure names what drifted.
        Assert.Equal(end.Z, got.Z);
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
        Assert.True(outcome.Match);
        Assert.Contains("match=yes", outcome.Summary);
    }
}
