namespace Marlova.Tests.Game;

/// <summary>The autopilot decides on the simulation's clock: a seed plays out alike at any frame rate.</summary>
[Collection("Engine")]
public sealed class FrameRateTests
{
    private const float RunSeconds = 60f;

    private static (float Z, int Deaths) Play(int fps)
    {
        using var h = new GameHarness("-autoplay", "-seed", "7");
        var dt = 1f / fps;
        for (var i = 0; i < 10 * fps && !h.Game.IsPlaying; i++) h.Host.Step(dt);
        Assert.True(h.Game.IsPlaying, "the autopilot should start a run from the menu");
        var frames = (int)MathF.Round(RunSeconds * fps);
        for (var i = 0; i < frames && h.Game.IsPlaying; i++) h.Host.Step(dt);
        return (h.Game.Motor.Z, h.Game.Pilot!.Deaths);
    }

    [Fact]
    public void OneSeedReachesTheSameDistanceAtTenThirtySixtyAndAHundredFortyFourFramesPerSecond()
    {
        var reference = Play(60);
        Assert.Equal(0, reference.Deaths);
        Assert.True(reference.Z > 600f, $"a minute of running should cover more than 600 units, got {reference.Z:0}");
        var results = new[] { 10, 30, 144 }.Select(fps => (Fps: fps, Run: Play(fps))).ToList();
        var report = string.Join(", ", results.Select(r => $"{r.Fps} fps: z {r.Run.Z:0.0}, {r.Run.Deaths} deaths")) + $"; 60 fps: z {reference.Z:0.0}";
        Assert.True(results.All(r => r.Run.Deaths == 0), report);
        // The motor's sub-steps and the speed's easing differ a little between frame rates; that may tip a choice
        // between two equally good ways (floors run at slightly different speeds), never a crash.
        Assert.True(results.All(r => MathF.Abs(r.Run.Z - reference.Z) < 0.015f * reference.Z), report);
    }
}
