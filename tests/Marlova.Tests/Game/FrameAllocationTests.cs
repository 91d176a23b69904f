namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class FrameAllocationTests
{
    [Fact]
    public void RunningFramesAllocateNothingBeyondTexts()
    {
        // A thread's allocation count can be pushed by a few kilobytes from outside the frame (seen only in full
        // suite runs, at varying places); an allocation of the game's own happens at the same frame in every replay,
        // so the run is replayed and only an allocation that every replay shows fails the test.
        var attempts = new List<string>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var offenders = Measure();
            if (offenders.Count == 0) return;
            attempts.Add(string.Join("; ", offenders));
        }
        Assert.Fail(string.Join(" | ", attempts));
    }

    private static List<string> Measure()
    {
        using var h = new GameHarness("-autoplay", "-seed", "31");
        h.StepUntil(() => h.Game.IsPlaying, 600);
        h.Step(300);
        var offenders = new List<string>();
        var measured = 0;
        var streamed = 0;
        for (var i = 0; i < 3000 && measured < 1200; i++)
        {
            // A crash, its slow motion and the game over may come in between: only running frames count.
            if (!h.Game.IsPlaying)
            {
                h.Step();
                continue;
            }
            var last = h.Game.World.Sections[^1].Index;
            var ui = h.Game.Ui;
            var texts = (ui.ToastText, ui.PopText, ui.HintText);
            var score = h.Game.Score;
            var z = h.Game.Motor.Z;
            var collections = GC.CollectionCount(0);
            var posted = h.Context.MainThread.Ran;
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A collection during the frame (started by any thread) makes the thread's count unreliable by up to
            // its allocation quantum; such frames are left out rather than misread.
            if (GC.CollectionCount(0) != collections) continue;
            // Work posted from other threads (a request an earlier test left behind finishing now) is not the frame's.
            if (h.Context.MainThread.Ran != posted) continue;
            // Bonuses (near misses, gems, missions) come with a text of their own, even when it reads as the last one.
            var bonus = h.Game.Score - score > (h.Game.Motor.Z - z) * h.Game.CurrentRun.Multiplier(h.Game.Motor.Floor) + 1f;
            if (bonus || texts != (ui.ToastText, ui.PopText, ui.HintText)) continue;
            measured++;
            if (h.Game.World.Sections[^1].Index != last) streamed++;
            if (allocated > 0) offenders.Add($"{allocated} bytes at z {h.Game.Motor.Z:0.0} on floor {h.Game.Motor.Floor}");
        }
        Assert.True(measured > 600, "most frames of a run are measured");
        // Frames that generate a section are among them (one about every three seconds at the speed of a new run).
        Assert.True(streamed >= 4, $"{streamed} frames streamed a section");
        return offenders;
    }
}
