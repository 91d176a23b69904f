using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Core;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Sound;

namespace Marlova.Game;

// Every run is recorded as the simulation consumed it, so that it can be told again exactly; a recording plays back
// in the game (the normal camera, its own frame times, a badge, nothing saved); in the daily run, the day's best
// attempt runs beside the player as a ghost.
public sealed partial class GameController
{
    private readonly FrameTicks _frameTicks = new();
    private readonly FrameStream _frames = new();
    private readonly StepClock _steps = new();
    private int _runSteps;
    private RunStart? _recordingStart;
    private int _runSeed;
    private int _recordedFrames = -1;

    /// <summary>The recording of the run that ended last (also under the autopilot), for tests and the daily best.</summary>
    public Recording? LastRecording { get; private set; }

    /// <summary>A run is being recorded now.</summary>
    public bool Recording => _recordingStart != null;

    /// <summary>The seed of the current run's track.</summary>
    public int RunSeed => _runSeed;

    private void BeginRecording()
    {
        _steps.Reset();
        _stepped = false;
        _runSteps = 0;
        _recordToPath = null;
        _frameTicks.Reset();
        _frames.Clear();
        _recordedFrames = -1;
        _recordingStart = Showroom ? null
            : RunStart.Capture(Online.Build, _runSeed, Tuning.LaneCount, !GameSettings.Of(Context).Riviera, DebugStartZ(), _dailyDay, RunRules);
    }

    /// <summary>
    /// A step and its swipe. Its time goes in as whole ticks, the rounding carried on, so that the recording's
    /// length is the run's; the replay steps the same fixed step whatever the ticks say.
    /// </summary>
    private void RecordStep(Swipe swipe)
    {
        var ticks = _frameTicks.Take(StepClock.Step);
        if (_recordingStart != null) _frames.AddFrame(ticks, swipe);
    }

    private void RecordRevive()
    {
        _steps.Reset();
        _stepped = false;
        if (_recordingStart != null) _frames.AddRevive();
    }

    /// <summary>Where the run stands now, as its recording would end.</summary>
    public RunFigures Figures => RunFigures.Of(_run, _motor, _revives, RunRules.Missions.Level);

    /// <summary>The recording so far, with the run's figures now; null when nothing is recorded.</summary>
    /// <summary>
    /// With <paramref name="recount"/> the frames are counted from the bytes copied, for a reader on another thread
    /// (an error report) that may copy while the frame is being written.
    /// </summary>
    public Recording? CurrentRecording(int maxFrameBytes = -1, bool recount = false)
    {
        if (_recordingStart == null) return null;
        var trimmed = maxFrameBytes >= 0 && _frames.Length > maxFrameBytes;
        var r = new Recording
        {
            Start = _recordingStart,
            End = Figures,
            Trimmed = trimmed,
        };
        if (!trimmed && !recount)
        {
            r.Frames = _frames.ToArray();
            r.FrameCount = _frames.FrameCount;
            r.Ticks = _frames.Ticks;
            return r;
        }
        // Cut at a whole entry: the frames read back, their count and time are those of the cut.
        var bytes = _frames.ToArray();
        var cut = trimmed ? maxFrameBytes : bytes.Length;
        while (cut > 0 && bytes[cut - 1] >= 0x80) cut--;
        r.Frames = bytes[..cut];
        var entries = new List<FrameStream.Entry>();
        FrameStream.TryRead(r.Frames, entries, out _);
        foreach (var e in entries)
        {
            if (e.Revive) continue;
            r.FrameCount++;
            r.Ticks += e.Ticks;
        }
        return r;
    }

