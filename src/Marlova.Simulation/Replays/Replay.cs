using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Simulation.Replays;

/// <summary>How a replay came out: the figures it reached, or why it could not run.</summary>
public sealed class ReplayOutcome
{
    /// <summary>Empty when the recording was played; otherwise why nothing was played.</summary>
    public string Error = "";
    public Recording? Recording;
    public RunFigures? Figures;
    /// <summary>The replay was stopped before its end because it took too long (its caller's cancellation).</summary>
    public bool Cancelled;
    public bool Played => Error.Length == 0;
    /// <summary>The replay reached exactly the figures the recording ends with.</summary>
    public bool Match => Played && Recording != null && !Recording.Trimmed && Figures == Recording.End;

    /// <summary>The one line a replay prints at its end.</summary>
    public string Summary => Figures is { } f
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "REPLAY z={0:0.00} score={1} coins={2} floor={3} match={4}",
            f.Z, f.Score, f.Coins, f.MaxFloor, Match ? "yes" : "no")
        : "REPLAY refused: " + Error;
}

/// <summary>
/// Plays a recording on a world, a motor and a run of its own, without a window, a sound or the player's save: a
/// pure function from a recording's bytes to where the run ended. Safe to call from any thread; several at once.
/// </summary>
public static class Replay
{
    /// <summary>Simulated time a replay may take at most by default: far beyond any run a person plays.</summary>
    public const float DefaultMaxSeconds = 2f * 3600f;

    /// <summary>How many entries are played between two looks at the cancellation: cheap, and well under a millisecond.</summary>
    public const int CancelCheckEntries = 256;

    /// <summary>The reason a cancelled replay gives.</summary>
    public const string TooLongError = "it took too long to replay";

    /// <summary>
    /// Reads and plays the recording. It is refused (nothing played) when damaged, from another build than
    /// <paramref name="build"/> (null: this build), or longer than <paramref name="maxSeconds"/> of simulated time.
    /// A cancelled replay stops within <see cref="CancelCheckEntries"/> entries with <see cref="TooLongError"/>.
    /// </summary>
    public static ReplayOutcome Play(ReadOnlySpan<byte> bytes, int? build = null, float maxSeconds = DefaultMaxSeconds,
        CancellationToken cancellation = default)
    {
        var recording = RecordingFile.TryRead(bytes, out var error);
        if (recording == null) return new ReplayOutcome { Error = error };
        return Play(recording, build, maxSeconds, cancellation);
    }

    /// <param name="watch">Shown the run once it is built, before its first entry: a caller that wants more than the
    /// end figures (where the first crash came, what the runner did) listens to it there.</param>
    public static ReplayOutcome Play(Recording recording, int? build = null, float maxSeconds = DefaultMaxSeconds,
        CancellationToken cancellation = default, Action<ReplayPlayer>? watch = null)
    {
        var outcome = new ReplayOutcome { Recording = recording };
        var expected = build ?? BuildNumber.Current;
        if (recording.Start.Build != expected)
        {
            outcome.Error = "it was recorded by build " + recording.Start.Build + ", this is build " + expected;
            return outcome;
        }
        if (recording.Ticks > (long)(maxSeconds * FrameTicks.PerSecond))
        {
            outcome.Error = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "it lasts {0:0} s of play, more than the {1:0} s a replay may take", recording.Ticks * FrameTicks.Seconds, maxSeconds);
            return outcome;
        }
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (!FrameStream.TryRead(recording.Frames, entries, out var error))
        {
            outcome.Error = "it is damaged (" + error + ")";
            return outcome;
        }
        long ticks = 0;
        var frames = 0;
        foreach (var e in entries)
        {
            ticks += e.Ticks;
            if (!e.Revive) frames++;
        }
        if (frames != recording.FrameCount || ticks != recording.Ticks)
        {
            outcome.Error = "it is damaged (its input does not add up to its length)";
            return outcome;
        }

        var player = new ReplayPlayer(recording.Start);
        watch?.Invoke(player);
        for (var i = 0; i < entries.Count; i++)
        {
            if (i % CancelCheckEntries == 0 && cancellation.IsCancellationRequested)
            {
                outcome.Error = TooLongError;
                outcome.Cancelled = true;
                return outcome;
            }
            if (!player.Apply(entries[i]))
            {
                outcome.Error = "it is damaged (it plays on after a crash)";
                return outcome;
            }
        }
        outcome.Figures = player.Figures;
        return outcome;
    }
}

/// <summary>
/// A run rebuilt from its start and stepped one recorded entry at a time, as the game steps it: the headless
/// replay plays it to the end, the window's replay frame by frame, and the ghost beside the player.
/// </summary>
public sealed class ReplayPlayer
{
    public readonly World World;
    public readonly PlayerMotor Motor = new();
    public readonly Run Run;
    private readonly SaveData _save;
    private readonly RunStart _start;
    private int _revives;

    /// <summary>What the replayed run started from.</summary>
    public RunStart Start => _start;

    public ReplayPlayer(RunStart start)
    {
        _start = start;
        _save = start.ScratchSave();
        World = new World(start.Seed, false, new LaneLayout(start.Lanes));
        // The game prepares each run the same way: a world reset at its start, the runner placed, the lead-in streamed.
        if (start.StartZ > 0f) World.Reset(start.Seed, false, start.StartZ);
        Motor.Reset(World, start.StartZ);
        Motor.Unstoppable = false;
        World.Stream(Motor.Z, 0, World.MenuBehindDistance);
        Run = new Run(World, Motor, _save) { Playing = true };
        Run.Reset();
    }

    /// <summary>False when the entry cannot follow (a frame while crashed, a continue without a crash).</summary>
    public bool Apply(in FrameStream.Entry e)
    {
        if (e.Revive)
        {
            if (!Motor.Crashed) return false;
            _revives++;
            if (Motor.CrashObstacle != null) World.DestroyObstacle(Motor.CrashObstacle);
            Motor.Revive(Revives.Grace);
            return true;
        }
        if (Motor.Crashed) return false;
        Run.Simulate(_start.FrameSeconds(e.Ticks), e.Swipe);
        return true;
    }

    public RunFigures Figures => RunFigures.Of(Run, Motor, _revives, _save.Missions.Level);
}
