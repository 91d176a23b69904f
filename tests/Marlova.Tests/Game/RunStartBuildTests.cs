/*
 * Checks how the view spreads the building of a run's world over frames. The first world of a
 * session is complete from the start; a later run, reached by crashing, resetting and starting
 * again, shows the sections near the runner at once and counts the rest in Deferred, which falls
 * to 0 as the game is stepped. Going back to the menu instead leaves nothing deferred.
 */
using Marlova.Game;
using Marlova.Rendering;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class RunStartBuildTests
{
    [Theory]
    [InlineData("5")]
    [InlineData("42")]
    public void ALaterRunShowsTheGroundAroundTheRunnerAtOnceAndBuildsTheRestAsItGoes(string seed)
    {
        using var h = new GameHarness("-seed", seed);
        var view = h.Game.View;
        // The session's first world is built whole, behind the loading.
        Assert.Equal(0, view.Deferred);

        Crash(h);
        h.Game.ResetRun(true);
        h.Game.StartRun();
        Assert.True(view.Deferred > 0, "a whole window is more than one frame should build");
        var z = h.Game.Motor.Z;
        foreach (var s in h.Game.World.Sections)
        {
            // Skips sections that lie wholly outside the stretch promised at once; one that only
            // reaches into it must be complete, decor and floors.
            if (s.Z1 <= z - WorldView.RunStartWholeBehind || s.Z0 >= z + WorldView.RunStartWholeAhead) continue;
            Assert.NotNull(view.DecorChunk(s.Index));
            for (var f = 0; f <= s.TopFloor; f++)
                if (view.TryGetFloorChunk(s.Index, f, out var chunk))
                    Assert.True(chunk.Go.ActiveSelf, $"section {s.Index} floor {f} is not shown");
        }
        var runner = (int)MathF.Floor(z / Tuning.SectionLength);
        // The loop above passes over floors that have no chunk, so the ground under the runner is
        // asked for by itself.
        Assert.True(view.TryGetFloorChunk(runner, 0, out var ground) && ground.Go.ActiveSelf, "no ground under the runner");

        var frames = 0;
        while (view.Deferred > 0 && frames < 120)
        {
            // Each step is a frame that builds a part of what is left; 120 of them allow 2 s of
            // play.
            h.Step(1);
            frames++;
        }
        Assert.Equal(0, view.Deferred);
        // Nothing is missing that a build at once would have made.
        var built = view.FloorKeys.Order().ToList();
        // Sync brings the view up to date in one go. Were a chunk still missing after the spread
        // building, it would appear now and the keys would differ.
        view.Sync(h.Game.Motor.Floor);
        Assert.Equal(built, view.FloorKeys.Order().ToList());
    }

    [Fact]
    public void TheMenuAfterAGameOverShowsItsWholeWorldAtOnce()
    {
        using var h = new GameHarness("-seed", "5");
        Crash(h);
        h.Game.ResetRun(true);
        h.Game.EnterMenu();
        // Its camera looks back along the track, where a run's first frame builds last.
        Assert.Equal(0, h.Game.View.Deferred);
    }

    private static void Crash(GameHarness h)
    {
        h.Game.StartRun();
        // Nobody steers, so the runner meets an obstacle sooner or later; the limit of 3000 steps
        // is 50 s of play.
        for (var n = 0; n < 3000 && h.Game.CurrentState != GameController.State.GameOver; n++) h.Step(1);
        Assert.Equal(GameController.State.GameOver, h.Game.CurrentState);
    }
}
