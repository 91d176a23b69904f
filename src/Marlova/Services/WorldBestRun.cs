using Marlova.Simulation.Replays;

namespace Marlova.Services;

/// <summary>
/// The world's best run of the day, to race as a ghost: the recording of the daily board's top line, fetched through
/// <see cref="RunDownloads"/>. The daily run does not wait for it: it starts at once, and takes the ghost up when
/// <see cref="Recording"/> turns non-null (or is told through the callback).
/// </summary>
public sealed class WorldBestRun
{
    private readonly RunDownloads _downloads;
    private int _asked;

    public WorldBestRun(RunDownloads downloads) => _downloads = downloads;

    /// <summary>The run asked for (the top line's); 0 when none was.</summary>
    public long Run { get; private set; }

    /// <summary>The day of the board it came from (yyyymmdd); 0 when none was asked.</summary>
    public int Day { get; private set; }

    /// <summary>The answer for <see cref="Run"/>; null while it is on its way or when none was asked.</summary>
    public RunDownload? Result { get; private set; }

    /// <summary>Asked and not answered yet.</summary>
    public bool Loading => Run != 0 && Result == null;

    /// <summary>The ghost to race: the top run's recording once it is here and playable; null before, or when it cannot be.</summary>
    public Recording? Recording => Result is { Outcome: RunOutcome.Ready } r ? r.Recording : null;

    /// <summary>
    /// Starts fetching the top line's run of a daily board loaded from the site; returns at once. False (and nothing
    /// asked) when there is no such run: an offline or example board, or a top line that keeps no recording. Asking
    /// again for the run already asked shares its answer (a failed one is asked anew). A recording of another day than the
    /// board's is Damaged: it is not that day's track.
    /// </summary>
    public bool Fetch(BoardList daily, Action<RunDownload>? done = null)
    {
        if (daily.Kind != BoardKind.Daily || daily.Offline || daily.Simulated || daily.Entries.Count == 0 || daily.Entries[0].Run <= 0)
            return false;
        var run = daily.Entries[0].Run;
        // The same run again: one on its way or here answers as it is; one that failed (offline…) is asked anew.
        if (run == Run && daily.Day == Day && Result is null or { Recording: not null })
        {
            if (done != null) _downloads.Fetch(run, answer => done(Result ?? answer));
            return true;
        }
        Run = run;
        Day = daily.Day;
        Result = null;
        var asked = ++_asked;
        _downloads.Fetch(run, answer =>
        {
            // A later board's top run took this one's place meanwhile.
            if (asked != _asked) return;
            if (answer.Recording is { } r && r.Start.Day != Day)
                answer = new RunDownload { Run = run, Outcome = RunOutcome.Damaged, Detail = "the run is of day " + r.Start.Day + ", not " + Day };
            Result = answer;
            done?.Invoke(answer);
        });
        return true;
    }
}
