namespace Marlova.Tools.SiteLoad;

/// <summary>One run to record: its track and how long it may go on.</summary>
public sealed record RunPlan(int Seed, int Lanes, int Day, float MaxSeconds);

/// <summary>
/// Records short runs the way the game does while the autopilot plays: the run simulation stepped at 60 frames a
/// second, the planner deciding every tenth of a simulated second, every frame's ticks and swipe written to the frame
/// stream. Each recording is replayed here before it is used, so the site refusing one is the site's doing.
/// </summary>
public static class RunRecorder
{
    private const float Frame = 1f / 60f;

    /// <summary>The run's recording, replayed once here to be sure it is one the site must accept.</summary>
    public static byte[] Record(RunPlan plan, int build)
    {
        var start = new RunStart { Build = build, Seed = plan.Seed, Lanes = plan.Lanes, Day = plan.Day };
        // The lane count is the process's, as in the game: runs are recorded one after another.
        Tuning.UseLaneCount(plan.Lanes);
        var player = new ReplayPlayer(start);
        var planner = new RunPlanner(climb: true);
        var ticks = new FrameTicks();
        var frames = new FrameStream();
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
        }
        var recording = new Recording
        {
            Start = start,
            End = player.Figures,
            Frames = frames.ToArray(),
            FrameCount = frames.FrameCount,
            Ticks = frames.Ticks,
        };
        var bytes = RecordingFile.Write(recording);
        var check = Replay.Play(bytes, build);
        if (!check.Match) throw new InvalidOperationException("the recording of seed " + plan.Seed + " does not replay: " + check.Summary);
        return bytes;
    }

    /// <summary>A handful of distinct runs: free runs on three and five lanes, and today's daily run.</summary>
    public static List<RunPlan> Plans(int count, float maxSeconds)
    {
        var today = DailyRun.Today;
        var plans = new List<RunPlan>(count);
        for (var i = 0; i < count; i++)
        {
            plans.Add(i % 3 == 2
                ? new RunPlan(DailyRun.SeedOf(today), 3, today, maxSeconds * (0.5f + 0.5f * i / count))
                : new RunPlan(1000 + 7 * i, i % 3 == 0 ? 3 : 5, 0, maxSeconds));
        }
        return plans;
    }
}
