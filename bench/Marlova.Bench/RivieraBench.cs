using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// Building the Riviera floor chunks of one section, as the world view does when a section streams in: the
/// busiest generated section of each district, every floor with its ramps, pads and obstacles, and the
/// writing of each chunk into its mesh.
/// </summary>
[MemoryDiagnoser]
public class RivieraBench
{
    private readonly MeshKit _kit = new();
    private readonly Mesh[] _meshes = [new("S0F0"), new("S0F1"), new("S0F2"), new("S0F3")];
    private readonly Section?[] _busiest = new Section?[3];
    private Section _marble = null!, _gardens = null!, _harbor = null!;
    private Obstacle _tram = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(20261222, false);
        var best = new int[3];
        for (var z = 0f; z < 60 * Tuning.SectionLength; z += Tuning.SectionLength)
        {
            world.Stream(z, 0, World.BehindDistance);
            foreach (var s in world.Sections)
            {
                var zone = (int)Zones.AtSection(s.Index);
                var vertices = Fill(s);
                if (vertices > best[zone]) (best[zone], _busiest[zone]) = (vertices, s);
                foreach (var o in s.Obstacles)
                    if (o.Moving && o.Look == ObstacleLook.Auto && (_tram == null || o.Length > _tram.Length)) _tram = o;
            }
        }
        _marble = _busiest[0]!;
        _gardens = _busiest[1]!;
        _harbor = _busiest[2]!;
        _tram ??= new Obstacle { Kind = ObstacleKind.Wall, Moving = true, MeetZ = 400, Length = 24.5f };
    }

    private int Fill(Section s)
    {
        var vertices = 0;
        for (var f = 0; f <= Math.Min(3, s.TopFloor); f++)
        {
            _kit.Clear();
            WorldView.FillFloor(_kit, s, f, true);
            vertices += _kit.VertexCount;
        }
        return vertices;
    }

    private int Build(Section s)
    {
        var vertices = 0;
        for (var f = 0; f <= Math.Min(3, s.TopFloor); f++)
        {
            _kit.Clear();
            WorldView.FillFloor(_kit, s, f, true);
            _kit.ToMesh(_meshes[f], _meshes[f].Name);
            vertices += _kit.VertexCount;
        }
        return vertices;
    }

    [Benchmark]
    public int MarbleSectionFloors() => Build(_marble);

    [Benchmark]
    public int GardensSectionFloors() => Build(_gardens);

    [Benchmark]
    public int HarborSectionFloors() => Build(_harbor);

    /// <summary>The longest oncoming tram of the sample, as one mover chunk.</summary>
    [Benchmark]
    public int TramMover()
    {
        _kit.Clear();
        RivieraObstacles.Mover(_kit, _tram);
        _kit.ToMesh(_meshes[0], _meshes[0].Name);
        return _kit.VertexCount;
    }
}
