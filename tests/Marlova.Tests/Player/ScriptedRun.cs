using Marlova.Simulation.Motor;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Player;

/// <summary>
/// A run of eight seconds over a track with something of everything: a barrier jumped, an overhead rolled under,
/// a lane change, a pad onto floor 1, a dive, a drop back to the ground and a last lane change.
/// Commands fall on multiples of 1/6 s so that every frame rate tried meets them on a frame boundary.
/// </summary>
static class ScriptedRun
{
    public const double Length = 8.0;

    public static readonly MotorEvent[] ExpectedEvents =
    [
        MotorEvent.Jump, MotorEvent.Land, MotorEvent.Slide, MotorEvent.LaneChange, MotorEvent.Pad, MotorEvent.Land,
        MotorEvent.Jump, MotorEvent.Land, MotorEvent.Slide, MotorEvent.HardLand, MotorEvent.LaneChange,
    ];

    static readonly (double At, Action<PlayerMotor> Do)[] Commands =
    [
        (0.5, m => m.Jump()),
        (1.5, m => m.Slide()),
        (2.5, m => m.MoveLeft()),
        (4.5, m => m.Jump()),
        (28 / 6.0, m => m.Slide()),
        (7.5, m => m.MoveRight()),
    ];

    public static Track Track()
    {
        var track = new Track(sections: 4);
        track.Obstacle(ObstacleKind.Barrier, 1, 9f, 9.5f);
        track.Obstacle(ObstacleKind.Overhead, 1, 21f, 21.5f);
        track.Pad(0, 40f);
        track.Floor(1, 47f, 80f);
        // Beside the path, never touched: a wall in the right lane and an oncoming vehicle further on.
        track.Obstacle(ObstacleKind.Wall, 2, 30f, 70f);
        track.Oncoming(2, meetZ: 120f, length: 12f);
        return track;
    }

    /// <summary>
    /// Plays the run with the given frame times (seconds); returns the motor. When given, marks receives the
    /// runner's (X, Y) at every 1/6 s.
    /// </summary>
    public static PlayerMotor Play(MotorRig rig, Func<int, float> frameTime, List<Vec2>? marks = null)
    {
        var m = rig.Motor;
        double t = 0;
        int next = 0;
        for (int frame = 0; t < Length - 1e-6; frame++)
        {
            if (marks != null && Math.Abs(t * 6 - Math.Round(t * 6)) < 1e-5 && marks.Count <= Math.Round(t * 6))
                marks.Add(new Vec2(m.X, m.Y));
            while (next < Commands.Length && Commands[next].At <= t + 1e-6)
                Commands[next++].Do(m);
            float dt = (float)Math.Min(frameTime(frame), Length - t);
            m.Step(dt);
            t += dt;
        }
        return m;
    }

    /// <summary>Uneven frame times that still add up to every 1/6 s mark.</summary>
    public static Func<int, float> Uneven(int seed)
    {
        var rng = new Random(seed);
        var times = new List<float>();
        for (int segment = 0; segment < Length * 6; segment++)
        {
            double left = 1 / 6.0;
            while (left > 1e-9)
            {
                double dt = Math.Min(left, 0.001 + rng.NextDouble() * 0.05);
                if (left - dt < 0.0005)
                    dt = left;
                times.Add((float)dt);
                left -= dt;
            }
        }
        return i => times[i];
    }
}
