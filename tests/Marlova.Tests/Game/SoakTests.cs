using Engine;

namespace Marlova.Tests.Game;

// Measures the whole process's memory, which tests running beside it would disturb.
[Collection("Engine")]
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
        using var lanes = Tuning.UseCommandLine([.. args]);
        using var h = new GameHarness([.. args]);
        const int minute = 60 * 60;
        // Pooled mesh buffers keep the size of the largest section they ever held, so memory climbs in steps while
        // rarer, larger sections come along and settles within about three quarters of an hour of runs that each go
        // far (the autopilot's runs reach well over a thousand units); a leak keeps growing after.
        Play(h, 45 * minute);
        var chunks = h.Game.View.CreatedCount;
        var objects = CountObjects(Scene.Roots);
        var memory = Memory();

        Play(h, 10 * minute);

        Assert.Empty(h.Errors);
        Assert.True(h.Game.Pilot!.Runs > 0);
        // By now the pools are full: later runs reuse what is there, and a per-run leak would show as steady growth.
        Assert.InRange(h.Game.View.CreatedCount, 0, chunks + 8);
        Assert.InRange(CountObjects(Scene.Roots), 0, objects + 8);
        Assert.InRange(Memory() - memory, long.MinValue, 8L << 20);
    }
}
