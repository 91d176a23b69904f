using System.Security.Cryptography;
using Marlova.Pilot;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Tools.SiteLoad;

/// <summary>One run to record: its track and how long it may go on.</summary>
public sealed record RunPlan(int Seed, int Lanes, int Day, float MaxSeconds);

/// <summary>
/// Records short runs the way the game does while the autopilot plays: the run simulation stepped at 60 frames a
/// second, the planner deciding every tenth of a simulated second, every frame's ticks and swipe written to the frame
/// stream. The site counts a run once (for whoever sent it first), so each run is also kept as it stood every couple of
/// metres of its second half, as the game records a run left at that moment: thousands of distinct runs from a few.
/// </summary>
public static class RunRecorder
{
    private const float Frame = 1f / 60f;
    /// <summary>Cuts end at least this far apart (the site's tolerance for where a run ended).</summary>
    public const float CutMetres = 2f;

    /// <summary>
    /// The distinct runs of the plans, taken from each plan in turn so that short and long ones mix. The whole run and
    /// its shortest cut of each plan are replayed here first, so the site refusing one is the site's doing.
    /// </summary>
    public static List<byte[]> Record(IReadOnlyList<RunPlan> plans, int build)
    {
        var cuts = new List<byte[]>[plans.Count];
        Parallel.For(0, plans.Count, i => cuts[i] = Cuts(plans[i], build));
        foreach (var (plan, runs) in plans.Zip(cuts))
        {
            foreach (var bytes in new[] { runs[0], runs[^1] })
            {
                var check = Replay.Play(bytes, build);
                if (!check.Match) throw new InvalidOperationException("a recording of seed " + plan.Seed + " does not replay: " + check.Summary);
            }
        }

        var seen = new HashSet<string>();
        var mixed = new List<byte[]>();
        for (var k = 0; k < cuts.Max(c => c.Count); k++)
        {
            foreach (var runs in cuts)
                if (k < runs.Count && seen.Add(Fingerprint(runs[k]))) mixed.Add(runs[k]);
        }
        return mixed;
    }

    /// <summary>The run as it stood at each frame from half its length (or half its time before a crash) to its end.</summary>
    private static List<byte[]> Cuts(RunPlan plan, int build)
    {
        var start = new RunStart { Build = build, Seed = plan.Seed, Lanes = plan.Lanes, Day = plan.Day };
        var player = new ReplayPlayer(start);
        var planner = new RunPlanner(climb: true);
        var ticks = new FrameTicks();
        var frames = new FrameStream();
        var ends = new List<(int Length, int Count, long Ticks, RunFigures End)>();
        double clock = 0, next = 0;
        while (!player.Motor.Crashed && clock < plan.MaxSeconds)
        {
            var swipe = Swipe.None;
            if (clock >= next - 1e-4)
            {
                next += SwipeSearch.Tick;
                // The power-up is counted down before the runner steps, as in the game's own autopilot.
                var superJump = MathF.Max(0f, player.Run.PowerLeft(PickupKind.SuperJump) - Frame);
                swipe = planner.Decide(player.World, player.Motor, superJump);
            }
            var t = ticks.Take(Frame);
            frames.AddFrame(t, swipe);
            player.Apply(new FrameStream.Entry(false, t, swipe));
            clock += FrameTicks.ToSeconds(t);
            ends.Add((frames.Length, frames.FrameCount, frames.Ticks, player.Figures));
        }
        var cuts = new List<byte[]>(ends.Count / 2 + 1);
        var lastZ = float.NegativeInfinity;
        for (var i = ends.Count / 2; i < ends.Count; i++)
        {
            var e = ends[i];
            // The site tells runs apart by what they did and where they ended, to a couple of metres: closer cuts
            // would be one run for it, sent by two players.
            if (MathF.Floor(e.End.Z / CutMetres) == MathF.Floor(lastZ / CutMetres)) continue;
            lastZ = e.End.Z;
            cuts.Add(RecordingFile.Write(new Recording
            {
                Start = start,
                End = e.End,
                Frames = frames.ToArray(e.Length),
                FrameCount = e.Count,
                Ticks = e.Ticks,
            }));
        }
        return cuts;
    }

    // The same run for the site: the same track and the same input.
    private static string Fingerprint(byte[] bytes)
    {
        var r = RecordingFile.TryRead(bytes, out _)!;
        return r.Start.Seed + ":" + r.Start.Lanes + ":" + r.Start.Day + ":" + Convert.ToHexString(SHA256.HashData(r.Frames));
    }

    /// <summary>Free runs on three and five lanes, on a seed each, and today's daily run on three and on five lanes.</summary>
    public static List<RunPlan> Plans(int count, float maxSeconds)
    {
        var today = DailyRun.Today;
        var plans = new List<RunPlan>(count);
        for (var i = 0; i < count; i++)
        {
            var lanes = i % 2 == 0 ? 3 : 5;
            // Two daily runs at most: a third would be one of them again, input for input.
            plans.Add(i is 2 or 3 ? new RunPlan(DailyRun.DateSeedOf(today), lanes, today, maxSeconds) : new RunPlan(1000 + 7 * i, lanes, 0, maxSeconds));
        }
        return plans;
    }
}