    /// <summary>
    /// The run ended (a game over, or left mid-run): its recording goes to "-recordto", and beside the save when it is
    /// the best run. A run continued after its game over is written again, longer, when it ends again. Returns whether
    /// it changed the save (a new daily best), which the caller then writes.
    /// </summary>
    /// <remarks>
    /// A best run's recording is only kept once the save that names it as the best is on disk: it is written beside
    /// the kept one first, and moves over it when that save goes through (<see cref="KeepPendingRecordings"/>), so a
    /// kill at any moment leaves a kept recording that is the save's best, never a better run than the save knows
    /// that a lesser one would later overwrite, nor a lesser one under a better save.
    /// </remarks>
    private bool FinishRecording(bool best)
    {
        if (_recordingStart == null || _frames.FrameCount == 0 || _frames.FrameCount == _recordedFrames) return false;
        _recordedFrames = _frames.FrameCount;
        var recording = CurrentRecording()!;
        LastRecording = recording;
        var bytes = RecordingFile.Write(recording);
        if (Options.RecordTo is { } dir)
        {
            _recordToPath ??= RecordingStore.FreePath(dir, string.Format(CultureInfo.InvariantCulture, "run-{0:yyyyMMdd-HHmmss}-{1}",
                _recordingStarted, (uint)_runSeed));
            RecordingStore.Write(_recordToPath, bytes);
        }
        if (_save.ReadOnly) return false;
        if (best) _pendingBest = Pending(RecordingStore.BestPath, bytes, recording.End.Score, 0);
        var dailyBest = _recordingStart.Day != 0 && _save.DailyBest(_recordingStart.Day) < recording.End.Score;
        if (dailyBest)
        {
            _save.SetDailyBest(_recordingStart.Day, recording.End.Score);
            _pendingDaily = Pending(RecordingStore.DailyPath, bytes, recording.End.Score, _recordingStart.Day);
        }
        // The site proves a score by replaying its recording from the start of the track. Every run goes, not only the
        // bests: what each proves the install earned (mission levels, coins) is what lets later runs start from there.
        if (_recordingStart.StartZ == 0f) _board.Submit(recording.End.Score, _recordingStart.Day, bytes);
        return dailyBest;
    }

    private DateTime _recordingStarted;

    /// <summary>
    /// A best run's recording written beside the kept one, waiting for the save that names it; its bytes are held
    /// while it could not be written at all, for the next try.
    /// </summary>
    private sealed record PendingRecording(string Path, int Score, int Day, byte[]? Bytes);

    private PendingRecording? _pendingBest, _pendingDaily;

    /// <summary>Why the last recording to keep could not be written; None when it was.</summary>
    private OwnFiles.WriteFault _recordingFailure;

    private PendingRecording Pending(string path, byte[] bytes, int score, int day) =>
        WritePending(new PendingRecording(path, score, day, bytes));

    // The bytes go beside the kept file; on failure they stay in memory and the reason on screen.
    private PendingRecording WritePending(PendingRecording p)
    {
        if (p.Bytes == null) return p;
        if (!RecordingStore.Write(RecordingStore.PendingOf(p.Path), p.Bytes, out var failure))
        {
            _recordingFailure = failure;
            return p;
        }
        _recordingFailure = OwnFiles.WriteFault.None;
        return p with { Bytes = null };
    }

    /// <summary>After a save reached the disk: the recordings it names as bests take the place of the kept ones.</summary>
    private void KeepPendingRecordings()
    {
        if (_pendingBest != null && _save.BestScore >= _pendingBest.Score && Promote(ref _pendingBest)) _bestRunRefused = false;
        if (_pendingDaily != null && _save.DailyBest(_pendingDaily.Day) >= _pendingDaily.Score) Promote(ref _pendingDaily);
    }

