using Engine.Services;
using Marlova.Core;
using Marlova.Game.Boards;
using Marlova.Game.Recordings;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.Sound;

namespace Marlova.Game;

// Where the controller meets its recorder, its playback and the daily ghost: what starts, ends or continues a
// recording, and the flows that open a playback and come back from it.
public sealed partial class GameController
{
    private readonly StepClock _steps = new();
    private int _runSteps;
    private int _runSeed;
    // The speed the current run plays at, in percent of real time: taken when it starts, kept through its continues.
    private int _runSpeed = 100;

    /// <summary>How fast the current run plays, in percent of real time (100 unless the player slowed the game).</summary>
    public int RunSpeed => _runSpeed;

    /// <summary>A run is being recorded now.</summary>
    public bool Recording => _recorder.Active;

    /// <summary>The seed of the current run's track.</summary>
    public int RunSeed => _runSeed;

    private void BeginRecording()
    {
        _steps.Reset();
        _stepped = false;
        _runSteps = 0;
        // The autopilot's runs (tours, soaks, benchmarks) and the showroom keep real time whatever the save says.
        _runSpeed = Showroom || _autoPilot != null ? 100 : _save.GameSpeed;
        var start = Showroom ? null
            : RunStart.Capture(Online.Build, _runSeed, _world.Lanes.Count, !GameSettings.Of(Context).Riviera, DebugStartZ(), _dailyDay, RunRules);
        if (start != null) start.SpeedPercent = _runSpeed;
        _recorder.Begin(start);
        _ui.ShowSpeedBadge(_runSpeed);
        _ui.MarkRunSpeed(_runSpeed);
    }

    private void RecordRevive()
    {
        _steps.Reset();
        _stepped = false;
        _recorder.Revive();
    }

    /// <summary>Where the run stands now, as its recording would end.</summary>
    public RunFigures Figures => RunFigures.Of(_run, _motor, _revives, RunRules.Missions.Level);

    /// <summary>
    /// The recording so far, with the run's figures now; null when nothing is recorded. With
    /// <paramref name="recount"/> the frames are counted from the bytes copied, for a reader on another thread.
    /// </summary>
    public Recording? CurrentRecording(int maxFrameBytes = -1, bool recount = false) => _recorder.CurrentRecording(maxFrameBytes, recount);

    // ---- Playback ----

    // A replay watched from the game over replaced the run's track: that run can no longer be continued.
    private bool _continuesGone;

    /// <summary>A recording is being played back.</summary>
    public bool Replaying => _replay.Active;

    /// <summary>How long a refused "-replay FILE" in the window shows why before the game exits.</summary>
    internal const float RefusedReplaySeconds = 5f;

    /// <summary>
    /// "-replay FILE" in the window: plays it, prints its line and quits with its code. A file it cannot play is said
    /// so on screen for a few seconds, then the game exits as the headless replay does.
    /// </summary>
    private void ReplayFile(string path)
    {
        var recording = RecordingStore.Load(path, "cannot replay " + path, out var reason, missingIsError: true);
        if (recording != null && _replay.TryStart(recording, true, out reason)) return;
        _ui.Notice(_texts.T("Rediffusion impossible : ", "Cannot replay: ") + reason, RefusedReplaySeconds);
        Context.Routines.Start(this, QuitAfterNotice());
    }

    private System.Collections.IEnumerator QuitAfterNotice()
    {
        yield return Wait.Realtime(RefusedReplaySeconds);
        Context.App.Quit(ReplayRun.ExitRefused);
    }

    /// <summary>Puts a run in place of the one playing and returns it; the playback sets its own run aside so.</summary>
    internal Run UseRun(Run run) => _run = run;

    private void ReplayCrashed()
    {
        Shake(1f);
        _audio.Play(Sfx.Crash, 1f, 1f);
    }

    /// <summary>A playback that did not quit the game ends where it was opened.</summary>
    internal void AfterReplay(State from)
    {
        if (from == State.GameOver)
        {
            // Back to the run's results on a fresh track; the run itself stays as it ended.
            _continuesGone = true;
            PrepareTrack(_runSeed = NewSeed(), DebugStartZ());
            Enter(State.GameOver);
            _ui.ShowWatchBest(false, true);
            return;
        }
        ResetRun(true);
        // A world run watched from the ranking gives the ranking back as it was left.
        if (from == State.Leaderboard) Enter(State.Leaderboard);
        else EnterMenu();
    }

    // The kept best run could not be played: it is not offered again until a new best replaces it.
    private bool _bestRunRefused;

    /// <summary>
    /// Plays the best run kept beside the save, from the menu or the game over. One that cannot be played says why
    /// on screen and its button goes.
    /// </summary>
    internal void WatchBestRun()
    {
        if (_state is not (State.Menu or State.GameOver) || _replay.Active) return;
        var recording = RecordingStore.Load(RecordingStore.BestPath, "cannot replay the best run", out var reason, missingIsError: true, ownFile: true);
        if (recording != null && _replay.TryStart(recording, false, out reason)) return;
        _bestRunRefused = true;
        _ui.ShowWatchBest(false, false);
        _ui.Notice(_texts.T("Impossible de revoir le record : ", "Cannot play the best run: ") + reason, 5f);
    }

    /// <summary>The menu offers the best run when one is kept.</summary>
    private void OfferBestRun() => _ui.ShowWatchBest(!_bestRunRefused && File.Exists(RecordingStore.BestPath), false);

    // A fresh track for a run as ResetRun lays it out, on a given seed.
    internal void PrepareTrack(int seed, float startZ)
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

    // ---- The world's runs: watched from the ranking, raced as the daily ghost ----

    private RankingFlow _ranking = null!;
    private GhostSource _ghostSource = null!;

    /// <summary>The ranking's boards and the runs watched from them.</summary>
    public RankingFlow Boards => _ranking;

    /// <summary>The world's best run of the day, as fetched for the daily ghost.</summary>
    public WorldBestRun WorldGhost => _ghostSource.World;

    /// <summary>The UTC day of the daily run being played, 0 in a free run.</summary>
    internal int DailyDay => _dailyDay;

    private void CreateWorldRuns()
    {
        var runs = RunDownloads.Create(_board);
        _ranking = new RankingFlow(this, runs);
        _ghostSource = new GhostSource(this, runs);
        _ranking.DailyLoaded += _ghostSource.DailyLoaded;
    }

    /// <summary>The daily run's ghost, the one chosen in the settings, starts beside the run (or joins it later).</summary>
    private void StartGhost() => _ghostSource.Begin(_dailyDay);
}
