using Marlova.Game;

namespace Marlova.Tests.Game;

/// <summary>The run steps at 60 a second; a faster display still shows the runner and the camera move on every frame.</summary>
public sealed class DisplaySmoothingTests
{
    [Theory]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(240)]
    public void AtAFasterDisplayTheRunnerAndTheCameraMoveEveryFrame(int fps)
    {
        using var h = new GameHarness("-seed", "5");
        RunFixture.BareRun(h);
        h.Step(90);
        var camera = h.Game.MainCamera!.Owner;
        float hero = h.Game.Hero.Owner.Position.Z, view = camera.Position.Z;
        var heroMoves = new List<float>();
        var viewMoves = new List<float>();
        for (var i = 0; i < fps; i++)
        {
            h.Host.Step(1f / fps);
            heroMoves.Add(h.Game.Hero.Owner.Position.Z - hero);
            viewMoves.Add(camera.Position.Z - view);
            hero = h.Game.Hero.Owner.Position.Z;
            view = camera.Position.Z;
        }
        Assert.Equal(GameController.State.Playing, h.Game.CurrentState);
        // Each frame moves about as far as the next: no frame stands still while another jumps a whole step.
        Assert.True(heroMoves.Min() > 0.5f * heroMoves.Average(), "the runner moved " + heroMoves.Min() + " to " + heroMoves.Max());
        Assert.True(viewMoves.Min() > 0.5f * viewMoves.Average(), "the camera moved " + viewMoves.Min() + " to " + viewMoves.Max());
    }

    [Fact]
    public void AtTheStepsOwnRateTheRunnerIsDrawnWhereItIs()
    {
        using var h = new GameHarness("-seed", "5");
        RunFixture.BareRun(h);
        for (var i = 0; i < 120; i++)
        {
            h.Step();
            Assert.Equal(h.Game.Motor.Z, h.Game.Hero.Owner.Position.Z);
        }
    }
}
