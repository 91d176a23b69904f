using Engine.Core;
using Marlova.Replays;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;

namespace Marlova.Game.Recordings;

/// <summary>
/// A recording played back in the game: the normal camera, the recording's own frame times, a badge, nothing saved.
/// The player's run stays aside, untouched, until the playback ends.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly GameController _game;
    private List<FrameStream.Entry>? _entries;
    private Recording? _recording;
    private Run? _liveRun;
    private int _at, _revives;
    private double _clock, _due;
    private bool _quits;
    // Where the replay was opened: the menu, the game over or the ranking.
    private GameController.State _from;

    internal ReplayPlayback(GameController game) => _game = game;

    /// <summary>A recording is being played back.</summary>
    public bool Active => _entries != null;

    /// <summary>How the last playback ended, once it has.</summary>
    public ReplayOutcome? Last { get; private set; }

    /// <summary>
    /// Plays a recording from the menu, the game over or the ranking; false (with a log line, nothing changed) when it
    /// is from another build, for another lane count, or damaged. <paramref name="caption"/> under the badge says whose
    /// run it is (empty for the player's own).
    /// </summary>
    internal bool TryStart(Recording recording, bool quitAtEnd, out string refusal, string caption = "")
    {
        refusal = "";
        if (_game.CurrentState is not (GameController.State.Menu or GameController.State.GameOver or GameController.State.Leaderboard) || _entries != null)
            return false;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (recording.Start.Build != Online.Build)
            refusal = "it was recorded by build " + recording.Start.Build + ", this is build " + Online.Build;
        else if (recording.Start.Lanes != _game.World.Lanes.Count)
            refusal = "it was played on " + recording.Start.Lanes + " lanes; start the game with -lanes " + recording.Start.Lanes;
        else if (!FrameStream.TryRead(recording.Frames, entries, out var error))
            refusal = "it is damaged (" + error + ")";
        if (refusal.Length > 0)
        {
            Log.Error(GameHost.LogPrefix + "cannot replay the recording: " + refusal);
            return false;
        }

        _recording = recording;
        _entries = entries;
        _at = _revives = 0;
        _clock = _due = 0;
        _quits = quitAtEnd;
        _from = _game.CurrentState;
        Last = null;

        // The run of the game stays aside untouched; the replay's run plays on a save of its own.
        _liveRun = _game.CurrentRun;
        _liveRun.Detach();
        var run = _game.UseRun(_game.CreateRun(recording.Start.ScratchSave(), replay: true));
        _game.PrepareTrack(recording.Start.Seed, recording.Start.StartZ);
        run.Reset();
        _game.Enter(GameController.State.Playing);
        _game.Ui.ShowSpeedBadge(recording.Start.SpeedPercent);
        _game.Ui.ShowReplayBadge(true, caption);
        return true;
    }

    // The recording's frames that fall within the displayed time, each with its own recorded frame time.
    internal void Step(float dt)
    {
        var entries = _entries!;
        var motor = _game.Motor;
        // A slowed run plays back as slowly as it was played.
        _clock += dt * (_recording!.Start.SpeedPercent / 100.0);
        while (_at < entries.Count)
        {
            var e = entries[_at];
            if (e.Revive)
            {
                _revives++;
                if (motor.CrashObstacle != null) _game.World.DestroyObstacle(motor.CrashObstacle);
                motor.Revive(Revives.Grace);
                _game.Hero.ResetPose();
                _at++;
                continue;
            }
            var due = _due + _recording!.Start.FrameSeconds(e.Ticks);
            if (due > _clock + 1e-9) return;
            _due = due;
            var frame = _recording.Start.FrameSeconds(e.Ticks);
            _game.AdvanceDayClock(frame);
            _game.CurrentRun.Simulate(frame, e.Swipe);
            _at++;
            // A crash that was continued goes on at once; the last one ends the replay below.
            if (motor.Crashed && (_at >= entries.Count || !entries[_at].Revive)) break;
        }
        if (_at >= entries.Count) End();
    }

    /// <summary>Ends the playback (at its end, or by the back key): its line, then the menu as it was, or the exit.</summary>
    internal void End()
    {
        if (_entries == null || _recording == null) return;
        var done = _at >= _entries.Count;
        var run = _game.CurrentRun;
        var outcome = new ReplayOutcome
        {
            Recording = _recording,
            Figures = RunFigures.Of(run, _game.Motor, _revives, run.MissionLevel),
        };
        if (!done) outcome.Error = "stopped before its end";
        Last = outcome;
        if (done) Log.Info(GameHost.LogPrefix + outcome.Summary);
        if (done && _quits) Console.WriteLine(outcome.Summary);

        run.Detach();
        _game.UseRun(_liveRun!).Attach();
        _liveRun = null;
        _entries = null;
        _recording = null;
        _game.Ui.ShowReplayBadge(false);
        _game.Ui.ShowSpeedBadge(100);
        if (_quits)
        {
            _game.Context.App.Quit(outcome.Match ? ReplayRun.ExitMatch : ReplayRun.ExitMismatch);
            return;
        }
        _game.AfterReplay(_from);
    }

    /// <summary>Leaves a replay at once, whatever it was doing, with the player's run back in place.</summary>
    internal void Abandon()
    {
        if (_entries == null) return;
        if (_liveRun != null)
        {
            _game.CurrentRun.Detach();
            _game.UseRun(_liveRun).Attach();
        }
        _liveRun = null;
        _entries = null;
        _recording = null;
        _game.Ui.ShowReplayBadge(false);
        if (_quits) _game.Context.App.Quit(ReplayRun.ExitRefused);
    }
}
