using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Player;

public sealed class FrameRateTests
{
    public static TheoryData<string> Schedules => ["30", "60", "144", "24", "uneven1", "uneven2"];

    static Func<int, float> Schedule(string name) => name.StartsWith("uneven")
        ? ScriptedRun.Uneven(name[^1])
        : _ => 1f / int.Parse(name);

    [Theory]
    [MemberData(nameof(Schedules))]
    public void SameRunEndsInTheSameStateAtAnyFrameRate(string schedule)
    {
        var reference = new MotorRig(ScriptedRun.Track());
        var referenceMarks = new List<Vec2>();
        ScriptedRun.Play(reference, _ => PlayerMotor.SubStep, referenceMarks);
        Assert.Equal(ScriptedRun.ExpectedEvents, reference.Events);

        var rig = new MotorRig(ScriptedRun.Track());
        var marks = new List<Vec2>();
        var m = ScriptedRun.Play(rig, Schedule(schedule), marks);
        var r = reference.Motor;

        // On the way a pad or an edge may be met up to one sub-step sooner or later, since z is sampled at other
        // points: the heights then differ by at most one sub-step at the fastest climb, a pad throw's.
        float tolerance = Tuning.JumpVelocity(Tuning.PadHeight) * PlayerMotor.SubStep + 0.05f;
        Assert.Equal(48, referenceMarks.Count);
        Assert.Equal(referenceMarks.Count, marks.Count);
        for (int i = 0; i < marks.Count; i++)
        {
            Assert.Equal(referenceMarks[i].X, marks[i].X, 4);
            Assert.Equal(referenceMarks[i].Y, marks[i].Y, tolerance);
        }

        Assert.Equal(ScriptedRun.ExpectedEvents, rig.Events);
        Assert.Equal(r.TargetLane, m.TargetLane);
        Assert.Equal(r.Grounded, m.Grounded);
        Assert.Equal(r.Crashed, m.Crashed);
        Assert.Equal(r.Floor, m.Floor);
        Assert.Equal(r.X, m.X, 4);
        Assert.Equal(r.Y, m.Y, 4);
        Assert.Equal(r.VY, m.VY, 4);
        // Only the sum of the frame times differs, by float rounding over a thousand frames.
        Assert.Equal(r.Z, m.Z, 0.01f);
        Assert.Equal(r.LastFallHeight, m.LastFallHeight, 0.05f);
    }

    [Theory]
    [InlineData(1f / 60f, 0.008333334f)]
    [InlineData(0.02f, 0.006666667f)]
    [InlineData(0.005f, 0.005f)]
    [InlineData(1f / 30f, 0.008333334f)]
    [InlineData(1f / 144f, 0.006944445f)]
    [InlineData(0.1f, 0.008333334f)]
    public void FrameSplitsIntoEqualSubStepsNoLongerThanTheFixedOne(float dt, float expected)
    {
        var rig = new MotorRig(new Track());
        var m = rig.Motor;
        m.Launch(8f);
        float v0 = m.VY;
        m.Step(dt);

        // In free flight each sub-step of length h lowers the climb by g·h·h per step already taken,
        // so one frame's climb gives the sub-step back: y = dt·v0 − g·dt·(dt + h) / 2.
        float h = 2f * (dt * v0 - m.Y) / (Tuning.Gravity * dt) - dt;
        Assert.Equal(expected, h, 4);
        Assert.Equal(12f * dt, m.Z, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void FrameTimeThatIsNoTimeChangesNothing(float dt)
    {
        var rig = new MotorRig(new Track());
        rig.Motor.Jump();
        rig.Motor.Step(dt);
        Assert.Equal((0f, 0f, 0f), (rig.Motor.Z, rig.Motor.Y, rig.Motor.VY));
        Assert.True(rig.Motor.Grounded);
        Assert.Empty(rig.Events);

        // A motor that was never given a world stays put instead of failing.
        var unbound = new PlayerMotor();
        unbound.Step(1f / 60f);
        unbound.MoveLeft();
        Assert.Equal(0f, unbound.Z);
        Assert.Equal(LaneLayout.Three.Center - 1, unbound.TargetLane);
    }
}
