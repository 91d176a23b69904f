using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Server.Tests.Scores;

/// <summary>
/// Recordings a client makes without playing: input chosen frame by frame and played on the game's own replay, so
/// that every one of them is consistent and only the site's rules can refuse it.
/// </summary>
public static class CraftedRuns
{
    /// <summary>What to do at each frame: the swipe, the frame's ticks; a continue after each crash while any are left.</summary>
    public sealed record Plan
    {
        public Func<int, ReplayPlayer, Swipe> Swipe = static (_, _) => Simulation.Runs.Swipe.None;
        public Func<int, int> Ticks = static _ => 167;
        public int Continues;
        public float Seconds = 20f;
        /// <summary>The start, taken from a real run (its build, seed and save) and edited.</summary>
        public Action<RunStart>? Start;
    }

    public static Recording Make(Recording from, Plan plan)
    {
        var start = RecordedRuns.Copy(from).Start;
        plan.Start?.Invoke(start);
        var player = new ReplayPlayer(start);
        var frames = new FrameStream();
        var continues = plan.Continues;
        for (var i = 0; frames.Ticks < plan.Seconds * FrameTicks.PerSecond; i++)
        {
            if (player.Motor.Crashed)
            {
                if (continues-- == 0) break;
                var revive = new FrameStream.Entry(true, 0, Swipe.None);
                player.Apply(revive);
                frames.AddRevive();
                continue;
            }
            var entry = new FrameStream.Entry(false, plan.Ticks(i), plan.Swipe(i, player));
            player.Apply(entry);
            frames.AddFrame(entry.Ticks, entry.Swipe);
        }
        return new Recording { Start = start, End = player.Figures, Frames = frames.ToArray(), FrameCount = frames.FrameCount, Ticks = frames.Ticks };
    }
}
