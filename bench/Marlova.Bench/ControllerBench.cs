using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Core;
using Engine.Headless;
using Marlova.Game;

namespace Marlova.Bench;

/// <summary>
/// One whole frame of the game during a run on the headless host, the autopilot steering: input, the run
/// simulation, streaming and chunk building, the views. Each iteration is a single frame, so the median and the
/// 99th percentile show both the usual frame and the ones that generate a section.
/// </summary>
[Config(typeof(FrameConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 600, iterationCount: 3000, invocationCount: 1)]
[MemoryDiagnoser]
public class ControllerBench
{
    private HeadlessHost _host = null!;
    private GameController _game = null!;

    internal sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        Log.EchoToStderr = false;
        _host = new HeadlessHost(["-autoplay", "-seed", "31"]);
        _host.Context.Prefs.Reload();
        _game = GameScene.Build();
        for (var i = 0; i < 200 && !_game.IsPlaying; i++) _host.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A percentile of the iteration times as its own column.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => percentile + "th percentile of the iteration times";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null) return "NA";
        var ns = stats.Percentiles.Percentile(percentile);
        return (ns / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " μs";
    }
}
