/*
 * Drives Run directly, without the game around it, through a Bench that joins a bare world, a
 * motor, a save and a presenter. Run raises events, the presenter turns them into sounds and
 * texts, and the Bench writes both down in lists for the tests to compare. Tests move time on with
 * RunTo or Simulate, or call a single rule such as TickPowerUps or HornCheck, or emit a motor
 * event by hand. The last two ways leave the runner where it is, so figures can be exact.
 */
using Marlova.Core;
using Marlova.Game;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.Sound;

namespace Marlova.Tests.Game;

using World = Marlova.Simulation.Track.World;

/// <summary>The run's rules on their own: a bare world, a motor and a save, no host, no views, no sound.</summary>
[Collection("Engine")]
public sealed class RunTests
{
    private const float Dt = 1f / 60f;
    private static int Center => LaneLayout.Three.Center;

    /// <summary>A run on a bare track from z 0, with what its presenter shows and plays written down.</summary>
    private sealed class Bench
    {
        public readonly World World = new(1, false);
        public readonly PlayerMotor Motor = new();
        public readonly SaveData Save = new();
        public readonly Run Run;
        public readonly GameSettings Settings = new();
        public Texts Texts => Settings.Texts;
        public readonly List<(Sfx Sfx, float Pitch)> Sounds = [];
        public readonly List<string> Toasts = [];
        public readonly List<string> Pops = [];
        public readonly List<string> Hints = [];
        public readonly List<(PickupKind Kind, float Fraction)> Bars = [];
        public int Saves, Crashes;

        /// <summary>
        /// The order matters: the motor is placed on a world already reset, the track is streamed
        /// around it, and the best score is in the save before Run receives it. The listeners are
        /// attached before Reset, so nothing raised from then on is missed.
        /// </summary>
        public Bench(int bestScore = 0)
        {
            World.Reset(1, true);
            Motor.Reset(World, 0f);
            World.Stream(Motor.Z, 0, Marlova.Simulation.Track.World.MenuBehindDistance);
            Save.BestScore = bestScore;
            Run = new Run(World, Motor, Save);
            var shown = new RunPresenter(Run, Motor, Settings, new Marlova.Controls.Bindings());
            shown.Sound += (sfx, pitch, _) => Sounds.Add((sfx, pitch));
            shown.Toast += (text, _, _) => Toasts.Add(text);
            shown.Pop += (text, _) => Pops.Add(text);
            shown.Hint += (text, _) => Hints.Add(text);
            Run.PowerBar += (kind, fraction) => Bars.Add((kind, fraction));
            Run.SaveDue += () => Saves++;
            Run.Crashed += () => Crashes++;
            Run.Reset();
            Run.Playing = true;
        }

        public void RunTo(float z)
        {
            // Gives up after 3600 steps, one minute, without failing, so a runner that crashes on
            // the way cannot hang the test; the caller checks what was reached.
            for (var i = 0; i < 60 * 60 && Motor.Z < z; i++) Run.Simulate(Dt, Swipe.None);
        }

        public IEnumerable<float> Pitches(Sfx sfx) => Sounds.Where(s => s.Sfx == sfx).Select(s => s.Pitch);
    }

    [Fact]
    public void CoinsInQuickSuccessionRiseInPitchUpToTheTwelfthAndAPauseStartsOver()
    {
        var b = new Bench();
        // Fourteen coins one unit apart, from 10 to 23, are caught in one quick series. The lone
        // coin at 60 comes after a gap long enough to end it.
        for (var i = 0; i < 14; i++) RunFixture.AddPickup(b.World, PickupKind.Coin, Center, 10f + i);
        RunFixture.AddPickup(b.World, PickupKind.Coin, Center, 60f);
        b.RunTo(62f);

        float[] rising = [.. Enumerable.Range(1, 12).Select(n => 1f + 0.03f * n)];
        // The pitch climbs from 1.03 to 1.36 over twelve coins, stays at 1.36 for the thirteenth
        // and fourteenth, and is back at 1.03 for the coin at 60.
        Assert.Equal([.. rising, rising[^1], rising[^1], rising[0]], b.Pitches(Sfx.Coin), new PitchComparer());
        Assert.Equal(15, b.Run.CoinsRun);
        // TakeCoins hands over the coins and sets the count to zero, so they cannot be paid out
        // twice, while the figure on show keeps its 15.
        Assert.Equal(15, b.Run.TakeCoins());
        Assert.Equal(0, b.Run.CoinsRun);
        Assert.Equal(15, b.Run.RunCoinsShown);
    }

