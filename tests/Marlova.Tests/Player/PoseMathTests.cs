/*
 * Checks the arithmetic that HeroPose builds its poses from: interpolation in key tables, a window
 * weight, a damped spring, an ease and the turning of Euler angles into a rotation. The functions
 * are static and called directly, so no motor or pose object is needed. The caller holds the
 * spring's state: position comes back as the result and velocity through the ref argument, and
 * both must be fed into the next call.
 */
using Marlova.Player;

namespace Marlova.Tests.Player;

public sealed class PoseMathTests
{
    /// <summary>
    /// Each row is a time followed by its value, so column 1 is read. The values step by 10, 20 and
    /// 5, which makes a cubic through the keys differ from straight lines.
    /// </summary>
    static readonly float[][] Ramp = [[0f, 10f], [1f, 20f], [2f, 40f], [3f, 45f]];

    [Theory]
    [InlineData(-5f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 40f)]
    [InlineData(3f, 45f)]
    [InlineData(9f, 45f)]
    public void CurveIsClampedAndPassesThroughItsKeys(float time, float expected) =>
        Assert.Equal(expected, HeroPose.Curve(time, Ramp, 1), 4);

    [Fact]
    public void CurveBetweenKeysIsTheCatmullRomCubic()
    {
        // Segment 1 → 2 at u = 0.5 with neighbours 10 and 45: 0.5·(2·20 + 30·0.5 + (20 − 100 + 160 − 45)·0.25 + (60 − 10 − 120 + 45)·0.125).
        Assert.Equal(30.3125f, HeroPose.Curve(1.5f, Ramp, 1), 4);
        // First segment: the missing neighbour before the first key is the first key itself.
        Assert.Equal(0.5f * (20f + 10f * 0.5f + (20f - 50f + 80f - 40f) * 0.25f + (30f - 10f - 60f + 40f) * 0.125f), HeroPose.Curve(0.5f, Ramp, 1), 4);
    }

    [Fact]
    public void RepeatedKeyTimesGiveFiniteValues()
    {
        // The two keys at 0.5 span no time, so dividing by the length of that segment would give
        // NaN or infinity.
        float[][] keys = [[0f, 0f], [0.5f, 1f], [0.5f, 5f], [1f, 2f]];
        for (var t = 0f; t <= 1f; t += 0.01f)
        {
            Assert.True(float.IsFinite(HeroPose.Curve(t, keys, 1)));
            Assert.True(float.IsFinite(HeroPose.Cyclic(t, keys, 1)));
        }
    }

