using BenchmarkDotNet.Attributes;
using Marlova.Rendering;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// The cost of building one section's Riviera scenery into a reused builder, as the world view does once
/// per section when it first comes into view, averaged over a run of sections through all three zones.
/// </summary>
[MemoryDiagnoser]
public class DecorBench
{
    private const int SectionsPerOp = 60;

    private readonly MeshKit _kit = new();
    private Section[] _sections = null!;

    [Params(0, 4)]
    public int PlayerFloor;

    [GlobalSetup]
    public void Setup()
    {
        // Sections 0..59 run through the marble quarter, the gardens and the harbour once each.
        _sections = new Section[SectionsPerOp];
        for (var i = 0; i < SectionsPerOp; i++) _sections[i] = new Section(i) { TopFloor = PlayerFloor + i % 3 };
        // Grow the builder's lists once, as a long-running view would have.
        foreach (var s in _sections)
        {
            _kit.Clear();
            RivieraZones.Decor(_kit, s, PlayerFloor, true);
        }
    }

    [Benchmark(OperationsPerInvoke = SectionsPerOp)]
    public int BuildSectionDecor()
    {
        var vertices = 0;
        for (var i = 0; i < _sections.Length; i++)
        {
            _kit.Clear();
            RivieraZones.Decor(_kit, _sections[i], PlayerFloor, i % 2 == 0);
            vertices += _kit.VertexCount;
        }
        return vertices;
    }
}
