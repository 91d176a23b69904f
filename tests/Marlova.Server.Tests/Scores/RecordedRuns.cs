using Engine.Core;
using Engine.Headless;
using Marlova.Game;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Server.Tests.Scores;

/// <summary>
/// Short runs played by the autopilot in the whole game on the headless host, recorded as the game records them:
/// one free run taken at three lengths (so three scores, each higher) and a few seconds of today's daily run.
/// Made once for the whole test run.
/// </summary>
public sealed class RecordedRuns
{
    private const float Dt = 1f / 60f;
    private static readonly Lazy<RecordedRuns> _shared = new(() => new RecordedRuns());

    public static RecordedRuns Shared => _shared.Value;

    /// <summary>The free run after 3, 6 and 9 seconds of play.</summary>
    public readonly Recording[] Free;
    /// <summary>Other runs with the scores of Free: their last frame has another swipe.</summary>
    public readonly Recording[] Ties;
    /// <summary>Today's daily run after 3 seconds of play.</summary>
    public readonly Recording Daily;

    private RecordedRuns()
    {
        Free = Play(daily: false, [3, 6, 9]);
        Ties = [.. Free.Select(OtherLastSwipe)];
        Daily = Play(daily: true, [3])[0];
    }

    /// <summary>The build the game recorded them with; the site under test replays with it.</summary>
    public int Build => Free[0].Start.Build;

    /// <summary>A copy to edit, as a cheating client would before writing the file again with a fresh checksum.</summary>
    public static Recording Copy(Recording r) => RecordingFile.TryRead(RecordingFile.Write(r), out _)!;

    // A swipe on the very last frame has had no time to move the runner forward: another run, the same score.
    private static Recording OtherLastSwipe(Recording r)
    {
        var entries = new List<FrameStream.Entry>();
        FrameStream.TryRead(r.Frames, entries, out _);
        var frames = new FrameStream();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Revive) frames.AddRevive();
            else frames.AddFrame(e.Ticks, i < entries.Count - 1 ? e.Swipe : e.Swipe == Swipe.Up ? Swipe.Down : Swipe.Up);
        }
        var other = Copy(r);
        other.Frames = frames.ToArray();
        other.End = Replay.Play(other, other.Start.Build).Figures ?? throw new InvalidOperationException("the other run does not play");
        return other;
    }

    private static Recording[] Play(bool daily, int[] seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        try
        {
            using var host = new HeadlessHost(["-autoplay", "-seed", "3"], options: GameHost.Options);
            host.Context.EchoLog = false;
            var game = GameScene.Build();
            host.Step(Dt);
            // The autopilot starts a free run after a moment on the menu; the daily run is started before that.
            if (daily) game.StartDailyRun();
            for (var i = 0; i < 600 && !game.Recording; i++) host.Step(Dt);
            var shots = new Recording[seconds.Length];
            var played = 0;
            for (var s = 0; s < seconds.Length; s++)
            {
                for (; played < seconds[s] * 60; played++) host.Step(Dt);
                shots[s] = game.CurrentRecording() ?? throw new InvalidOperationException("no run is being recorded");
                if (game.Recorder.Last != null) throw new InvalidOperationException("the autopilot's run ended early");
            }
            return shots;
        }
        finally
        {
            AppPaths.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
