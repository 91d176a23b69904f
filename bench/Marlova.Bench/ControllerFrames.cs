using System.Diagnostics;
using Engine.Core;
using Engine.Headless;
using Engine.Hosting;
using Marlova.Game;

namespace Marlova.Bench;

/// <summary>
/// The frames of <see cref="ControllerBench"/>'s run without the harness (`-- frames [seed] [frames] [warm]`): the
/// thread's processor time of each, its percentiles, and the slowest frames with what they did besides the run
/// (chunks built, sections generated, a collection), so a tail can be told apart: the world's, the views', or
/// the code compiled on first use ("warm" compiles it first, as the desktop host does while the window opens).
/// </summary>
internal static class ControllerFrames
{
    public static void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        Log.EchoToStderr = false;
        var host = new HeadlessHost(["-autoplay", "-seed", args.Length > 1 ? args[1] : "31"]);
        if (args.Length > 3 && args[3] == "warm") CodeWarmup.Start(typeof(GameController).Assembly, typeof(HeadlessHost).Assembly).Wait();
        host.Context.Prefs.Reload();
        var game = GameScene.Build();
        for (var i = 0; i < 200 && !game.IsPlaying; i++) host.Step(1f / 60f);
        var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3600;
        var rows = new List<(double Wall, double Cpu, int Frame, bool Gc, int Builds, int Sections, long Vertices)>(frames);
        var watch = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            var view = game.View;
            var builds = view.FloorBuilds + view.DecorBuilds + view.MoverBuilds;
            var last = game.World.Sections[^1].Index;
            var gc = GC.CollectionCount(0);
            var vertices = view.VerticesBuilt;
            var cpu = ThreadClock.NowMs();
            watch.Restart();
            host.Step(1f / 60f);
            var wall = watch.Elapsed.TotalMilliseconds;
            cpu = ThreadClock.NowMs() - cpu;
            // As the benchmark: its 600 warm-up frames are not counted.
            if (f >= 600)
                rows.Add((wall, cpu, f, GC.CollectionCount(0) != gc, view.FloorBuilds + view.DecorBuilds + view.MoverBuilds - builds,
                    game.World.Sections[^1].Index - last, view.VerticesBuilt - vertices));
        }
        host.Dispose();
        var byCpu = rows.OrderBy(r => r.Cpu).ToList();
        double P(double q) => byCpu[(int)(q * (byCpu.Count - 1))].Cpu * 1000;
        Console.WriteLine(FormattableString.Invariant($"// FRAMES cpu_us median={P(0.5):0} p95={P(0.95):0} p99={P(0.99):0} worst={P(1):0}"));
        var byWall = rows.Select(r => r.Wall).Order().ToList();
        double W(double q) => byWall[(int)(q * (byWall.Count - 1))] * 1000;
        Console.WriteLine(FormattableString.Invariant($"// FRAMES wall_us median={W(0.5):0} p95={W(0.95):0} p99={W(0.99):0} worst={W(1):0}"));
        var top = rows.OrderByDescending(r => r.Cpu).Take(rows.Count / 100).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"// FRAMES slowest {top.Count}: with chunks built {top.Count(r => r.Builds > 0)}, with a section generated {top.Count(r => r.Sections > 0)}, with neither {top.Count(r => r.Builds == 0 && r.Sections == 0)}, with a collection {top.Count(r => r.Gc)}"));
        foreach (var r in top.Take(12))
            Console.WriteLine(FormattableString.Invariant(
                $"//   frame {r.Frame}: cpu {r.Cpu * 1000:0} us, wall {r.Wall * 1000:0} us, chunks built {r.Builds} ({r.Vertices} vertices), sections {r.Sections}, gc {r.Gc}"));
        // How often each kind of work comes, and what a frame of it costs: the tail is whichever kind passes 1 %.
        Kind("building chunks", rows.Where(r => r.Vertices > 0 && r.Sections == 0).Select(r => r.Cpu).ToList(), rows.Count);
        Kind("generating a section", rows.Where(r => r.Sections > 0 && r.Vertices == 0).Select(r => r.Cpu).ToList(), rows.Count);
        Kind("both", rows.Where(r => r.Sections > 0 && r.Vertices > 0).Select(r => r.Cpu).ToList(), rows.Count);
        Console.WriteLine(FormattableString.Invariant(
            $"// FRAMES over 4 ms: cpu {rows.Count(r => r.Cpu > 4)}, wall {rows.Count(r => r.Wall > 4)}; vertices per frame {rows.Average(r => r.Vertices):0}"));
    }

    private static void Kind(string what, List<double> cpu, int frames)
    {
        if (cpu.Count == 0) return;
        cpu.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"// FRAMES {what}: {cpu.Count} ({100.0 * cpu.Count / frames:0.00} %), cpu_us median {cpu[cpu.Count / 2] * 1000:0}, worst {cpu[^1] * 1000:0}"));
    }
}
