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
        { [200f, 180f, 160f, 140f, 130f, 120f, 100f, 80f], 7 },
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
        visited = Run(q, _ => 12f, 2000);
        Assert.Equal(0, q.Level);
        Assert.Equal([3, 2, 1, 0], visited);

        // A machine where rung 0 is just too slow and rung 1 has room: it tries rung 0 again once, then stays on 1.
        q.Reset();
        visited = Run(q, l => l == 0 ? 40f : 15f, 10_000);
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
}