    [Fact]
    public void CyclicHitsEveryKeyOfTheRunTables()
    {
        // Column 0 holds the phase, so the values to check start at column 1.
        foreach (var keys in new[] { HeroKeyframes.LegKeys, HeroKeyframes.ArmKeys })
            foreach (var row in keys)
                for (var col = 1; col < row.Length; col++)
                    Assert.Equal(row[col], HeroPose.Cyclic(row[0], keys, col), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CyclicRunsFromTheLastKeyBackToTheFirstAtPhaseOne(int column)
    {
        var keys = HeroKeyframes.LegKeys;
        var last = keys[^1];
        // Past the last key (0.89) the segment ends at phase 1 on the first row's value.
        Assert.Equal(keys[0][column], HeroPose.Cyclic(0.99999f, keys, column), 1);
        var mid = HeroPose.Cyclic((last[0] + 1f) / 2f, keys, column);
        // A cubic can swing a little past the keys it joins, hence the margin of 5 on both sides.
        Assert.InRange(mid, MathF.Min(last[column], keys[0][column]) - 5f, MathF.Max(last[column], keys[0][column]) + 5f);
        // No jump across the wrap.
        Assert.Equal(HeroPose.Cyclic(0f, keys, column), HeroPose.Cyclic(0.9999f, keys, column), 0);
    }

    [Fact]
    public void WindowRisesHoldsAndFalls()
    {
        // The four bounds are start of rise, full, start of fall and zero again; 0.10 and 0.35 lie
        // halfway up and halfway down.
        Assert.Equal(0f, HeroPose.Window(0.05f, 0.06f, 0.14f, 0.3f, 0.4f));
        Assert.Equal(0.5f, HeroPose.Window(0.10f, 0.06f, 0.14f, 0.3f, 0.4f), 4);
        Assert.Equal(1f, HeroPose.Window(0.2f, 0.06f, 0.14f, 0.3f, 0.4f));
        Assert.Equal(0.5f, HeroPose.Window(0.35f, 0.06f, 0.14f, 0.3f, 0.4f), 4);
        Assert.Equal(0f, HeroPose.Window(0.5f, 0.06f, 0.14f, 0.3f, 0.4f));
    }

    [Theory]
    [InlineData(30f, 0.75f)]
    [InlineData(96f, 0.6f)]
    [InlineData(8f, 0.55f)]
    public void SpringSettlesOnItsTarget(float omega, float zeta)
    {
        var x = Vec3.Zero;
        var v = Vec3.Zero;
        var target = new Vec3(90f, -40f, 10f);
        var overshoot = 0f;
        // 600 frames are 10 seconds. The slowest row decays at about omega·zeta = 8·0.55 = 4.4 per
        // second, so nothing measurable is left.
        for (var i = 0; i < 600; i++)
        {
            x = HeroPose.Spring(x, ref v, target, omega, zeta, 1f / 60f);
            overshoot = MathF.Max(overshoot, x.X - target.X);
        }
        Assert.True(Vec3.Distance(x, target) < 0.01f, $"{x}");
        Assert.True(v.Length() < 0.01f);
        // Under-damped springs overshoot, but not wildly.
        Assert.InRange(overshoot, 0f, 0.5f * target.X);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(100f)]
    [InlineData(1e9f)]
    [InlineData(float.PositiveInfinity)]
    public void LongFramesDoNotBlowTheSpringUp(float dt)
    {
        var v = new Vec3(500f, 0f, 0f);
        var x = HeroPose.Spring(Vec3.Zero, ref v, new Vec3(60f, 0f, 0f), 96f, 0.45f, dt);
        Assert.True(float.IsFinite(x.X) && float.IsFinite(v.X));
        // A plain step of x + v·dt would already reach 50000 at dt = 100.
        Assert.InRange(x.X, -200f, 260f);
        if (float.IsFinite(dt)) Assert.Equal(60f, x.X, 1);
    }

    [Fact]
    public void ZeroTimeFreezesEaseAndSpring()
    {
        var v = new Vec3(3f, 0f, 0f);
        var x = HeroPose.Spring(new Vec3(1f, 2f, 3f), ref v, new Vec3(50f), 40f, 0.6f, 0f);
        Assert.Equal(new Vec3(1f, 2f, 3f), x);
        Assert.Equal(new Vec3(3f, 0f, 0f), v);
        Assert.Equal(5f, HeroPose.Ease(5f, 50f, 30f, 0f));
        Assert.Equal(50f, HeroPose.Ease(5f, 50f, 30f, 10f), 4);
        // Rate times time is 30/60 = 0.5, so the gap of 45 closes by 1 − e^−0.5, about 39 %,
        // giving roughly 22.7.
        Assert.Equal(5f + 45f * (1f - MathF.Exp(-0.5f)), HeroPose.Ease(5f, 50f, 30f, 1f / 60f), 4);
    }

    [Fact]
    public void EulerAnglesTurnAboutZThenXThenY()
    {
        // Up, pitched 90° forward, lies along +z; then a 90° twist about y brings it to +x.
        var up = Vec3.Transform(Vec3.UnitY, HeroPose.Rotation(new Vec3(90f, 90f, 0f)));
        // With the twist applied before the pitch, up would end on +z instead.
        Assert.True(Vec3.Distance(up, Vec3.UnitX) < 1e-5f, $"{up}");
        // Right, bent 90° about z, points up; pitching it 90° then lays it along +z.
        var right = Vec3.Transform(Vec3.UnitX, HeroPose.Rotation(new Vec3(90f, 0f, 90f)));
        Assert.True(Vec3.Distance(right, Vec3.UnitZ) < 1e-5f, $"{right}");
        // A negative pitch swings a hanging limb forward.
        var leg = Vec3.Transform(-Vec3.UnitY, HeroPose.Rotation(new Vec3(-34f, 0f, 0f)));
        // The forward part is sin 34°, about 0.56.
        Assert.True(leg.Z > 0.5f);
    }
}
