/*
 * Pins down the posture HeroPose takes for each state of the player motor: crash, idle, dive, air,
 * roll and run. Most tests build a motor with one of the small factories, give a new pose a single
 * long tick and compare joint angles in degrees with the expected targets. Tests of rates and
 * cadence use short ticks instead, because a long one would hide the path to the target. Roll
 * progress comes from the motor's slide timer and the run phase from speed and frame length, so
 * those are set up to land on a chosen key. The factories are shared with the transition tests.
 */
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;

using static Marlova.Player.HeroKeyframes;

namespace Marlova.Tests.Player;

/// <summary>Each situation's target posture, reached by one long frame (every ease and spring then settles on it).</summary>
public sealed class PoseSituationTests
{
    /// <summary>
    /// Seconds in the one long frame. It outlasts the slow parts too: a dive pitching at 260° per
    /// second needs about 0.31 s to reach 80°, and a crash takes a third of a second.
    /// </summary>
    const float Settle = 6f;

    internal static PlayerMotor Grounded(float speed = 12f) => new() { Speed = speed };

    internal static PlayerMotor Airborne(float vy) => new() { Grounded = false, VY = vy, Speed = 12f };

    /// <summary>
    /// The dive is entered through the motor's own Slide call while airborne, and the assert stops
    /// a test here if the motor did not accept it.
    /// </summary>
    internal static PlayerMotor Diving()
    {
        var m = new PlayerMotor { Grounded = false, VY = -10f, Speed = 12f };
        m.Slide();
        Assert.True(m.Diving);
        return m;
    }

    /// <summary>
    /// The slide timer holds the time left, so it runs against progress: 0.4 leaves 60 % of the
    /// slide time.
    /// </summary>
    internal static PlayerMotor Rolling(float progress) => new() { Speed = 12f, SlideTimer = Tuning.SlideTime * (1f - progress) };

    /// <summary>
    /// A new pose each time keeps squash, flips or unfinished turns of an earlier situation out of
    /// the result.
    /// </summary>
    static HeroPose Settled(PlayerMotor m, bool idle = false, float time = 0f)
    {
        var p = new HeroPose();
        p.Tick(m, Settle, idle, time);
        return p;
    }

    /// <summary>
    /// The tolerance applies to the distance between the vectors, so errors on the three axes add
    /// up together.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 0.01f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void CrashedRunnerTipsBackWithArmsUp()
    {
        var p = Settled(new PlayerMotor { Crashed = true });
        Near(new(-30f, 0f, 0f), p.ThighL);
        Near(new(-10f, 0f, 0f), p.ThighR);
        Near(new(40f, 0f, 0f), p.ShinL);
        Near(new(20f, 0f, 0f), p.ShinR);
        Near(new(-8f, 0f, 0f), p.Head);
        Near(new(-150f, 0f, -20f), p.UpL);
        Near(new(-150f, 0f, 20f), p.UpR);
        Near(new(-20f, 0f, 0f), p.ForeL);
        Near(new(-20f, 0f, 0f), p.ForeR);
        Assert.Equal(0.92f, p.HipY, 4);
        Assert.Equal(-80f, p.RootPitch, 3);
        Assert.Equal(0.15f, p.RootY, 4);
        Assert.Equal(-0.6f, p.CrashBack, 4);
        Assert.False(p.Pivot);
    }

