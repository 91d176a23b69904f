using Engine.Scene;
using Marlova.Tests.Pilot;

namespace Marlova.Tests.Game;

// Measures the whole process's memory, which tests running beside it would disturb.
[Collection("Engine")]
[Trait("Category", "Sweep")]
public sealed class SoakTests
{
    private static int CountObjects(IReadOnlyList<SceneObject> objects)
    {
        var n = objects.Count;
        foreach (var o in objects) n += CountObjects(o.Children);
        return n;
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Steps the autopilot, ending its run every minute and a half: it rarely crashes by itself, and the soak is about
    /// many runs one after another.
    /// </summary>
    private static void Play(GameHarness h, int frames)
    {
        const int runFrames = 90 * 60;
        for (var done = 0; done < frames; done += runFrames)
        {
            h.Step(Math.Min(runFrames, frames - done));
            if (h.Game.IsPlaying) AutoPilotTests.WallAcross(h);
        }
    }

    [Theory]
    [InlineData("riviera")]
    [InlineData("classic")]
    [InlineData("five lanes")]
    public void HalfAnHourOfAutoplayHoldsSteady(string variant)
    {
        var args = new List<string> { "-autoplay", "-seed", "2024" };
        if (variant == "classic") args.Add("-classic");
        if (variant == "five lanes") args.AddRange(["-lanes", "5"]);
        using var h = new GameHarness([.. args]);
        const int minute = 60 * 60;
        // The chunks and their mesh arrays are made up front for the busiest window a run shows, so by minute five
        // nothing of the world view grows any more; a leak would show as steady growth over the next 25 minutes.
        Play(h, 5 * minute);
        var chunks = h.Game.View.CreatedCount;
        var arrays = h.Game.View.Buffers.Created;
        var objects = CountObjects(h.Context.Scene.Roots);
        var memory = Memory();

        Play(h, 25 * minute);

        Assert.Empty(h.Errors);
        Assert.True(h.Game.Pilot!.Runs > 0);
        Assert.Equal(chunks, h.Game.View.CreatedCount);
        Assert.Equal(arrays, h.Game.View.Buffers.Created);
        Assert.InRange(CountObjects(h.Context.Scene.Roots), 0, objects + 8);
        var grown = Memory() - memory;
        Assert.True(Math.Abs(grown) <= memory / 10, $"memory went from {memory >> 20} MB by {grown / 1048576.0:0.0} MB");
    }
}
