using Engine.Core;
using Engine.Services;
using Marlova.Core;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.Sound;

namespace Marlova.Game;

// A recording played back in the game: the normal camera, the recording's own frame times, a badge, nothing saved.
public sealed partial class GameController
{
    private List<FrameStream.Entry>? _replayEntries;
    private Recording? _replaying;
    private Run? _liveRun;
    private int _replayAt, _replayRevives;
    private double _replayClock, _replayDue;
    private bool _replayQuits;
    // Where the replay was opened: the menu or the game over.
    private State _replayFrom;
    // A replay watched from the game over replaced the run's track: that run can no longer be continued.
    private bool _continuesGone;

    /// <summary>A recording is being played back.</summary>
    public bool Replaying => _replayEntries != null;

    /// <summary>How the last playback ended, once it has.</summary>
    public ReplayOutcome? LastReplay { get; private set; }

    /// <summary>How long a refused "-replay FILE" in the window shows why before the game exits.</summary>
    public const float RefusedReplaySeconds = 5f;

    /// <summary>
    /// "-replay FILE" in the window: plays it, prints its line and quits with its code. A file it cannot play is said
    /// so on screen for a few seconds, then the game exits as the headless replay does.
    /// </summary>
    private void ReplayFile(string path)
    {
        var recording = RecordingStore.Load(path, "cannot replay " + path, out var reason, missingIsError: true);
        if (recording != null && TryStartReplay(recording, true, out reason)) return;
        _ui.Notice(Loc.T("Rediffusion impossible : ", "Cannot replay: ") + reason, RefusedReplaySeconds);
        Context.Routines.Start(this, QuitAfterNotice());
    }

    private System.Collections.IEnumerator QuitAfterNotice()
    {
        yield return Wait.Realtime(RefusedReplaySeconds);
        Context.App.Quit(ReplayRun.ExitRefused);
    }

    /// <summary>
    /// Plays a recording from the menu; false (with a log line, nothing changed) when it is from another build, for
    /// another lane count, or damaged.
    /// </summary>
    public bool StartReplay(Recording recording, bool quitAtEnd = false) => TryStartReplay(recording, quitAtEnd, out _);

    private bool TryStartReplay(Recording recording, bool quitAtEnd, out string refusal)
    {
        refusal = "";
        if (_state is not (State.Menu or State.GameOver) || _replayEntries != null) return false;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (recording.Start.Build != Online.Build)
            refusal = "it was recorded by build " + recording.Start.Build + ", this is build " + Online.Build;
        else if (recording.Start.Lanes != _world.Lanes.Count)
            refusal = "it was played on " + recording.Start.Lanes + " lanes; start the game with -lanes " + recording.Start.Lanes;
        else if (!FrameStream.TryRead(recording.Frames, entries, out var error))
            refusal = "it is damaged (" + error + ")";
        if (refusal.Length > 0)
        {
            Log.Error(GameHost.LogPrefix + "cannot replay the recording: " + refusal);
            return false;
        }

        _replaying = recording;
        _replayEntries = entries;
        _replayAt = _replayRevives = 0;
        _replayClock = _replayDue = 0;
        _replayQuits = quitAtEnd;
        _replayFrom = _state;
        LastReplay = null;

        // The run of the game stays aside untouched; the replay's run plays on a save of its own.
        _liveRun = _run;
        _liveRun.Detach();
        _run = CreateRun(recording.Start.ScratchSave(), replay: true);
        PrepareTrack(recording.Start.Seed, recording.Start.StartZ);
        _run.Reset();
        Enter(State.Playing);
        _ui.ShowReplayBadge(true);
        return true;
    }

    // The recording's frames that fall within the displayed time, each with its own recorded frame time.
    private void StepReplay(float dt)
    {
        var entries = _replayEntries!;
        _replayClock += dt;
        while (_replayAt < entries.Count)
        {
            var e = entries[_replayAt];
            if (e.Revive)
            {
                _replayRevives++;
                if (_motor.CrashObstacle != null) _world.DestroyObstacle(_motor.CrashObstacle);
                _motor.Revive(ReviveGrace);
                ResetPoseView();
                _replayAt++;
                continue;
            }
            var due = _replayDue + _replaying!.Start.FrameSeconds(e.Ticks);
            if (due > _replayClock + 1e-9) return;
            _replayDue = due;
            var frame = _replaying.Start.FrameSeconds(e.Ticks);
            _dayClock += DaySpeed * frame;
            _run.Simulate(frame, e.Swipe);
            _replayAt++;
            // A crash that was continued goes on at once; the last one ends the replay below.
            if (_motor.Crashed && (_replayAt >= entries.Count || !entries[_replayAt].Revive)) break;
        }
        if (_replayAt >= entries.Count) EndReplay();
    }

