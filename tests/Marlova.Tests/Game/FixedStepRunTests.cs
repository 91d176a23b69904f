using Engine.Input;
using Marlova.Game;
using Marlova.Pilot;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Tests.Game;

/// <summary>
/// The run advances in fixed steps whatever the display does: the same swipes at the same moments make the same
/// run at 10 or 144 frames a second, under jittered frames too, and the autopilot decides on the run's own clock.
/// </summary>
public sealed class FixedStepRunTests
{
    private const int Seed = 7;

    public static TheoryData<string> OtherRates => new() { "10", "30", "50", "144", FramePattern.JitterName };

    [Theory]
    [MemberData(nameof(OtherRates))]
    public void TheAutopilotPlaysStepForStepTheRunItPlaysAtSixtyFramesASecond(string fps)
    {
        var reference = Autoplay("60", 1700f, out _);
        var recording = Autoplay(fps, 1500f, out var live);
        var steps = recording.FrameCount;
        Assert.True(steps > 3000 && steps <= reference.FrameCount, $"{steps} steps");
        Assert.Equal(Entries(reference).Take(steps), Entries(recording));
        AssertSameRun(FiguresAt(reference, steps), live);
    }

    public static TheoryData<string> SteadyRates => new() { "10", "30", "50", "60", "144" };

    [Theory]
    [MemberData(nameof(SteadyRates))]
    public void TheSameKeysAtTheSameMomentsMakeTheSameRunAtAnyFrameRate(string fps)
    {
        // The autopilot's run at 60 frames a second gives the moments (every tenth of a second, where it decides)
        // and the swipes; a player presses the same keys at the same moments at another rate.
        var reference = Autoplay("60", 1200f, out _);
        var moments = Entries(reference).Select((e, step) => (Step: step, e.Swipe)).Where(e => e.Swipe != Swipe.None).ToList();
        Assert.True(moments.Count > 20, "the reference run should swipe");
        Assert.All(moments, m => Assert.Equal(0, m.Step % SwipeSearch.FramesPerTick));

        using var h = new GameHarness("-seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.Game.StartRun();
        var frames = FramePattern.TryParse(fps)!;
        double shown = 0;
        var next = 0;
        // Short of the reference's end, so that the last frame's steps stay within it.
        var end = reference.FrameCount - StepClock.MaxStepsPerFrame;
        while (h.Game.RunSteps < end && !h.Game.Motor.Crashed)
        {
            // A key pressed once the moment is on screen (the step nearest it has been shown) is read by the next
            // frame. Each swipe has two keys, taken in turn: a key tapped again the very next frame is still down.
            if (next < moments.Count && shown >= (moments[next].Step - 0.5) * StepClock.Step)
            {
                h.Host.Input.Tap(KeyOf(moments[next].Swipe, next % 2 == 1));
                next++;
            }
            var dt = frames.Next();
            h.Host.Step(dt);
            shown += dt;
        }
        var played = Entries(h.Game.CurrentRecording()!);
        Assert.Equal(Entries(reference).Take(played.Count), played);
        Assert.Equal(moments.Count(m => m.Step < played.Count), next);
        AssertSameRun(FiguresAt(reference, played.Count), h.Game.Figures);
    }

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(1f / 144f, 0)]
    [InlineData(0.5f, StepClock.MaxStepsPerFrame)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void AFrameIsWorthTheStepsItsTimeHolds(float dt, int firstFrameSteps)
    {
        var clock = new StepClock();
        Assert.Equal(firstFrameSteps, clock.Advance(dt));
    }

    [Fact]
    public void SwipesOfFramesWithoutAStepWaitForTheNextStepInTheirOrder()
    {
        var clock = new StepClock();
        clock.Queue(Swipe.Left);
        Assert.Equal(0, clock.Advance(1f / 144f));
        clock.Queue(Swipe.None);
        clock.Queue(Swipe.Up);
        Assert.Equal(1, clock.Advance(1f / 144f));
        Assert.Equal(Swipe.Left, clock.Next());
        Assert.Equal(Swipe.Up, clock.Next());
        Assert.Equal(Swipe.None, clock.Next());
    }

    private static Recording Autoplay(string fps, float goal, out RunFigures live)
    {
        using var run = new PilotRun(Seed, 3, true, fps);
        Assert.Null(run.Run(goal));
        live = run.Game.Figures;
        return run.Game.CurrentRecording()!;
    }

    private static List<FrameStream.Entry> Entries(Recording r)
    {
        var entries = new List<FrameStream.Entry>();
        Assert.True(FrameStream.TryRead(r.Frames, entries, out var error), error);
        return entries;
    }

    private static RunFigures FiguresAt(Recording r, int steps)
    {
        var player = new ReplayPlayer(r.Start);
        foreach (var e in Entries(r).Take(steps)) Assert.True(player.Apply(e));
        // The replay's save marks the tutorial done; the run's rules do not depend on it.
        return player.Figures;
    }

    private static void AssertSameRun(RunFigures expected, RunFigures actual)
    {
        Assert.Equal(expected.Z, actual.Z, 0.001f);
        Assert.Equal(expected.X, actual.X, 0.001f);
        Assert.Equal(expected.Y, actual.Y, 0.001f);
        Assert.Equal((expected.Score, expected.Coins, expected.MaxFloor, expected.Crashed),
            (actual.Score, actual.Coins, actual.MaxFloor, actual.Crashed));
    }

    private static Key KeyOf(Swipe s, bool other) => s switch
    {
        Swipe.Left => other ? Key.A : Key.Left,
        Swipe.Right => other ? Key.D : Key.Right,
        Swipe.Up => other ? Key.W : Key.Up,
        _ => other ? Key.S : Key.Down,
    };
}
