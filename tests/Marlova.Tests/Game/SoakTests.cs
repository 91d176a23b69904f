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
        // rarer, larger sections come along and settles within about twenty minutes; a leak keeps growing after.
        h.Step(20 * minute);
        var chunks = h.Game.View.CreatedCount;
        var objects = CountObjects(Scene.Roots);
        var memory = Memory();

        h.Step(10 * minute);

        Assert.Empty(h.Errors);
        Assert.True(h.Game.Pilot!.Runs > 0);
        // By now the pools are full: later runs reuse what is there, and a per-run leak would show as steady growth.
        Assert.InRange(h.Game.View.CreatedCount, 0, chunks + 8);
        Assert.InRange(CountObjects(Scene.Roots), 0, objects + 8);
        Assert.InRange(Memory() - memory, long.MinValue, 8L << 20);
    }
}