    [Fact]
    public void CrashTakesAThirdOfASecond()
    {
        var m = new PlayerMotor { Crashed = true };
        var p = new HeroPose();
        // Ten frames are 1/6 s, half of the crash time, so pitch, height and backward shift are
        // each at half their end value.
        for (var i = 0; i < 10; i++) p.Tick(m, 1f / 60f, false, 0f);
        Assert.Equal(-40f, p.RootPitch, 2);
        Assert.Equal(0.075f, p.RootY, 3);
        Assert.Equal(-0.3f, p.CrashBack, 3);
        // Forty frames in all are twice the crash time, which shows that the values stop at their
        // ends.
        for (var i = 0; i < 30; i++) p.Tick(m, 1f / 60f, false, 0f);
        Assert.Equal(-80f, p.RootPitch, 3);
        Assert.Equal(0.15f, p.RootY, 4);
        Assert.Equal(-0.6f, p.CrashBack, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.3f)]
    [InlineData(20f)]
    public void IdleBreathesAndLooksAround(float time)
    {
        // Standing off the lane centre: on the menu the body straightens anyway.
        var p = Settled(new PlayerMotor { X = 1.7f, Speed = 12f }, idle: true, time);
        // One breathing wave drives spine, upper arms and hip height together, while the head
        // turns on two slower waves. At time 0 they are all zero, which leaves the bare standing
        // pose.
        var e = MathF.Sin(2.2f * time);
        Assert.Equal(0f, p.Lean, 4);
        Near(new(2f + 1.5f * e, 0f, 0f), p.Spine);
        Near(new(-2f, 18f * MathF.Sin(0.6f * time), 3f * MathF.Sin(0.9f * time)), p.Head);
        Near(new(4f, 0f, -7f - e), p.UpL);
        Near(new(4f, 0f, 7f + e), p.UpR);
        Near(new(-14f, 0f, 0f), p.ForeL);
        Near(new(-2f, 0f, -3f), p.ThighL);
        Near(new(2f, 0f, 3f), p.ThighR);
        Near(new(4f, 0f, 0f), p.ShinR);
        Assert.Equal(0.91f + 0.005f * e, p.HipY, 4);
        Assert.Equal(0f, p.RootPitch);
        Assert.Equal(0f, p.RunWeight);
    }

    [Fact]
    public void DiveTucksAndPitchesForward()
    {
        var p = Settled(Diving());
        Assert.Equal(80f, p.RootPitch, 3);
        Assert.True(p.Pivot);
        Assert.Equal(0.62f, p.HipY, 4);
        Near(new(-95f, 0f, 0f), p.ThighL);
        Near(new(120f, 0f, 0f), p.ShinR);
        Near(new(55f, 0f, 0f), p.Spine);
        Near(new(35f, 0f, 0f), p.Head);
        Near(new(-80f, 0f, -14f), p.UpL);
        Near(new(-80f, 0f, 14f), p.UpR);
        Near(new(-40f, 0f, 0f), p.ForeR);
    }

    [Fact]
    public void DivePitchGrowsAt260DegreesPerSecond()
    {
        var m = Diving();
        var p = new HeroPose();
        p.Tick(m, 0.1f, false, 0f);
        Assert.Equal(26f, p.RootPitch, 3);
        p.Tick(m, 0.1f, false, 0f);
        Assert.Equal(52f, p.RootPitch, 3);
        // Another 0.2 s would add 52° and make 104°, but the pitch stops at 80°.
        p.Tick(m, 0.2f, false, 0f);
        Assert.Equal(80f, p.RootPitch, 3);
    }

    /// <summary>
    /// The rising pose needs a vertical speed above 2; exactly 2 already counts as falling.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(2.01f, true)]
    [InlineData(2f, false)]
    [InlineData(-12f, false)]
    public void AirPoseRisingOrFalling(float vy, bool rising)
    {
        var p = Settled(Airborne(vy));
        Assert.Equal(0.92f, p.HipY, 4);
        Assert.Equal(0f, p.RootPitch);
        if (rising)
        {
            Near(new(6f, 0f, 0f), p.Spine);
            Near(new(-8f, 0f, 0f), p.Head);
            Near(new(-100f, 0f, -10f), p.UpL);
            Near(new(-30f, 0f, 15f), p.UpR);
            Near(new(-45f, 0f, 0f), p.ForeL);
            Near(new(-70f, 0f, 0f), p.ForeR);
            Near(new(-70f, 0f, 0f), p.ThighL);
            Near(new(15f, 0f, 0f), p.ThighR);
            Near(new(95f, 0f, 0f), p.ShinL);
            Near(new(45f, 0f, 0f), p.ShinR);
        }
        else
        {
            Near(new(2f, 0f, 0f), p.Spine);
            Near(new(4f, 0f, 0f), p.Head);
            Near(new(-35f, 0f, -55f), p.UpL);
            Near(new(-35f, 0f, 55f), p.UpR);
            Near(new(-35f, 0f, 0f), p.ForeR);
            Near(new(-30f, 0f, 0f), p.ThighL);
            Near(new(-8f, 0f, 0f), p.ThighR);
            Near(new(40f, 0f, 0f), p.ShinL);
            Near(new(28f, 0f, 0f), p.ShinR);
        }
    }

