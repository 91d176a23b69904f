using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>Rebuilding the floor chunks of one section in place, as the world view does when a section streams in.</summary>
[MemoryDiagnoser]
public class PresentationBench
{
    private readonly MeshKit _kit = new();
    private readonly Mesh[] _meshes = [new("S0F0"), new("S0F1"), new("S0F2"), new("S0F3")];
    private Section _busy = null!;
    private Section _generated = null!;
    private HeadlessHost _host = null!;
    private WorldView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        _busy = BusySection(10);
        // The generated section that needs the most geometry among the first sixty.
        var world = new World(20261222, false);
        var best = 0;
        for (var z = 0f; z < 60 * Tuning.SectionLength; z += Tuning.SectionLength)
        {
            world.Stream(z, 0, World.BehindDistance);
            foreach (var s in world.Sections)
            {
                _kit.Clear();
                for (var f = 0; f <= Math.Min(3, s.TopFloor); f++) WorldView.FillFloor(_kit, s, f, true);
                if (_kit.VertexCount > best) (best, _generated) = (_kit.VertexCount, s);
            }
        }

        // A world view over a fresh run's window: the lead-in and the first 230 units.
        _host = new HeadlessHost();
        var fresh = new World(20261222, false);
        fresh.Stream(0f, 0, World.MenuBehindDistance);
        _view = _host.Context.Scene.Create("WorldView").AddComponent<WorldView>();
        _view.Init(fresh, new Material("World", ShaderKind.World));
        _view.Sync(0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Three full floors with lips, a train, bars, a ramp and a pad on each.</summary>
    private static Section BusySection(int index)
    {
        var s = new Section(index);
        for (var f = 0; f < 3; f++)
        {
            for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
                s.Slabs.Add(new Slab { Lane = lane, Floor = f, Z0 = s.Z0, Z1 = s.Z1, EdgeStart = f > 0, EdgeEnd = f > 0 });
            s.Obstacles.Add(new Obstacle { Lane = 0, Floor = f, Z0 = s.Z0 + 2, Z1 = s.Z0 + 14, Kind = ObstacleKind.Wall });
            s.Obstacles.Add(new Obstacle { Lane = 1, Floor = f, Z0 = s.Z0 + 6, Z1 = s.Z0 + 6.5f, Kind = ObstacleKind.Barrier });
            s.Obstacles.Add(new Obstacle { Lane = 2, Floor = f, Z0 = s.Z0 + 9, Z1 = s.Z0 + 9.5f, Kind = ObstacleKind.Overhead });
            s.Ramps.Add(new Ramp { Lane = 1, Floor = f, Z0 = s.Z0 + 12, Z1 = s.Z0 + 32 });
            s.Pads.Add(new JumpPad { Lane = 2, Floor = f, Z = s.Z0 + 24 });
        }
        s.TopFloor = 2;
        return s;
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
    public int BusySectionFloors() => Build(_busy);

    [Benchmark]
    public int GeneratedSectionFloors() => Build(_generated);

    /// <summary>What a new run costs the view: every chunk of the window pooled and rebuilt.</summary>
    [Benchmark]
    public int ClearAndSyncFreshWindow()
    {
        _view.Clear();
        _view.Sync(0);
        return _view.ChunksInUse;
    }
}
