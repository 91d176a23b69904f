using BenchmarkDotNet.Attributes;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// The cost of one generated section with every chunk laid, averaged over the first 4000 units of a run
/// (planning, chunk placement with its passability searches, filling, emission), for a runner that stays
/// on the ground, one that climbs every few sections, and five lanes.
/// </summary>
[MemoryDiagnoser]
public class GeneratorBench
{
    private const int SectionsPerOp = 112; // 4032 units

    private int _seed;

    [Params(3, 5)]
    public int Lanes;

    [Benchmark(OperationsPerInvoke = SectionsPerOp)]
    public int GroundRunner() => Run(climb: false);

    [Benchmark(OperationsPerInvoke = SectionsPerOp)]
    public int ClimbingRunner() => Run(climb: true);

    private int Run(bool climb)
    {
        var g = new LevelGenerator(_seed++, false, false, lanes: new LaneLayout(Lanes));
        var n = 0;
        for (var i = 0; i < SectionsPerOp; i++)
        {
            var s = g.Generate(climb ? i / 8 : 0);
            n += s.Obstacles.Count + s.Pickups.Count;
        }
        return n;
    }
}
