using Marlova.Display;

namespace Marlova.Tests.Game;

public sealed class AdaptiveQualityTests
{
    /// <summary>Feeds frames whose time depends on the rung, as a machine would give them; returns the rungs visited.</summary>
    private static List<int> Run(AdaptiveQuality q, Func<int, float> frameMs, int frames)
    {
        var visited = new List<int> { q.Level };
        for (var i = 0; i < frames; i++)
            if (q.AddFrame(frameMs(q.Level))) visited.Add(q.Level);
        return visited;
    }

    public static TheoryData<float[], int> Machines => new()
    {
        // Frame time per rung; the rung it should settle on: the first that holds 30 fps.
        { [20f, 18f, 16.7f, 16.7f, 16.7f, 16.7f, 16.7f, 16.7f], 0 },
        { [90f, 70f, 55f, 45f, 40f, 31f, 25f, 20f], 5 },
        { [200f, 180f, 160f, 140f, 130f, 120f, 100f, 80f], 6 }, // the lowest rung: nothing lower to go to
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void StepsDownOneRungAtATimeUntilThirtyFramesASecondHold(float[] cost, int settles)
    {
        var q = new AdaptiveQuality();
        var visited = Run(q, l => cost[l], 5000);
        Assert.Equal(settles, q.Level);
        Assert.Equal(Enumerable.Range(0, settles + 1), visited);
    }

    [Fact]
    public void StepsBackUpWhenThereIsRoomAndStopsTryingARungThatFailedTwice()
    {
        var q = new AdaptiveQuality();
        var load = true;
        // Under load the top rungs are too slow; once the load is gone every rung is fast.
        var visited = Run(q, l => load ? (l < 3 ? 60f : 25f) : 12f, 2000);
        Assert.Equal(3, q.Level);
        load = false;
        // Each step up waits for its rung to hold a while, twice as long for a rung left once (12 ms frames: four
        // minutes are 20 000 frames).
        visited = Run(q, _ => 12f, 70_000);
        Assert.Equal(0, q.Level);
        Assert.Equal([3, 2, 1, 0], visited);

        // A machine where rung 0 is just too slow and rung 1 has room: it tries rung 0 again once, then stays on 1.
        q.Reset();
        visited = Run(q, l => l == 0 ? 40f : 15f, 20_000);
        Assert.Equal(1, q.Level);
        Assert.Equal([0, 1, 0, 1], visited);
    }

    [Fact]
    public void AShortStallDoesNotStepDown()
    {
        var q = new AdaptiveQuality();
        var frame = 0;
        // Every tenth frame takes 300 ms (a section streaming in); the median is what counts.
        Run(q, _ => frame++ % 10 == 0 ? 300f : 16.7f, 3000);
        Assert.Equal(0, q.Level);
    }

    /// <summary>Frame time of a machine at a rung at a given second of play.</summary>
    public delegate float Machine(int level, float second);

    public static TheoryData<string, Machine, int> Unsteady => new()
    {
        // What the machine does over sixteen minutes; the most rung changes AUTO may make in that time.
        { "on the edge: the top rung just over the limit, the next well under", (l, _) => l == 0 ? 38f : 17f, 3 },
        { "load that comes and goes every 20 s", (l, t) => (int)(t / 20f) % 2 == 0 ? (l < 5 ? 45f : 25f) : (l < 2 ? 30f : 16.7f), 8 },
        { "noisy frames around 33 ms at the top rung", (l, t) => l == 0 ? 33f + 6f * MathF.Sin(t * 7f) : 18f + 2f * MathF.Sin(t * 5f), 3 },
        { "a fast machine with a slow minute: four steps down, then back up a step every four minutes", (l, t) => t is > 60f and < 120f ? 50f - 4f * l : 14f, 7 },
    };

    [Theory]
    [MemberData(nameof(Unsteady))]
    public void AutoDoesNotFlipBetweenRungsDuringPlay(string what, Machine machine, int maxChanges)
    {
        var q = new AdaptiveQuality();
        var second = 0f;
        var changes = 0;
        var lastChange = -1000f;
        var shortestHold = float.MaxValue;
        while (second < 16 * 60f)
        {
            var ms = machine(q.Level, second);
            second += ms / 1000f;
            if (!q.AddFrame(ms)) continue;
            changes++;
            shortestHold = MathF.Min(shortestHold, second - lastChange);
            lastChange = second;
        }
        Assert.True(changes <= maxChanges, $"{what}: {changes} rung changes in sixteen minutes");
        Assert.True(changes < 2 || shortestHold >= 1f, $"{what}: two changes {shortestHold:0.0} s apart");
    }

    [Fact]
    public void AStepUpWaitsForTheRungToHoldAndForAClearMargin()
    {
        var q = new AdaptiveQuality();
        q.Reset(3);
        // Frames with room most of the time but a slow fifth: no clear margin, no step up however long it holds.
        var frame = 0;
        Run(q, _ => frame++ % 5 == 0 ? 40f : 12f, 30_000);
        Assert.Equal(3, q.Level);
        // With a clear margin it waits until the rung has held for the hold time, then steps up one rung.
        q.Reset(3);
        var ms = 0f;
        var stepped = -1f;
        while (ms < 3 * AdaptiveQuality.HoldBeforeUpMs && stepped < 0f)
        {
            ms += 12f;
            if (q.AddFrame(12f)) stepped = ms;
        }
        Assert.Equal(2, q.Level);
        Assert.InRange(stepped, AdaptiveQuality.HoldBeforeUpMs, AdaptiveQuality.HoldBeforeUpMs + AdaptiveQuality.UpWindow * 12f);
    }

    [Theory]
    [InlineData(true, false, GraphicsQuality.SoftwareStartRung, GraphicsQuality.SoftwarePixelBudget)]
    [InlineData(true, true, 0, GraphicsQuality.SoftwarePixelBudget)]
    [InlineData(false, false, 0, 0)]
    public void ASoftwareRendererStartsAutoOnItsRungAndDrawsTheSceneWithinThePixelBudget(bool software, bool shots, int rung, int budget)
    {
        var shotDir = Path.Combine(Path.GetTempPath(), "marlova-shots-" + Guid.NewGuid().ToString("N"));
        using var h = new GameHarness(ctx => ctx.App.SoftwareRenderer = software, shots ? ["-shots", shotDir] : []);
        Assert.Equal(GraphicsMode.Auto, h.Game.Graphics.Mode);
        Assert.Equal(rung, h.Game.Graphics.Adaptive.Level);
        Assert.Equal(budget, h.Host.Context.RenderSettings.PixelBudget);
        Assert.Equal(GraphicsQuality.Ladder[rung].RenderScale, h.Host.Context.RenderSettings.RenderScale);
        if (Directory.Exists(shotDir)) Directory.Delete(shotDir, true);
    }
}