    [Theory]
    [InlineData(3)] // t = 0.40
    [InlineData(4)] // t = 0.58
    [InlineData(6)] // t = 0.84
    public void RollFollowsItsKeyframes(int row)
    {
        // At a key's own time the curve returns that row unchanged, so the table itself supplies
        // the expected angles.
        var k = RollKeys[row];
        var p = Settled(Rolling(k[0]));
        Assert.Equal(k[0], p.RollT, 4);
        Assert.Equal(k[RollTurn], p.RootPitch, 2);
        Assert.True(p.Pivot);
        Assert.Equal(0f, p.RunWeight);
        // The table stores hip height as an offset from the standing height of 0.92.
        Assert.Equal(0.92f + k[RollHip], p.HipY, 3);
        Near(new(k[RollSpine], k[RollSpineY], k[RollSpineZ]), p.Spine);
        // The head has no twist column of its own and takes 0.4 of the spine's twist.
        Near(new(k[RollHead], 0.4f * k[RollSpineY], 0f), p.Head);
        Near(new(k[RollThighL], 0f, 0f), p.ThighL);
        Near(new(k[RollShinL], 0f, 0f), p.ShinL);
        Near(new(k[RollThighR], 0f, 0f), p.ThighR);
        Near(new(k[RollShinR], 0f, 0f), p.ShinR);
        Near(new(k[RollUpL], 0f, k[RollUpLZ]), p.UpL);
        // The right arm's side angle is stored with the left arm's sign and negated here. Both
        // feet read the same column.
        Near(new(k[RollUpR], 0f, -k[RollUpRZ]), p.UpR);
        Near(new(k[RollForeL], 0f, 0f), p.ForeL);
        Near(new(k[RollForeR], 0f, 0f), p.ForeR);
        Near(new(k[RollFoot], 0f, 0f), p.FootL);
        Near(new(k[RollFoot], 0f, 0f), p.FootR);
    }

    /// <summary>
    /// The rows step through the roll: before contact, both hands half planted, both down, both
    /// lifted, the right hand alone, and lifted again.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f, 0f)]
    [InlineData(0.10f, 0.5f, 0.5f)]
    [InlineData(0.20f, 1f, 1f)]
    [InlineData(0.50f, 0f, 0f)]
    [InlineData(0.80f, 0f, 1f)]
    [InlineData(0.98f, 0f, 0f)]
    public void HandsPlantEarlyAndTheRightOneAgainAtTheEnd(float progress, float left, float right)
    {
        var p = Settled(Rolling(progress));
        Assert.Equal(left, p.PlantL, 3);
        Assert.Equal(right, p.PlantR, 3);
    }

    /// <summary>A frame long enough to run whole cycles and end at the wanted phase of the left leg.</summary>
    static float FrameToPhase(float phase, float speed)
    {
        // Stride scale goes from 0 at speed 12 to 1 at speed 23 and stays there, so speed 40
        // differs in cadence but not in amplitude.
        var s = Math.Clamp((speed - 12f) / 11f, 0f, 1f);
        // Phase advances by speed · (1.04 − 0.17·s) / 2π cycles per second, and this solves for
        // the time. Ten extra cycles let the eases settle: at speed 12 and phase 0.36 the frame
        // lasts about 5.2 s.
        return (10f + phase) * 2f * MathF.PI / (speed * (1.04f - 0.17f * s));
    }

