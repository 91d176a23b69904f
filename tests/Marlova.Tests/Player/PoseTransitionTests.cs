/*
 * Covers the state HeroPose carries from one tick to the next, which a single settled frame cannot
 * show. Each test feeds one pose a sequence of motors and checks what the earlier ones left
 * behind. Landings and super jumps are reported through OnLand and OnSuperJump before the tick
 * that should show them, and the order of ticks is part of each case. Frames are short and their
 * number is derived from the rates, so changing a rate in the pose shifts the expected counts
 * here.
 */
using System.Reflection;
using Marlova.Player;
using Marlova.Simulation.Motor;
using static Marlova.Tests.Player.PoseSituationTests;

namespace Marlova.Tests.Player;

/// <summary>What the pose remembers between frames: squash, flips, dives that become rolls, unfinished rolls.</summary>
public sealed class PoseTransitionTests
{
    const float Frame = 1f / 120f;

    static void Run(HeroPose p, PlayerMotor m, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) p.Tick(m, dt, false, 0f);
    }

    /// <summary>
    /// Squash grows in a straight line from 0.12 at no fall speed to 0.47 at 6 and is clamped at
    /// both ends: a fall of 3 gives 0.12 + 0.35/2 = 0.295.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0.12f)]
    [InlineData(0f, 0.12f)]
    [InlineData(3f, 0.295f)]
    [InlineData(6f, 0.47f)]
    [InlineData(40f, 0.47f)]
    public void LandingSquashGrowsWithTheFall(float fall, float squash)
    {
        var p = new HeroPose();
        p.OnLand(fall);
        Assert.Equal(squash, p.LandSquash, 5);
    }

    [Fact]
    public void SquashBendsKneesAndHipsAndDecays()
    {
        // Two poses get the same warm-up and differ by one OnLand call, so subtracting them
        // cancels the run cycle and leaves the effect of the squash.
        var plain = new HeroPose();
        var squashed = new HeroPose();
        var m = Grounded();
        Run(plain, m, 30);
        Run(squashed, m, 30);
        squashed.OnLand(6f);
        const float dt = 0.05f;
        plain.Tick(m, dt, false, 0f);
        squashed.Tick(m, dt, false, 0f);

        // The squash decays before it is applied, so the joints see 0.47 − 0.11 = 0.36.
        var q = 0.47f - 2.2f * dt;
        // Joints ease towards their targets at 30 per second, so one 0.05 s frame shows about 78 %
        // of the bend.
        var g = 1f - MathF.Exp(-30f * dt);
        Assert.Equal(q, squashed.LandSquash, 5);
        Assert.Equal(120f * q * g, squashed.ShinL.X - plain.ShinL.X, 3);
        Assert.Equal(120f * q * g, squashed.ShinR.X - plain.ShinR.X, 3);
        Assert.Equal(-60f * q * g, squashed.ThighL.X - plain.ThighL.X, 3);
        Assert.Equal(-0.45f * q * g, squashed.HipY - plain.HipY, 4);
        Assert.True(squashed.Spine.X > plain.Spine.X);

        // Two seconds are far more than the remaining squash needs; it must stop at exactly 0 and
        // not go negative.
        Run(squashed, m, 40, dt);
        Assert.Equal(0f, squashed.LandSquash);
    }

    [Fact]
    public void RunClipWeightWaitsForTheSquashToDecay()
    {
        var p = new HeroPose();
        var m = Grounded();
        Run(p, m, 60, 1f / 60f);
        Assert.Equal(1f, p.RunWeight);

        p.OnLand(6f);
        var frames = 0;
        while (p.LandSquash > 0f)
        {
            p.Tick(m, 1f / 60f, false, 0f);
            frames++;
            // Down at 8 per second, then held at 0 while the legs are still squashed.
            if (p.LandSquash > 0f) Assert.Equal(MathF.Max(0f, 1f - frames * 8f / 60f), p.RunWeight, 4);
        }
        // 0.47 at 2.2 per second lasts 0.214 s; the weight climbs again from the frame the squash is gone.
        Assert.Equal(13, frames);
        Assert.Equal(8f / 60f, p.RunWeight, 4);
        // The weight climbs by 8/60 a frame. Frame 7 reaches 0.933, and frame 8 would make 1.067
        // but is held at 1.
        for (var i = 2; i <= 7; i++)
        {
            p.Tick(m, 1f / 60f, false, 0f);
            Assert.Equal(i * 8f / 60f, p.RunWeight, 4);
        }
        p.Tick(m, 1f / 60f, false, 0f);
        Assert.Equal(1f, p.RunWeight);
    }

    [Fact]
    public void LaunchFlipIsOneBackwardTurnOf0625Seconds()
    {
        var p = new HeroPose();
        var m = Airborne(12f);
        p.OnSuperJump();
        var lowest = 0f;
        // Flip progress runs at 1.6 per second, which is 75 frames of 1/120 s, so the flip is
        // still active through frame 74.
        for (var i = 1; i <= 74; i++)
        {
            p.Tick(m, Frame, false, 0f);
            lowest = MathF.Min(lowest, p.RootPitch);
            Assert.True(p.FlipT > 0f);
            // Progress starts at 0.0001 because a value above 0 is what marks a running flip.
            // Frame 37 is just short of halfway, at about −176°.
            if (i == 37) Assert.Equal(-360f * HeroPose.SmoothStep(0.0001f + 1.6f * 37f / 120f), p.RootPitch, 2);
        }
        Assert.True(p.ThighL.X < -80f && p.ShinL.X > 90f, "legs tucked during the flip");
        p.Tick(m, Frame, false, 0f);
        Assert.Equal(0f, p.FlipT);
        // Frame 74 is still near −359.8°, so the full turn has to appear on the 75th tick, the one
        // that clears the flip. The next tick shows 0, the same orientation, without a visible
        // jump.
        Assert.Equal(-360f, MathF.Min(lowest, p.RootPitch), 1);
        p.Tick(m, Frame, false, 0f);
        Assert.Equal(0f, p.RootPitch);
        Assert.False(p.Pivot);
    }

    [Fact]
    public void TouchingDownEndsAFlip()
    {
        var p = new HeroPose();
        p.OnSuperJump();
        Run(p, Airborne(12f), 20);
        Assert.True(p.RootPitch < -10f);
        // Twenty frames leave the body about 63° into the turn; contact with the ground drops it
        // in one tick instead of finishing it.
        p.Tick(Grounded(), Frame, false, 0f);
        Assert.Equal(0f, p.FlipT);
        Assert.Equal(0f, p.RootPitch);
    }

    /// <summary>
    /// Turn angle the key table gives at progress t for a roll that began upright.
    /// </summary>
    static float RollTurn(float t) => HeroPose.Curve(t, HeroKeyframes.RollKeys, HeroKeyframes.RollTurn);

    [Fact]
    public void RollAfterADiveStartsAtTheDivePitchAndEndsAtAFullTurn()
    {
        var p = new HeroPose();
        // Half a second at 260° per second is enough to reach the 80° limit.
        Run(p, Diving(), 60);
        Assert.Equal(80f, p.RootPitch, 3);

        p.Tick(Rolling(0f), Frame, false, 0f);
        Assert.Equal(80f, p.RootPitch, 3);
        p.Tick(Rolling(0.4f), Frame, false, 0f);
        // The table's turn is squeezed into what is left after the dive: its 150° of 360° becomes
        // 116.7° of the remaining 280°, for a pitch of 196.7°.
        Assert.Equal(80f + 280f * 150f / 360f, p.RootPitch, 2);
        p.Tick(Rolling(0.9999f), Frame, false, 0f);
        Assert.Equal(360f, p.RootPitch, 1);
        Assert.True(p.Pivot);

        // Standing up from a complete turn needs no finishing turn.
        p.Tick(Grounded(), Frame, false, 0f);
        Assert.Equal(0f, p.RootPitch);
        Assert.False(p.Pivot);

        // The next roll on flat ground starts upright again.
        p.Tick(Rolling(0f), Frame, false, 0f);
        p.Tick(Rolling(0.4f), Frame, false, 0f);
        // The same progress gave 196.7° after the dive, so 150° proves that the dive's pitch was
        // not kept.
        Assert.Equal(150f, p.RootPitch, 2);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void RollCutShortIsFinishedAt1100DegreesPerSecond(float progress)
    {
        var p = new HeroPose();
        p.Tick(Rolling(0f), Frame, false, 0f);
        p.Tick(Rolling(progress), Frame, false, 0f);
        var start = RollTurn(progress);
        Assert.Equal(start, p.RootPitch, 2);

        var m = Grounded();
        // Each frame adds 1100/120, about 9.17°. A roll left at 150° would have 210° to go and
        // need 23 frames, the last of which passes 360° and resets the pitch to 0.
        var expected = (int)MathF.Ceiling((360f - start) / (1100f * Frame));
        for (var i = 1; i < expected; i++)
        {
            p.Tick(m, Frame, false, 0f);
            Assert.Equal(start + 1100f * Frame * i, p.RootPitch, 1);
            Assert.True(p.Pivot);
        }
        p.Tick(m, Frame, false, 0f);
        Assert.Equal(0f, p.RootPitch);
        Assert.False(p.Pivot);
    }

    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.999f)]
    public void RollStoppedNearlyUprightIsDroppedAtOnce(float progress)
    {
        var p = new HeroPose();
        p.Tick(Rolling(0f), Frame, false, 0f);
        p.Tick(Rolling(progress), Frame, false, 0f);
        var pitch = p.RootPitch;
        // Within 5° of upright the remainder is dropped. Without that, a roll stopped just after
        // its start would spin through nearly a full turn, about 39 frames.
        Assert.True(pitch <= 5f || pitch >= 355f, $"{pitch}");
        p.Tick(Grounded(), Frame, false, 0f);
        Assert.Equal(0f, p.RootPitch);
        Assert.False(p.Pivot);
    }

    [Fact]
    public void DiveThatEndsWithoutARollTurnsOnToUpright()
    {
        var p = new HeroPose();
        Run(p, Diving(), 60);
        p.Tick(Grounded(), Frame, false, 0f);
        Assert.True(p.Pivot);
        // The turn carries on forwards from 80° rather than going back.
        Assert.Equal(80f + 1100f * Frame, p.RootPitch, 2);
    }

    static object?[] Snapshot(HeroPose p)
    {
        // Reflection takes in private fields as well, so a field added to the pose later is
        // compared without changing this test.
        var fields = typeof(HeroPose).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        for (var i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(p);
        return values;
    }

    [Theory]
    [InlineData("run")]
    [InlineData("roll")]
    [InlineData("air")]
    [InlineData("idle")]
    [InlineData("crash")]
    public void PausedGameFreezesThePose(string situation)
    {
        // A fresh motor for each tick; "run" and "idle" share the last arm and differ in the idle
        // flag.
        PlayerMotor M() => situation switch
        {
            "roll" => Rolling(0.3f),
            "air" => Airborne(5f),
            "crash" => new PlayerMotor { Crashed = true },
            _ => Grounded(18f),
        };
        var idle = situation == "idle";
        var p = new HeroPose();
        p.OnSuperJump();
        Run(p, Grounded(18f), 25);
        // A landing of 4 sets the squash to about 0.35, and the five frames below leave about
        // 0.26, so the pause catches the pose in mid-change.
        p.OnLand(4f);
        for (var i = 0; i < 5; i++) p.Tick(M(), Frame, idle, i * Frame);
        var before = Snapshot(p);
        // The clock argument keeps moving while dt is 0, so even the idle waves must ignore it.
        for (var i = 0; i < 10; i++) p.Tick(M(), 0f, idle, 3f + i);
        Assert.Equal(before, Snapshot(p));
    }

    [Fact]
    public void ResetBringsTheRootToRestButKeepsTheLimbs()
    {
        var p = new HeroPose();
        var crashed = new PlayerMotor { Crashed = true };
        Run(p, Grounded(), 30);
        // Half a second completes the crash, so the root is fully displaced before the reset.
        Run(p, crashed, 60);
        var thigh = p.ThighL;
        var phase = p.RunPhase;
        p.Reset();
        Assert.Equal(0f, p.RootPitch);
        Assert.Equal(0f, p.RootY);
        Assert.Equal(0f, p.CrashBack);
        Assert.False(p.Pivot);
        Assert.Equal(thigh, p.ThighL);
        Assert.Equal(phase, p.RunPhase);
        // The crash clock starts again.
        p.Tick(crashed, 1f / 30f, false, 0f);
        // 1/30 s is a tenth of the crash time. Had the old clock survived the reset, the pitch
        // would be −80° at once.
        Assert.Equal(-80f * 0.1f, p.RootPitch, 3);
    }
}
