using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marlova.Pilot;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Bench;

/// <summary>
/// The autopilot's planner on a run of its own (world, motor and rules, no views), one fixed step of the run per
/// iteration as the game plays it: the planner's share of a step, and the run's step itself. The tail and the
/// worst iteration are the planner's longest slices, the figure an update is held to.
/// </summary>
[Config(typeof(ControllerBench.FrameConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 600, iterationCount: 6000, invocationCount: 1)]
public class PlannerBench
{
    private PlannedRun _run = null!;

    [Params(3, 5)]
    public int Lanes;

    [GlobalSetup]
    public void Setup() => _run = new PlannedRun(31, Lanes);

    [Benchmark]
    public void Step() => _run.Step();

    /// <summary>
    /// Without the harness (`-- planner`): several seeds on each track, every step timed by the thread's processor
    /// time, and the distribution printed with the worst step and the decisions' search sizes.
    /// </summary>
    public static void RunAlone(string[] args)
    {
        var minutes = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 3f;
        foreach (var lanes in (ReadOnlySpan<int>)[3, 5])
        {
            var times = new List<double>(1 << 16);
            var worstNodes = 0;
            var crashes = 0;
            var unforeseen = 0;
            for (var seed = 1; seed <= 4; seed++)
            {
                var run = new PlannedRun(seed, lanes);
                var steps = (int)(minutes * 60f * 60f);
                for (var i = 0; i < steps; i++)
                {
                    var before = ThreadClock.NowMs();
                    run.Step();
                    var ms = ThreadClock.NowMs() - before;
                    if (i >= 600) times.Add(ms);
                    worstNodes = Math.Max(worstNodes, run.Planner.StepNodes);
                    if (run.Crashed || i == steps - 1) unforeseen += run.Planner.Unforeseen;
                    if (run.Crashed)
                    {
                        crashes++;
                        break;
                    }
                }
            }
            times.Sort();
            double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine(FormattableString.Invariant(
                $"// PLANNER lanes={lanes} steps={times.Count} median_us={At(0.5) * 1000:0} p95_us={At(0.95) * 1000:0} p99_us={At(0.99) * 1000:0} p999_us={At(0.999) * 1000:0} worst_ms={times[^1]:0.00} over1ms={times.Count(t => t > 1)} over4ms={times.Count(t => t > 4)} most_nodes_in_a_step={worstNodes} crashes={crashes} unforeseen_decisions={unforeseen}"));
        }
    }
}

/// <summary>A run played by the autopilot's planner as the game plays it, step by step, without views.</summary>
internal sealed class PlannedRun
{
    private readonly ReplayPlayer _player;
    private readonly SaveData _save = new();
    private int _steps;

    public readonly RunPlanner Planner = new(climb: true);

    public PlannedRun(int seed, int lanes)
    {
        _player = new ReplayPlayer(new RunStart { Build = BuildNumber.Current, Seed = seed, Lanes = lanes });
        Planner.SuperJumpDuration = _save.Duration(Upgrade.SuperJump);
    }

    public bool Crashed => _player.Motor.Crashed;

    /// <summary>One fixed step: the planner's swipe for it, then the run.</summary>
    public void Step()
    {
        if (_player.Motor.Crashed) return;
        var superJump = MathF.Max(0f, _player.Run.PowerLeft(PickupKind.SuperJump) - StepClock.Step);
        var swipe = Planner.Step(_steps, _player.World, _player.Motor, superJump);
        _player.Run.Simulate(StepClock.Step, swipe);
        _steps++;
    }

}