    [Theory]
    [InlineData(PickupKind.Magnet, Upgrade.Magnet, 2, 14f)]
    [InlineData(PickupKind.Shield, Upgrade.Shield, 1, 15f)]
    [InlineData(PickupKind.SuperJump, Upgrade.SuperJump, 0, 9f)]
    [InlineData(PickupKind.Multiplier, Upgrade.Multiplier, 5, 25f)]
    public void APowerUpLastsItsOwnUpgradesDurationAndItsBarEmptiesWhenItEnds(PickupKind kind, Upgrade upgrade, int level, float seconds)
    {
        var b = new Bench();
        b.Save.Upgrades[(int)upgrade] = level;
        b.Run.Activate(kind);
        // Stops half a second before the end. For the magnet at level 2 that leaves 0.5 of 14 s, a
        // bar of about 0.036.
        b.Run.TickPowerUps(seconds - 0.5f);
        Assert.True(b.Run.PowerActive(kind));
        Assert.Equal(0.5f / seconds, b.Bars[^1].Fraction, 3);
        // The shield and the super jump also live in the motor, which must hold them exactly as
        // long as the power lasts; the other two kinds must leave it alone.
        Assert.Equal(kind == PickupKind.Shield ? 1 : 0, b.Motor.ShieldCharges);
        Assert.Equal(kind == PickupKind.SuperJump, b.Motor.SuperJump);

        // Goes 0.1 s past the end, clear of rounding.
        b.Run.TickPowerUps(0.6f);
        Assert.False(b.Run.PowerActive(kind));
        Assert.Equal((kind, 0f), b.Bars[^1]);
        Assert.Equal(0, b.Motor.ShieldCharges);
        Assert.False(b.Motor.SuperJump);
    }

    [Fact]
    public void OnlyARunThatIsPlayingRewardsANearMissAndCountsJumpsForMissions()
    {
        var b = new Bench();
        var jumps = new Mission { Kind = MissionKind.Jumps, Target = 1 };
        // Two missions far from done, so that finishing the first deals no new set.
        b.Save.Missions.Active = [jumps, new Mission { Kind = MissionKind.Rolls, Target = 100 }, new Mission { Kind = MissionKind.Pads, Target = 100 }];
        // A barrier 0.2 s ahead of the runner's front at its speed.
        RunFixture.AddObstacle(b.World, ObstacleKind.Barrier, Center, b.Motor.Z + 0.3f + 0.2f * b.Motor.Speed);

        // Out of play the jump is still heard, but the barrier just ahead earns nothing and the
        // mission does not move.
        b.Run.Playing = false;
        b.Motor.Emit(MotorEvent.Jump);
        Assert.Equal([1f], b.Pitches(Sfx.Jump));
        Assert.Equal(0f, b.Run.Score);
        Assert.Empty(b.Pops);
        Assert.Equal(0, jumps.Progress);

        b.Run.Playing = true;
        b.Motor.Emit(MotorEvent.Jump);
        // Exactly 50, since the jump is emitted by hand and no distance is run that could add
        // points.
        Assert.Equal(50f, b.Run.Score);
        Assert.Equal(b.Texts.T("JUSTE ! +", "CLOSE! +") + 50, b.Pops[0]);
        Assert.True(jumps.Done);
        Assert.Equal(b.Texts.T("Mission accomplie !\n", "Mission complete!\n") + jumps.TextIn(b.Texts), b.Hints[^1]);
        Assert.True(b.Saves > 0);
    }

    [Fact]
    public void AnOncomingVehicleInTheRunnersLaneHonksOnceWithinReach()
    {
        var b = new Bench();
        var z = b.Motor.Z;
        // The only one that is both moving and in the runner's lane. The two nearer walls each
        // lack one of these, so a check that forgot either would honk at the wrong one.
        RunFixture.AddObstacle(b.World, ObstacleKind.Wall, Center, z + 54f).Moving = true;
        RunFixture.AddObstacle(b.World, ObstacleKind.Wall, Center + 1, z + 30f).Moving = true;
        RunFixture.AddObstacle(b.World, ObstacleKind.Wall, Center, z + 40f);
        // Vehicles are searched in the world's list of moving obstacles, made when sections come and go.
        b.World.RefreshMoving();
        // Called twice from the same place: the second call finds the same vehicle in reach and
        // must stay silent.
        b.Run.HornCheck();
        b.Run.HornCheck();
        Assert.Single(b.Pitches(Sfx.Horn));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 1)]
    public void ANewScoreRecordIsAnnouncedOnceAndOnlyWhenThereWasOneToBeat(int best, int announced)
    {
        var b = new Bench(best);
        // Running on to 120 takes the score well past the best of 20, so a toast repeated on later
        // frames would be counted.
        b.RunTo(120f);
        Assert.True(b.Run.Score > 100f);
        Assert.Equal(0, b.Crashes);
        Assert.Equal(announced, b.Toasts.Count(t => t == b.Texts.T("NOUVEAU RECORD !", "NEW RECORD!")));
    }

    [Fact]
    public void TheFrameOfACrashNeitherScoresNorReachesTheHud()
    {
        var b = new Bench();
        RunFixture.AddObstacle(b.World, ObstacleKind.Wall, Center, 20f);
        int frame = 0, lastHud = -1, crashed = -1;
        // The handlers capture the loop's variable itself, so each notes the frame being simulated
        // when it is called.
        b.Run.Hud += _ => lastHud = frame;
        b.Run.Crashed += () => crashed = frame;
        var scoreBefore = 0f;
        for (; frame < 600 && crashed < 0; frame++)
        {
            scoreBefore = b.Run.Score;
            b.Run.Simulate(Dt, Swipe.None);
        }
        // A crash in frame 0 would make the next check pass with lastHud still at its initial -1,
        // so at least one frame must come before it.
        Assert.True(crashed > 0);
        Assert.Equal(crashed - 1, lastHud);
        // The score was read just before the crashing step, so equality means that this step added
        // nothing for its distance.
        Assert.Equal(scoreBefore, b.Run.Score);
    }

    private sealed class PitchComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
