using BenchmarkDotNet.Attributes;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// Motor sub-steps over a crowded hand-made world (three floors of slabs in every lane, ramps, pads, thirty
/// obstacles and an oncoming vehicle per section) and over 2 km of generated track. The runner is unstoppable so
/// that it keeps running through everything; every query and the whole collision scan still run.
/// One operation is one 1/120 s sub-step.
/// </summary>
[MemoryDiagnoser]
public class MotorBench
{
    const int Sections = 10;
    const int SubStepsPerInvoke = 1200;

    static readonly ObstacleKind[] Kinds =
    [
        ObstacleKind.Barrier, ObstacleKind.Overhead, ObstacleKind.Hurdle, ObstacleKind.Terrace,
        ObstacleKind.Flatcar, ObstacleKind.Pillar, ObstacleKind.Column, ObstacleKind.Wall,
    ];

    const float GeneratedLength = 2000f;

    World _world = null!;
    PlayerMotor _motor = null!;
    World _generated = null!;
    PlayerMotor _generatedMotor = null!;
    int _tick;
    int _events;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(7, false);
        _world.SetSections(BuildSections());
        _motor = new PlayerMotor { OnEvent = _ => _events++ };
        _motor.Reset(_world, 0f);
        _motor.Unstoppable = true;
        _motor.Speed = Tuning.MaxSpeed;

        _generated = new World(7, false);
        _generated.Stream(GeneratedLength, 0, GeneratedLength + 300f);
        _generatedMotor = new PlayerMotor { OnEvent = _ => _events++ };
        _generatedMotor.Reset(_generated, 0f);
        _generatedMotor.Unstoppable = true;
        _generatedMotor.Speed = Tuning.MaxSpeed;
    }

    static List<Section> BuildSections()
    {
        var rng = new Random(11);
        var list = new List<Section>();
        for (int i = -1; i < Sections; i++)
        {
            var s = new Section(i);
            for (int floor = 0; floor < 3; floor++)
                for (int lane = 0; lane < LaneLayout.Three.Count; lane++)
                {
                    // Two pieces with a hole between them, as a gap chunk leaves.
                    float cut = s.Z0 + 10f + rng.Next(16);
                    s.Slabs.Add(new Slab { Lane = lane, Floor = floor, Z0 = s.Z0, Z1 = cut });
                    s.Slabs.Add(new Slab { Lane = lane, Floor = floor, Z0 = cut + 3f, Z1 = s.Z1 });
                }
            s.TopFloor = 2;
            s.Ramps.Add(new Ramp { Lane = 0, Floor = 0, Z0 = s.Z0 + 4f, Z1 = s.Z0 + 24f });
            s.Ramps.Add(new Ramp { Lane = 2, Floor = 1, Z0 = s.Z0 + 6f, Z1 = s.Z0 + 7.8f, Rise = 0.8f });
            s.Pads.Add(new JumpPad { Lane = rng.Next(LaneLayout.Three.Count), Floor = 0, Z = s.Z0 + 30f });
            for (int k = 0; k < 30; k++)
            {
                var kind = Kinds[rng.Next(Kinds.Length)];
                float z0 = s.Z0 + (float)rng.NextDouble() * 34f;
                s.Obstacles.Add(new Obstacle
                {
                    Kind = kind,
                    Lane = rng.Next(LaneLayout.Three.Count),
                    Floor = k % 3 == 0 ? 1 : 0,
                    Z0 = z0,
                    Z1 = z0 + (kind <= ObstacleKind.Overhead || kind == ObstacleKind.Hurdle ? 0.5f : 2f + rng.Next(8)),
                });
            }
            s.Obstacles.Add(new Obstacle
            {
                Kind = ObstacleKind.Wall,
                Lane = rng.Next(LaneLayout.Three.Count),
                Moving = true,
                MeetZ = s.Z0 + 18f,
                Length = 12f,
            });
            list.Add(s);
        }
        return list;
    }

    [Benchmark(OperationsPerInvoke = SubStepsPerInvoke)]
    public int SubStep() => Run(_motor, _world, Sections * Tuning.SectionLength - 10f);

    [Benchmark(OperationsPerInvoke = SubStepsPerInvoke)]
    public int SubStepGenerated() => Run(_generatedMotor, _generated, GeneratedLength);

    int Run(PlayerMotor m, World world, float end)
    {
        for (int i = 0; i < SubStepsPerInvoke; i++)
        {
            // Jumps, rolls and lane changes keep the runner moving through every kind of query.
            int t = _tick++;
            if (t % 50 == 0)
                m.Jump();
            else if (t % 77 == 0)
                m.Slide();
            else if (t % 45 == 0)
                m.RequestLane((t / 45) % LaneLayout.Three.Count);
            m.Step(PlayerMotor.SubStep);
            if (m.Z > end)
            {
                m.Reset(world, 0f);
                m.Speed = Tuning.MaxSpeed;
            }
        }
        return _events;
    }
}
