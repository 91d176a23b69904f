namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class RunStartBuildTests
{
    [Fact]
    public void ALaterRunBuildsWhatIsNearAtOnceAndTheMenuFinishesTheRest()
    {
        using var h = new GameHarness("-seed", "42");
        var view = h.Game.View;
        // The session's first world is built whole, behind the loading.
        Assert.Equal(0, view.Deferred);

        h.Game.ResetRun(true);
        Assert.True(view.Deferred > 0, "a whole window is more than one frame should build");
        Assert.InRange(view.MostBuiltInOneFrame, 1, WorldView.RunStartVertexBudget + WorldView.LargestPieceVertices);
        var runnerSection = (int)MathF.Floor(h.Game.Motor.Z / Tuning.SectionLength);
        for (var s = runnerSection; s <= runnerSection + 1; s++)
            Assert.True(view.TryGetFloorChunk(s, 0, out var chunk) && chunk.Go.ActiveSelf, $"the runner's ground in section {s} is not shown");

        h.Game.EnterMenu();
        var frames = 0;
        while (view.Deferred > 0 && frames < 120)
        {
            h.Step(1);
            frames++;
        }
        Assert.Equal(0, view.Deferred);
        // Nothing is missing that a build at once would have made.
        var built = view.FloorKeys.Order().ToList();
        view.Sync(0);
        Assert.Equal(built, view.FloorKeys.Order().ToList());
    }
}