    private void ReplayCrashed()
    {
        Shake(1f);
        _audio.Play(Sfx.Crash, 1f, 1f);
    }

    /// <summary>Ends the playback (at its end, or by the back key): its line, then the menu as it was, or the exit.</summary>
    public void EndReplay()
    {
        if (_replayEntries == null || _replaying == null) return;
        var done = _replayAt >= _replayEntries.Count;
        var outcome = new ReplayOutcome
        {
            Recording = _replaying,
            Figures = RunFigures.Of(_run, _motor, _replayRevives, MissionLevelOf(_run)),
        };
        if (!done) outcome.Error = "stopped before its end";
        LastReplay = outcome;
        if (done) Log.Info(GameHost.LogPrefix + outcome.Summary);
        if (done && _replayQuits) Console.WriteLine(outcome.Summary);

        _run.Detach();
        _run = _liveRun!;
        _run.Attach();
        _liveRun = null;
        _replayEntries = null;
        _replaying = null;
        _ui.ShowReplayBadge(false);
        if (_replayQuits)
        {
            Context.App.Quit(outcome.Match ? ReplayRun.ExitMatch : ReplayRun.ExitMismatch);
            return;
        }
        if (_replayFrom == State.GameOver)
        {
            // Back to the run's results on a fresh track; the run itself stays as it ended.
            _continuesGone = true;
            PrepareTrack(_runSeed = NewSeed(), DebugStartZ());
            Enter(State.GameOver);
            _ui.ShowWatchBest(false, true);
            return;
        }
        ResetRun(true);
        EnterMenu();
    }

    private void BindReplays()
    {
        _ui.DailyPressed += StartDailyRun;
        _ui.WatchBestPressed += WatchBestRun;
        Context.Canvas.HandlerFailed += _ => RecoverFromFault();
    }

    // The kept best run could not be played: it is not offered again until a new best replaces it.
    private bool _bestRunRefused;

    /// <summary>
    /// Plays the best run kept beside the save, from the menu or the game over. One that cannot be played says why
    /// on screen and its button goes.
    /// </summary>
    public void WatchBestRun()
    {
        if (_state is not (State.Menu or State.GameOver) || _replayEntries != null) return;
        var recording = RecordingStore.Load(RecordingStore.BestPath, "cannot replay the best run", out var reason, missingIsError: true, ownFile: true);
        if (recording != null && TryStartReplay(recording, false, out reason)) return;
        _bestRunRefused = true;
        _ui.ShowWatchBest(false, false);
        _ui.Notice(Loc.T("Impossible de revoir le record : ", "Cannot play the best run: ") + reason, 5f);
    }

    /// <summary>The menu offers the best run when one is kept.</summary>
    private void OfferBestRun() => _ui.ShowWatchBest(!_bestRunRefused && File.Exists(RecordingStore.BestPath), false);

    /// <summary>Leaves a replay at once, whatever it was doing, with the player's run back in place.</summary>
    private void AbandonReplay()
    {
        if (_replayEntries == null) return;
        if (_liveRun != null)
        {
            _run.Detach();
            _run = _liveRun;
            _run.Attach();
        }
        _liveRun = null;
        _replayEntries = null;
        _replaying = null;
        _ui.ShowReplayBadge(false);
        if (_replayQuits) Context.App.Quit(ReplayRun.ExitRefused);
    }

    private static int MissionLevelOf(Run run) => run.MissionLevel;

    // A fresh track for a run as ResetRun lays it out, on a given seed.
    private void PrepareTrack(int seed, float startZ)
    {
        _world.Reset(seed, false, startZ);
        ClearWorldView();
        _motor.Reset(_world, startZ);
        _motor.Unstoppable = false;
        _world.Stream(_motor.Z, 0, 250f);
        SyncWorldView(0);
        ResetPoseView();
        PlaceCamera();
    }
}
