/*
 * Plays whole runs through GameHarness, with the game, its save and its UI texts together, and
 * checks what the rules do as the runner moves. Most tests lay a bare track with RunFixture, put a
 * few pickups or walls at known distances, step the game until the runner has reached or passed
 * them, then read the score, the save or the text on screen. Sixty steps make one second of game
 * time, so durations are written as step counts. The last test leaves the generated track in place
 * and lets the autopilot climb it.
 */
using Marlova.Core;
using Engine.Input;
using Marlova.Game;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.Game;

public sealed class RunSimulationTests
{
    private static int Center => LaneLayout.Three.Center;

    [Fact]
    public void ScoreGrowsWithFloorMissionLevelAndTheMultiplier()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        h.Game.Save.Missions.Level = 3;
        h.Game.CurrentRun.Activate(PickupKind.Multiplier);
        // Score and distance are both read after the doubling has begun, so the difference holds
        // only units run under it.
        var score0 = h.Game.Score;
        var z0 = h.Game.Motor.Z;
        h.Step(60);
        // Floor 0, mission level 3, doubled: (0 + 3 + 1) · 2 = 8 points a unit.
        Assert.Equal(8f * (h.Game.Motor.Z - z0), h.Game.Score - score0, 1);
    }

    [Fact]
    public void CoinsAreCaughtInTheRunnersLaneAndPulledFromOthersOnlyByTheMagnet()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        var w = h.Game.World;
        var own = RunFixture.AddPickup(w, PickupKind.Coin, Center, 20f);
        var side = RunFixture.AddPickup(w, PickupKind.Coin, Center + 1, 22f);
        // Both coins, at 20 and 22, are behind the runner by 25, so the one not taken by now was
        // truly missed.
        h.StepUntil(() => h.Game.Motor.Z > 25f);
        Assert.True(own.Taken);
        Assert.False(side.Taken);
        Assert.Equal(1, h.Game.CoinsRun);

        h.Game.CurrentRun.Activate(PickupKind.Magnet);
        var z = h.Game.Motor.Z;
        // One lane over, 15 ahead and 3.5 up, this coin is within the magnet's pull. The three
        // pickups after it each break one condition: two are not coins, and the last is a coin at
        // height 6.
        var pulled = RunFixture.AddPickup(w, PickupKind.Coin, Center + 1, z + 15f, 3.5f);
        var gem = RunFixture.AddPickup(w, PickupKind.Gem, Center - 1, z + 15f);
        var shield = RunFixture.AddPickup(w, PickupKind.Shield, Center - 1, z + 16f);
        var tooHigh = RunFixture.AddPickup(w, PickupKind.Coin, Center + 1, z + 17f, 6f);
        h.StepUntil(() => pulled.Taken, 120);
        Assert.True(pulled.Taken);
        // A pulled coin counts as taken at once, and goes on for a moment as a flying coin that is
        // only shown.
        Assert.NotEmpty(h.Game.FlyingCoins!);
        h.StepUntil(() => h.Game.Motor.Z > z + 20f);
        Assert.False(gem.Taken);
        Assert.False(shield.Taken);
        Assert.False(tooHigh.Taken);
        Assert.Equal(2, h.Game.CoinsRun);
        // Flying coins reach the runner and vanish after 0.2 s.
        h.Step(15);
        // Fifteen steps are 0.25 s, just over the 0.2 s that a coin flies.
        Assert.Empty(h.Game.FlyingCoins!);
    }

    [Fact]
    public void AGemGoesToTheSaveAtOnceAndScoresByFloor()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        var gems = h.Game.Save.Gems;
        RunFixture.AddPickup(h.Game.World, PickupKind.Gem, Center, 20f);
        var before = h.Game.Score;
        h.StepUntil(() => h.Game.Save.Gems > gems, 200);
        Assert.Equal(gems + 1, h.Game.Save.Gems);
        // Reading the save afresh from the prefs shows that the gem was written during the run and
        // does not wait for its end.
        Assert.Equal(gems + 1, SaveData.Load(h.Context.Prefs).Gems);
        // A lower bound, because the units run on the way to the gem score as well.
        Assert.True(h.Game.Score - before >= 250f);
        Assert.Equal(GameSettings.Of(h.Context).Texts.T("GEMME ! +1", "GEM! +1"), h.Game.Ui.PopText);
    }

    [Fact]
    public void APowerUpPickedAgainRestartsInsteadOfAddingUp()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        h.Game.CurrentRun.Activate(PickupKind.Magnet);
        h.Step(7 * 60);
        // The magnet lasts 9 s without upgrades, so 7 s later 2 are left. Picked again it must
        // show 9; adding up would show 11.
        Assert.Equal(2f, h.Game.PowerLeft(PickupKind.Magnet), 1);
        h.Game.CurrentRun.Activate(PickupKind.Magnet);
        Assert.Equal(9f, h.Game.PowerLeft(PickupKind.Magnet), 3);
        // The two extra steps keep rounding in the summed frame times from leaving a sliver of the
        // 9 s.
        h.Step(9 * 60 + 2);
        Assert.False(h.Game.PowerActive(PickupKind.Magnet));
    }

    [Fact]
    public void AShieldAbsorbsOneCrashThenEnds()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        var w = h.Game.World;
        h.Game.CurrentRun.Activate(PickupKind.Shield);
        RunFixture.AddObstacle(w, ObstacleKind.Wall, Center, 30f, 2f);
        RunFixture.AddObstacle(w, ObstacleKind.Wall, Center, 80f, 2f);
        // By 40 the runner has gone through the wall that fills its lane from 30 to 32. Being
        // alive there, with the shield gone, means the charge was spent on it.
        h.StepUntil(() => h.Game.Motor.Z > 40f);
        Assert.False(h.Game.IsDying);
        Assert.False(h.Game.PowerActive(PickupKind.Shield));
        // The second wall, at 80, meets a runner without a shield and must end the run.
        Assert.True(h.StepUntil(() => h.Game.IsDying, 600));
    }

    [Fact]
    public void ANearMissCountsOnlyInTheLastMomentAndOncePerObstacle()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        var w = h.Game.World;
        var wall = RunFixture.AddObstacle(w, ObstacleKind.Wall, Center, 40f, 2f);
        // Far away: dodging now is no near miss.
        h.StepUntil(() => h.Game.Motor.Z > 20f);
        var score = h.Game.Score;
        h.Game.Motor.MoveLeft();
        h.Step();
        Assert.Equal("", h.Game.Ui.PopText);
        h.Game.Motor.MoveRight();
        // Within 0.3 s of the wall (about 3.6 units at 12 a second): a near miss.
        h.StepUntil(() => wall.Z0 - (h.Game.Motor.Z + 0.3f) < 0.2f * h.Game.Motor.Speed);
        // The wait ended with the runner's front, 0.3 ahead of Motor.Z, less than 0.2 s from the
        // wall. At 12 units a second that is 2.4 units, inside the 0.3 s window.
        score = h.Game.Score;
        h.Game.Motor.MoveLeft();
        h.Step();
        Assert.StartsWith(GameSettings.Of(h.Context).Texts.T("FRÔLÉ ! +", "NEAR MISS! +"), h.Game.Ui.PopText);
        Assert.True(h.Game.Score - score >= 50f);
        Assert.False(h.Game.IsDying);
        // The same wall never pays twice.
        var afterFirst = h.Game.Score;
        h.Game.Motor.MoveRight();
        h.Step();
        h.Game.Motor.MoveLeft();
        // The runner has gone back in front of the wall and dodged it again. One step of running
        // earns a few points, so the limit of 10 lets those through but not a second reward of 50.
        Assert.True(h.Game.Score - afterFirst < 10f);

        // Well behind the runner it is forgotten: the world hands out the record of what it left behind again, as
        // a new obstacle, which pays like any other.
        h.StepUntil(() => h.Game.Motor.Z > wall.Z1 + 15f);
        // The wall must leave its old section before its Z0 changes, because SectionAt finds that
        // section by Z0.
        RunFixture.SectionAt(w, wall.Z0).Obstacles.Remove(wall);
        (wall.Lane, wall.Z0) = (h.Game.Motor.TargetLane, h.Game.Motor.Z + 40f);
        // Keeps the depth of 2 it had before. The wall now stands in the lane the runner is
        // heading for, so moving right dodges it.
        wall.Z1 = wall.Z0 + 2f;
        RunFixture.SectionAt(w, wall.Z0).Obstacles.Add(wall);
        h.StepUntil(() => wall.Z0 - (h.Game.Motor.Z + 0.3f) < 0.2f * h.Game.Motor.Speed);
        var beforeNew = h.Game.Score;
        h.Game.Motor.MoveRight();
        h.Step();
        Assert.True(h.Game.Score - beforeNew >= 50f);
        Assert.False(h.Game.IsDying);
    }

    [Fact]
    public void TutorialHintsFollowTheDistanceAndEndTheTutorial()
    {
        using var h = new GameHarness("-seed", "1");
        RunFixture.BareRun(h);
        Assert.Equal(ControlHints.ChangeLanesOn(GameSettings.Of(h.Context).Texts, InputDevice.Keyboard, Marlova.Controls.Bindings.Of(h.Context)), h.Game.Ui.HintText);
        h.StepUntil(() => h.Game.TutorialStep == 1);
        Assert.True(h.Game.Motor.Z > 70f);
        Assert.Contains(GameSettings.Of(h.Context).Texts.T("sauter", "jump"), h.Game.Ui.HintText);
        h.StepUntil(() => h.Game.TutorialStep == 3);
        Assert.True(h.Game.Motor.Z > 230f);
        h.StepUntil(() => h.Game.TutorialStep == 4);
        Assert.True(h.Game.Save.TutorialDone);
        // The finished tutorial must be in the stored save too, not just in memory.
        Assert.True(SaveData.Load(h.Context.Prefs).TutorialDone);
    }

    [Fact]
    public void FloorToastsSayRecordOnlyWhenABestFloorExisted()
    {
        // Plays one autopilot run with the given best floor already in the save and returns its
        // floor toasts in order.
        static List<string> ToastsClimbingTo2(int bestFloor)
        {
            using var h = new GameHarness(ctx =>
            {
                var s = SaveData.Load(ctx.Prefs);
                s.BestFloor = bestFloor;
                // A best score far out of reach keeps a score record from being announced among
                // the floor toasts.
                s.BestScore = 1_000_000;
                s.Save();
            }, "-seed", "5", "-autoplay", "-lang", "en");
            var toasts = new List<string>();
            var reached = h.StepUntil(() =>
            {
                var t = h.Game.Ui.ToastText;
                // The text is looked at after each step and stays up for many, so it is noted only
                // when it differs from the last one noted.
                if (t.Length > 0 && (toasts.Count == 0 || toasts[^1] != t)) toasts.Add(t);
                return h.Game.MaxFloorRun >= 2 || h.Game.Pilot!.Runs > 0;
            }, 60 * 90);
            // The wait also ends when the autopilot has finished a run, or after 90 s, so reaching
            // floor 2 has to be checked apart.
            Assert.True(h.Game.MaxFloorRun >= 2, "the autopilot should climb two floors on this seed");
            // Both wordings contain FLOOR in English, which is why the game is started with -lang
            // en.
            return toasts.Where(t => t.Contains("FLOOR")).ToList();
        }

        // A first-time player gets plain floor toasts, never a record.
        Assert.Equal(["FLOOR 1!", "FLOOR 2!"], ToastsClimbingTo2(0));
        // With a best floor of 1, floor 1 is no record and floor 2 is.
        Assert.Equal(["FLOOR 1!", "RECORD FLOOR: 2!"], ToastsClimbingTo2(1));
    }
}
