using Marlova.Game;
using Marlova.Replays;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>
/// Recordings made to hurt the game: a real run of this build whose frame count claims far more than its bytes hold,
/// with its checksum made right, wherever a player can make the game play one; and a screen's handler that throws.
/// </summary>
[Collection("Engine")]
public sealed class HostileRecordingTests
{
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(2147483000)]
    public void AForgedFrameCountIsRefusedWhereverItIsPlayedAndTheGameGoesOn(int frameCount)
    {
        using var h = new GameHarness("-lang", "en");
        h.Game.Ui.Press(ButtonId.Daily);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 180), "the run ended");
        var real = h.Game.Recorder.Last!;
        real.FrameCount = frameCount;
        var forged = RecordingFile.Write(real);
        Assert.Null(RecordingFile.TryRead(forged, out var error));
        Assert.Equal("its input is out of range", error);

        // Headless, and as the site would replay it.
        var file = Path.Combine(h.DataDir, "forged" + RecordingFile.Extension);
        File.WriteAllBytes(file, forged);
        Assert.Equal(ReplayRun.ExitRefused, ReplayRun.Headless(file));
        Assert.False(Replay.Play(forged).Played);

        // Kept as the best run: WATCH BEST RUN says why and goes.
        File.WriteAllBytes(RecordingStore.BestPath, forged);
        File.WriteAllBytes(RecordingStore.DailyPath, forged);
        h.Game.Ui.Press(ButtonId.Menu);
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Menu, 600));
        Assert.True(h.Game.Ui.WatchBestVisible);
        h.Game.Ui.Press(ButtonId.WatchBest);
        h.Step();
        Assert.False(h.Game.Replaying);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.False(h.Game.Ui.WatchBestVisible);
        Assert.Equal("Cannot play the best run: its input is out of range", h.Game.Ui.NoticeText);
        h.Step(10);
        Assert.False(h.Game.Ui.WatchBestVisible);

        // Kept as the day's best: the daily run starts, without a ghost.
        h.Game.Ui.Press(ButtonId.Daily);
        h.Step();
        Assert.True(h.Game.IsPlaying);
        Assert.Null(h.Game.Ghost.Motor);
    }

    [Fact]
    public void AStreamLengthClaimedFarPastItsBytesCostsNoMoreThanTheBytes()
    {
        var frames = new FrameStream();
        for (var i = 0; i < 600; i++) frames.AddFrame(167, Swipe.None);
        var bytes = RecordingFile.Write(new Recording { Frames = frames.ToArray(), FrameCount = frames.FrameCount, Ticks = frames.Ticks });
        // The stream's stated length sits before its packed length and the packed bytes, ahead of the checksum.
        var at = FindPacked(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at - 8, 4), RecordingFile.MaxFrameBytes);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(RecordingFile.TryRead(bytes, out var error));
        Assert.Equal("its input is cut off", error);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512 * 1024);
    }

    // Where the packed frames begin: the packed length just before them says how many bytes are left to the checksum.
    private static int FindPacked(byte[] bytes)
    {
        for (var at = bytes.Length - 4; at >= 8; at--)
            if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at - 4, 4)) == bytes.Length - 4 - at) return at;
        throw new InvalidOperationException("no packed frames");
    }

    [Fact]
    public void AHandlerThatThrowsIsReportedAndTheGameGoesOnFromTheMenu()
    {
        using var h = new GameHarness("-lang", "en");
        void Faulty() => throw new InvalidOperationException("a fault in a handler");
        h.Game.Ui.PlayPressed += Faulty;
        h.Game.Ui.Press(ButtonId.Play);
        h.Step(5);
        Assert.Contains(h.Logs, l => l.Type == global::Engine.Core.LogType.Exception && l.Message == "InvalidOperationException: a fault in a handler");
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal("Something went wrong: back to the menu.", h.Game.Ui.NoticeText);
        // The run it had started is banked like any run left mid-way, and the game plays on.
        Assert.Equal(1, h.Game.Save.GamesPlayed);
        h.Game.Ui.PlayPressed -= Faulty;
        h.Game.Ui.Press(ButtonId.Play);
        h.Step(30);
        Assert.True(h.Game.IsPlaying);
    }
}