    private bool Promote(ref PendingRecording? pending)
    {
        var p = pending = WritePending(pending!);
        if (p.Bytes != null) return false;
        try
        {
            File.Move(RecordingStore.PendingOf(p.Path), p.Path, overwrite: true);
            pending = null;
            return true;
        }
        catch (Exception e)
        {
            _recordingFailure = OwnFiles.FaultOf(e);
            Log.Error(GameHost.LogPrefix + "cannot keep the recording " + p.Path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// At start-up, a recording left beside a kept one by a process that ended between the two writes: it is kept
    /// when the save names its score (the save went through), and dropped when it does not (the save never did).
    /// </summary>
    private void SettleLeftRecordings()
    {
        if (_save.ReadOnly) return;
        Settle(RecordingStore.BestPath, r => r.End.Score == _save.BestScore);
        Settle(RecordingStore.DailyPath, r => r.Start.Day != 0 && r.End.Score == _save.DailyBest(r.Start.Day));
    }

    private static void Settle(string path, Func<Recording, bool> named)
    {
        var pending = RecordingStore.PendingOf(path);
        if (!File.Exists(pending)) return;
        var recording = RecordingStore.Load(pending, "a recording left unfinished is dropped", ownFile: true);
        try
        {
            if (recording != null && named(recording))
            {
                File.Move(pending, path, overwrite: true);
                Log.Info(GameHost.LogPrefix + "the recording of the best score " + recording.End.Score + " is kept as " + Path.GetFileName(path));
            }
            else
            {
                File.Delete(pending);
                if (recording != null) Log.Info(GameHost.LogPrefix + "a recording of score " + recording.End.Score + " that the save never named is dropped");
            }
        }
        catch (Exception e)
        {
            Log.Error(GameHost.LogPrefix + "cannot settle the recording " + pending + ": " + e.Message);
        }
    }

    // The file of this run in "-recordto": a continued run writes its longer recording over its own file only.
    private string? _recordToPath;

    // ---- Playback ----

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
    internal const float RefusedReplaySeconds = 5f;

    /// <summary>
    /// "-replay FILE" in the window: plays it, prints its line and quits with its code. A file it cannot play is said
    /// so on screen for a few seconds, then the game exits as the headless replay does.
    /// </summary>
    private void ReplayFile(string path)
    {
        var recording = RecordingStore.Load(path, "cannot replay " + path, out var reason, missingIsError: true);
        if (recording != null && TryStartReplay(recording, true, out reason)) return;
        _ui.Notice(_texts.T("Rediffusion impossible : ", "Cannot replay: ") + reason, RefusedReplaySeconds);
        Context.Routines.Start(this, QuitAfterNotice());
    }

    private System.Collections.IEnumerator QuitAfterNotice()
    {
        yield return Wait.Realtime(RefusedReplaySeconds);
        Context.App.Quit(ReplayRun.ExitRefused);
    }

    private bool TryStartReplay(Recording recording, bool quitAtEnd, out string refusal)
    {
        refusal = "";
        if (_state is not (State.Menu or State.GameOver) || _replayEntries != null) return false;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (recording.Start.Build != Online.Build)
            refusal = "it was recorded by build " + recording.Start.Build + ", this is build " + Online.Build;
        else if (recording.Start.Lanes != Tuning.LaneCount)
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
                _motor.Revive(Revives.Grace);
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
    private void EndReplay()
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
    internal void WatchBestRun()
    {
        if (_state is not (State.Menu or State.GameOver) || _replayEntries != null) return;
        var recording = RecordingStore.Load(RecordingStore.BestPath, "cannot replay the best run", out var reason, missingIsError: true, ownFile: true);
        if (recording != null && TryStartReplay(recording, false, out reason)) return;
        _bestRunRefused = true;
        _ui.ShowWatchBest(false, false);
        _ui.Notice(_texts.T("Impossible de revoir le record : ", "Cannot play the best run: ") + reason, 5f);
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

    // ---- The daily ghost ----

    /// <summary>Today's best daily attempt, when one of this build and lane count is kept, starts beside the run.</summary>
    private void StartGhost()
    {
        _ghost.Stop();
        if (RecordingStore.Load(RecordingStore.DailyPath, "no daily ghost", ownFile: true) is not { } recording) return;
        var s = recording.Start;
        if (s.Day != _dailyDay || s.Build != Online.Build || s.Lanes != Tuning.LaneCount || s.StartZ != DebugStartZ()) return;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (!FrameStream.TryRead(recording.Frames, entries, out var error))
        {
            Log.Error(GameHost.LogPrefix + "the daily ghost is damaged: " + error);
            return;
        }
        _ghost.Start(s, entries);
    }
}
