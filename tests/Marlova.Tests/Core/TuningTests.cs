using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class TuningTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Five lanes need the exact value "5"; the other values tried, and a switch with nothing after
    /// it, fall back to 3. The first switch decides: "4" followed by a second switch with "5" still
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-lanes", "5" }, 5)]
    [InlineData(new[] { "game", "-seed", "3", "-lanes", "5" }, 5)]
    [InlineData(new[] { "-lanes", "4" }, 3)]
    [InlineData(new[] { "-lanes", "7" }, 3)]
    [InlineData(new[] { "-lanes", "3" }, 3)]
    [InlineData(new[] { "-lanes", "five" }, 3)]
    [InlineData(new[] { "-lanes", "5.0" }, 3)]
    [InlineData(new[] { "-lanes" }, 3)]
    [InlineData(new[] { "-lanes", "4", "-lanes", "5" }, 3)]
    [InlineData(new string[0], 3)]
    public void LaneCountFollowsTheFirstLanesSwitch(string[] args, int expected)
    {
        Assert.Equal(expected, Tuning.ReadLaneCount(args));
    }

    [Theory]
    [InlineData(3, new[] { -2.5f, 0f, 2.5f }, 3.75f, 1)]
    [InlineData(5, new[] { -5f, -2.5f, 0f, 2.5f, 5f }, 6.25f, 2)]
    [InlineData(4, new[] { -2.5f, 0f, 2.5f }, 3.75f, 1)]
    public void LaneGeometry(int asked, float[] centres, float edge, int centre)
    {
        var lanes = new LaneLayout(asked);
        Assert.Equal(centres.Length, lanes.Count);
        for (var i = 0; i < lanes.Count; i++) Assert.Equal(centres[i], lanes.X(i), Eps);
        Assert.Equal(edge, lanes.Edge, Eps);
        Assert.Equal(centre, lanes.Center);
        Assert.False(lanes.Has(-1));
        Assert.False(lanes.Has(lanes.Count));
    }

    [Fact]
    public void ADefaultLayoutIsTheThreeLaneTrack() => Assert.Equal(LaneLayout.Three, default(LaneLayout));

    /// <summary>
    /// A floor begins one unit below a multiple of 8, at 7 and at 15, and heights below the ground
    /// count as floor 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(6.99f, 0)]
    [InlineData(7.0f, 1)]
    [InlineData(14.99f, 1)]
    [InlineData(15.0f, 2)]
    [InlineData(-20f, 0)]
    public void FloorFromHeight(float y, int floor) => Assert.Equal(floor, Tuning.FloorFromHeight(y));

    [Theory]
    [InlineData(1.9f, 14.057f)]
    [InlineData(9.6f, 31.597f)]
    [InlineData(10f, 32.249f)]
    public void JumpVelocityReachesItsHeight(float height, float velocity)
    {
        Assert.Equal(velocity, Tuning.JumpVelocity(height), 0.001f);
        // Rising at that speed against gravity stops exactly at the height.
        var v = Tuning.JumpVelocity(height);
        Assert.Equal(height, v * v / (2 * Tuning.Gravity), 0.001f);
    }

    /// <summary>
    /// The rows fit 1 - (1 - d / 3600)² with d held between 0 and 3600, and a speed of 12 + 11 *
    /// difficulty. At 900 that is 1 - 0.75² = 0.4375 and 12 + 4.8125 = 16.8125.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f, 12f)]
    [InlineData(0f, 0f, 12f)]
    [InlineData(900f, 0.4375f, 16.8125f)]
    [InlineData(1800f, 0.75f, 20.25f)]
    [InlineData(3600f, 1f, 23f)]
    [InlineData(99999f, 1f, 23f)]
    public void DifficultyAndSpeedEaseOutAndSaturate(float distance, float difficulty, float speed)
    {
        Assert.Equal(difficulty, Tuning.Difficulty(distance), Eps);
        Assert.Equal(speed, Tuning.SpeedAt(distance), Eps);
        Assert.Equal(speed, Tuning.SpeedAt(distance, 0), Eps);
    }

    /// <summary>
    /// The rows fit a top speed of 23 * (1 + 0.06 * √floor), a pressure of floor / (floor + 15) and
    /// a gap factor of 1 / (1 + 0.2 * √floor) that stops at 0.4. Floor 4 gives 23 * 1.12 = 25.76, 4
    /// / 19 and 1 / 1.4 = 0.7143. A negative floor counts as 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 23f, 0f, 1f)]
    [InlineData(0, 23f, 0f, 1f)]
    [InlineData(1, 24.38f, 0.0625f, 0.8333f)]
    [InlineData(4, 25.76f, 4f / 19f, 0.7143f)]
    [InlineData(9, 27.14f, 0.375f, 0.625f)]
    [InlineData(10000, 161f, 10000f / 10015f, 0.4f)]
    public void FloorCurves(int floor, float maxSpeed, float pressure, float gapFactor)
    {
        Assert.Equal(maxSpeed, Tuning.MaxSpeedOn(floor), 0.001f);
        Assert.Equal(pressure, Tuning.FloorPressure(floor), Eps);
        Assert.Equal(gapFactor, Tuning.FloorGapFactor(floor), Eps);
        Assert.Equal(12f, Tuning.SpeedAt(-5f, floor), Eps);
        Assert.Equal(Tuning.MaxSpeedOn(floor), Tuning.SpeedAt(3600f, floor), Eps);
        Assert.Equal(Tuning.MaxSpeedOn(floor), Tuning.SpeedAt(10000f, floor), Eps);
    }

    /// <summary>
    /// Distance / 4000 plus 0.1 per floor, held between 0 and 1: 2000 on floor 3 gives 0.5 + 0.3 =
    /// 0.8. A negative distance counts as 0 before the floors are added, so -50 on floor 2 is 0.2
    /// and not slightly less.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 1f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(2000f, 0, 0.5f)]
    [InlineData(2000f, 3, 0.8f)]
    [InlineData(3600f, 0, 0.9f)]
    [InlineData(8000f, -2, 1f)]
    [InlineData(-50f, 2, 0.2f)]
    public void GeneratorDifficultyRampsOver4000AndAddsFloors(float distance, int floor, float expected)
    {
        Assert.Equal(expected, Tuning.DifficultyAt(distance, floor), Eps);
    }

    /// <summary>
    /// Speed moves 3 units per second in either direction: half a second takes 10 to 11.5. From
    /// 19.9 the same step would reach 21.4, so it must stop at the target.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0.5f, 11.5f)]
    [InlineData(19.9f, 20f, 0.5f, 20f)]
    [InlineData(20f, 10f, 1f, 17f)]
    [InlineData(10.5f, 10f, 1f, 10f)]
    [InlineData(15f, 15f, 1f, 15f)]
    public void EaseSpeedNeverOvershoots(float current, float target, float dt, float expected)
    {
        Assert.Equal(expected, Tuning.EaseSpeed(current, target, dt));
    }

    [Fact]
    public void PadFlightAndOpenings()
    {
        // The flight has two parts: rising to the pad's height until gravity has used up the
        // speed, then falling from there to the floor above the start, not back to the ground.
        var rise = Tuning.JumpVelocity(Tuning.PadHeight) / Tuning.Gravity;
        var fall = MathF.Sqrt(2f * (Tuning.PadHeight - Tuning.FloorHeight) / Tuning.Gravity);
        Assert.Equal(rise + fall, Tuning.PadFlightTime, 1e-5f);
        Assert.Equal(9f, Tuning.PadOpeningAfterAt(20f), Eps);
        // The opening stays at its minimum of 9 up to at least speed 23.5 and has grown past it at
        // 26.5.
        Assert.Equal(9f, Tuning.PadOpeningAfterAt(23.5f), Eps);
        Assert.Equal(10.01f, Tuning.PadOpeningAfterAt(26.5f), Eps);
        Assert.Equal(28f, Tuning.PadLandingClear(22f), Eps);
        Assert.Equal(28.643f, Tuning.PadLandingClear(23f), 0.001f);
        Assert.Equal(19.23077f, Tuning.LaneChangeSpeed, Eps);
    }
}