    [Theory]
    [InlineData(12f, 0.88f, 0.9f)]
    [InlineData(23f, 1.08f, 1.05f)]
    [InlineData(40f, 1.08f, 1.05f)]
    public void RunStrideLengthensWithSpeed(float speed, float amplitude, float shinScale)
    {
        var m = Grounded(speed);
        var p = new HeroPose();
        p.Tick(m, FrameToPhase(0.36f, speed), false, 0f);
        Assert.Equal(0.36f, p.RunPhase, 3);
        // The left leg sits on the key at phase 0.36: thigh 46, shin 10, foot 48.
        Assert.Equal(amplitude * 46f - 7f, p.ThighL.X, 1);
        Assert.Equal(shinScale * 10f, p.ShinL.X, 1);
        // The foot angle is not scaled by stride, so it is 48 at all three speeds.
        Assert.Equal(48f, p.FootL.X, 1);

        // Hip sway and twist follow a wave of one period per cycle. The bob has two, one per step,
        // and the hips are lowest at phases 0.18 and 0.68.
        var sn = MathF.Sin(2f * MathF.PI * 0.36f);
        var c2 = MathF.Cos(4f * MathF.PI * (0.36f - 0.18f));
        Near(new(7f, -8f * sn, -4f * sn), p.Hips, 0.05f);
        Assert.Equal(0.02f * sn, p.HipX, 3);
        Assert.Equal(-0.06f * amplitude * c2, p.HipZ, 3);
        Assert.Equal(0.905f - 0.025f * amplitude * c2, p.HipY, 3);
    }

    [Fact]
    public void ArmsSwingALittleBehindTheLegs()
    {
        var m = Grounded(12f);
        var p = new HeroPose();
        // Left leg at 0.71 puts the left arm on its key at 0.44: upper 58, fore −98, side −24, twist 2.
        p.Tick(m, FrameToPhase(0.71f, 12f), false, 0f);
        // The arm reads its table 0.27 of a cycle behind the leg. Stride amplitude scales the
        // upper arm's swing but not its side angle, nor the forearm.
        Near(new(0.88f * 58f, 0f, -24f), p.UpL, 0.1f);
        Near(new(-98f, 2f, 0f), p.ForeL, 0.1f);
        // The right leg is half a cycle on (0.21): its arm mirrors the side angle and twist of phase 0.94.
        var a = HeroPose.Frac(0.21f - 0.27f);
        Near(new(0.88f * HeroPose.Cyclic(a, ArmKeys, 1), 0f, -HeroPose.Cyclic(a, ArmKeys, 3)), p.UpR, 0.1f);
        Assert.True(p.UpR.Z > 0f && p.UpL.Z < 0f);
    }

    [Theory]
    [InlineData(12f, 1.98625f)]
    [InlineData(17.5f, 2.65988f)]
    [InlineData(23f, 3.18468f)]
    [InlineData(30f, 4.15393f)]
    public void RunCadenceMatchesSpeed(float speed, float cyclesPerSecond)
    {
        var m = Grounded(speed);
        var p = new HeroPose();
        var cycles = 0;
        var last = p.RunPhase;
        for (var i = 0; i < 120; i++)
        {
            p.Tick(m, 1f / 60f, false, 0f);
            // A drop in phase marks one completed cycle. The fastest row moves about 0.07 cycle
            // per frame, so no wrap can slip between two samples.
            if (p.RunPhase < last) cycles++;
            last = p.RunPhase;
        }
        // 120 frames are two seconds. The sum counts from phase 0, so it relies on a new pose
        // starting there.
        Assert.Equal(2f * cyclesPerSecond, cycles + p.RunPhase, 2);
    }

    [Fact]
    public void LeanBanksTowardsTheTargetLaneAndTheSpineCounterBends()
    {
        // Falling gives a plain spine target of (2, 0, 0), so whatever else shows up in the spine
        // comes from the lean.
        var m = Airborne(-3f);
        m.X = LaneLayout.Three.X(LaneLayout.Three.Center);
        m.TargetLane = LaneLayout.Three.Center + 1;
        var p = Settled(m);
        var lean = -7f * Tuning.LaneWidth;
        Assert.Equal(lean, p.Lean, 3);
        Near(new(2f, -0.8f * lean, 0.6f * lean), p.Spine);

        var half = new HeroPose();
        half.Tick(m, 1f / 60f, false, 0f);
        // The lean eases at 12 per second, so one frame covers 1 − e^−0.2, about 18 % of the way.
        Assert.Equal(lean * (1f - MathF.Exp(-12f / 60f)), half.Lean, 3);
    }
}
