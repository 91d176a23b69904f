using BenchmarkDotNet.Attributes;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// The cost of generating one section, and of each spatial query the motor asks several times per sub-step,
/// on a world streamed 1500 units into a run.
/// </summary>
[MemoryDiagnoser]
public class WorldBench
{
    private const int SectionsPerOp = 64;

    private readonly List<Obstacle> _obstacles = new(256);
    private readonly List<Pickup> _pickups = new(256);
    private World _world = null!;
    private float[] _xs = null!;
    private float[] _zs = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(4242, false);
        _world.Stream(0f, 0, World.MenuBehindDistance);
        for (var z = 0f; z <= 1500f; z += 12f) _world.Stream(z, 0, World.BehindDistance);
        var rng = new Rng(7);
        _xs = new float[1024];
        _zs = new float[1024];
        for (var i = 0; i < _xs.Length; i++)
        {
            _xs[i] = _world.Lanes.X(rng.Next(_world.Lanes.Count)) + (float)(rng.NextDouble() - 0.5);
            _zs[i] = 1500f + (float)rng.NextDouble() * 200f;
        }
    }

    private int Next() => _next = (_next + 1) & 1023;

    /// <summary>One section generated, averaged over a run of 64 (planning, filling, emission) with a climbing runner.</summary>
    [Benchmark(OperationsPerInvoke = SectionsPerOp)]
    public int GenerateSection()
    {
        var g = new LevelGenerator(_next++, false, false);
        var n = 0;
        for (var i = 0; i < SectionsPerOp; i++) n += g.Generate(i / 16).Slabs.Count;
        return n;
    }

    [Benchmark]
    public float SupportHeight()
    {
        var i = Next();
        return _world.SupportHeight(_xs[i], _zs[i], 0.4f);
    }

    [Benchmark]
    public float CeilingHeight()
    {
        var i = Next();
        return _world.CeilingHeight(_xs[i], _zs[i], 0f);
    }

    [Benchmark]
    public JumpPad? PadAt()
    {
        var i = Next();
        return _world.PadAt(_xs[i], _zs[i], 0f);
    }

    [Benchmark]
    public bool LaneBlocked()
    {
        var i = Next();
        return _world.LaneBlocked(i % _world.Lanes.Count, _zs[i], _zs[i] + 1.5f, 0f, Tuning.StandHeight);
    }

    [Benchmark]
    public int GatherObstacles()
    {
        var i = Next();
        _world.GatherObstacles(_zs[i] - 5f, _zs[i] + 40f, _obstacles);
        return _obstacles.Count;
    }

    [Benchmark]
    public int GatherPickups()
    {
        var i = Next();
        _world.GatherPickups(_zs[i] - 2f, _zs[i] + 8f, _pickups);
        return _pickups.Count;
    }

    [Benchmark]
    public Section? SectionAt() => _world.SectionAt(_zs[Next()]);

    [Benchmark]
    public void UpdateMoving() => _world.UpdateMoving(_zs[Next()]);

    /// <summary>The open sides of every slab of one section, both ways, as the view asks while building meshes.</summary>
    [Benchmark]
    public int OpenSidesOfASection()
    {
        var s = _world.SectionAt(_zs[Next()]);
        if (s == null) return 0;
        var n = 0;
        foreach (var sl in s.Slabs)
        {
            n += Section.OpenSides(s, sl, -1, _world.Lanes).Count;
            n += Section.OpenSides(s, sl, +1, _world.Lanes).Count;
        }
        return n;
    }
}
