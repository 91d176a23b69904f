/*
 * Runs the whole game in a harness to check the timed tour and the showroom's side captions. The
 * tour test steps frame by frame and notes when TourStep changes. The caption test never steps: it
 * places vehicles by hand, resets the motor and reads the captions.
 */
using Marlova.Core;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

public sealed class TourAndShowroomTests
{
    [Fact]
    public void TheTourVisitsItsStepsInOrderAtTheirTimes()
    {
        using var h = new GameHarness("-autoplay", "-tour", "-seed", "3", "-lang", "en");
        var pilot = h.Game.Pilot!;
        var seen = new List<(int Step, double Time, GameController.State State)>();
        var last = 0;
        // Step 12 falls near 31 s (27 + 4), so a limit of 40 s at 60 frames a second ends a stuck
        // tour with room to spare.
        for (var i = 0; i < 60 * 40 && last < 12; i++)
        {
            h.Step();
            // Sampled once a frame, so two steps taken within one frame would leave a gap in the
            // list and fail the order check.
            if (pilot.TourStep == last) continue;
            last = pilot.TourStep;
            seen.Add((last, h.Context.Time.SinceStart, h.Game.CurrentState));
        }
        Assert.Equal(Enumerable.Range(1, 12), seen.Select(s => s.Step));
        double At(int step) => seen.First(s => s.Step == step).Time;
        var expected = new (int Step, double Time)[] { (1, 2), (2, 4), (3, 6), (4, 7.2), (5, 8.6), (6, 10), (7, 11.2), (8, 17), (9, 20), (10, 27) };
        foreach (var (step, time) in expected) Assert.InRange(At(step), time, time + 0.1);
        // Steps 11 and 12 are timed from step 10, so lateness there is not counted twice.
        Assert.InRange(At(11) - At(10), 0.8, 0.9);
        Assert.InRange(At(12) - At(10), 4.0, 4.1);
        // The list counts from zero: seen[2] is step 3 and seen[4] is step 5.
        Assert.Equal(GameController.State.Shop, seen[2].State);
        Assert.Equal(GameController.State.Leaderboard, seen[4].State);
        // After the last step the overlays are closed and a new run starts at once.
        Assert.False(h.Game.Ui.AdVisible);
        Assert.True(h.Game.IsPlaying);
    }

    [Fact]
    public void ShowroomCaptionsNameTheNearestVehicleOnEachSideAndNoneInTheCentre()
    {
        using var h = new GameHarness("-seed", "3");
        var c = LaneLayout.Three.Center;
        var sections = new[] { new Section(0), new Section(1), new Section(2) };
        Obstacle Vehicle(int lane, float z0, ObstacleLook look) =>
            new() { Kind = ObstacleKind.Wall, Moving = true, Lane = lane, Z0 = z0, Z1 = z0 + 10f, Look = look };
        sections[0].Obstacles.Add(Vehicle(c, 12f, ObstacleLook.Triporteur));
        sections[1].Obstacles.Add(Vehicle(c - 1, 50f, ObstacleLook.Auto));
        // Added after the one at 50 though it is nearer, so taking the first in the list would
        // wrongly caption the left side as a tram.
        sections[1].Obstacles.Add(Vehicle(c - 1, 40f, ObstacleLook.Triporteur));
        sections[2].Obstacles.Add(Vehicle(c + 1, 80f, ObstacleLook.Auto));
        // Passed more than 2 behind the runner: no longer captioned.
        sections[0].Obstacles.Add(Vehicle(c + 1, -20f, ObstacleLook.Triporteur));
        h.Game.World.SetSections(sections);
        h.Game.Motor.Reset(h.Game.World, 5f);
        var (left, right) = h.Game.ShowroomCaptions.Captions();
        Assert.Equal("< " + GameSettings.Of(h.Context).Texts.T("Triporteurs", "Three-wheelers"), left);
        Assert.Equal("Tram >", right);
    }
}
