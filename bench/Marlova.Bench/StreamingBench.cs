using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Core;
using Engine.Headless;
using Engine.Hosting;
using Engine.Rendering;
using Marlova.Game;

namespace Marlova.Bench;

/// <summary>
/// Ten minutes of autoplay on the headless host, with 3 and 5 lanes, the world streaming sections in and out all
/// along: one iteration is the whole run. Besides the time of the run it prints the figures streaming is held
/// to: the worst single frame by the wall clock and by the thread's processor time (on a shared machine a frame
/// whose thread was set aside shows only in the first), the bytes allocated by frames after the first minute, the
/// pooled chunks and their mesh buffers, and the managed heap after the first and the last minute.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class StreamingBench
{
    private const int Minute = 60 * 60;
    private const float Dt = 1f / 60f;

    [Params(3, 5)]
    public int Lanes;

    private HeadlessHost _host = null!;
    private GameController _game = null!;

    /// <summary>
    /// The soak without BenchmarkDotNet's harness, 3 and 5 lanes twice each (`-- streaming`): its figures are per
    /// frame, and under the harness's monitoring job frames of the first game ran several times slower.
    /// </summary>
    public static void RunAlone()
    {
        foreach (var lanes in (ReadOnlySpan<int>)[3, 3, 5, 5])
        {
            var bench = new StreamingBench { Lanes = lanes };
            bench.Setup();
            bench.TenMinutes();
            bench.Cleanup();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        Log.EchoToStderr = false;
        string[] args = ["-autoplay", "-seed", "2024", "-lanes", Lanes.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        _host = new HeadlessHost(args);
        // As the desktop host does while the window opens and the menu shows: by a real run's first minute (which
        // this one plays in about a second) the game's code has long been compiled.
        CodeWarmup.Start(typeof(GameController).Assembly, typeof(HeadlessHost).Assembly).Wait();
        _host.Context.Prefs.Reload();
        _game = GameScene.Build();
        _host.Step(Dt); // the game starts on its first frame
    }

    [Benchmark]
    public void TenMinutes()
    {
        var watch = new Stopwatch();
        var worst = 0.0;
        var worstFrame = 0;
        long lateBytes = 0;
        long heapAtOne = 0;
        var over4 = 0;
        var worstGc = false;
        var worstBuilds = 0;
        var worstCpu = 0.0;
        var over4Cpu = 0;
        var worstCpuFrame = 0;
        for (var frame = 0; frame < 10 * Minute; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            var buildsBefore = _game.View.FloorBuilds + _game.View.DecorBuilds + _game.View.MoverBuilds;
            var cpuBefore = ThreadClock.NowMs();
            watch.Restart();
            _host.Step(Dt);
            var ms = watch.Elapsed.TotalMilliseconds;
            var cpu = ThreadClock.NowMs() - cpuBefore;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame == Minute) heapAtOne = Heap();
            if (frame < Minute) continue;
            lateBytes += bytes;
            if (ms > 4.0) over4++;
            if (cpu > 4.0) over4Cpu++;
            if (cpu > worstCpu) (worstCpu, worstCpuFrame) = (cpu, frame);
            if (ms > worst) (worst, worstFrame, worstGc, worstBuilds) = (ms, frame, GC.CollectionCount(0) != gcBefore, _game.View.FloorBuilds + _game.View.DecorBuilds + _game.View.MoverBuilds - buildsBefore);
        }
        var view = _game.View;
        Console.WriteLine(FormattableString.Invariant(
            $"// STREAMING lanes={Lanes} worst_frame_ms={worst:0.00} at_frame={worstFrame} worst_had_gc={worstGc} builds_in_worst={worstBuilds} frames_over_4ms={over4} worst_frame_cpu_ms={worstCpu:0.00} cpu_at_frame={worstCpuFrame} frames_over_4ms_cpu={over4Cpu} bytes_after_minute_1={lateBytes} chunks_created={view.CreatedCount} most_vertices_built_in_a_frame={view.MostBuiltInOneFrame} heap_minute_1_mb={heapAtOne / 1048576.0:0.0} heap_minute_10_mb={Heap() / 1048576.0:0.0} runs={_game.Pilot?.Runs} buffers_mb={view.Buffers.Bytes / 1048576.0:0.0}"));
        var sizes = new List<string>();
        for (var size = MeshBufferPool.MinSize; size <= 1 << 20; size = MeshBufferPool.SizeFor(size + 1))
            if (view.Buffers.VertexArraysMade(size) + view.Buffers.IndexArraysMade(size) > 0)
                sizes.Add(FormattableString.Invariant($"{size}:{view.Buffers.VertexArraysMade(size)}/{view.Buffers.IndexArraysMade(size)}"));
        Console.WriteLine("// STREAMING arrays made by size (vertex sets/index arrays): " + string.Join(" ", sizes));
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }
}
