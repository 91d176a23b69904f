using Engine.Core;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;

namespace Marlova.Game.Recordings;

/// <summary>
/// Whose run the daily ghost plays, as the player chose in the settings: the player's own best attempt of the day
/// (kept beside the save), the world's best of the day (the daily board's top run, fetched from the site whenever
/// that board arrives), or nobody. The daily run never waits for the world's run: it starts at once, and the ghost
/// joins when the run arrives, where it would be by then; a run that never comes leaves the player alone.
/// </summary>
internal sealed class GhostSource
{
    private readonly GameController _game;
    private readonly WorldBestRun _world;

    internal GhostSource(GameController game, RunDownloads runs)
    {
        _game = game;
        _world = new WorldBestRun(runs);
    }

    /// <summary>The world's best run of the day as fetched (the run asked, its answer).</summary>
    internal WorldBestRun World => _world;

    private GhostChoice Choice => _game.Save.DailyGhost;

    /// <summary>A daily board arrived (the ranking's, or the one asked at a daily run's start): its top run is fetched when the world's ghost is chosen.</summary>
    internal void DailyLoaded(BoardList daily)
    {
        if (Choice == GhostChoice.WorldBest) _world.Fetch(daily, _ => Join());
    }

    /// <summary>A daily run of that day starts: its ghost, the chosen one, starts beside it when it is here.</summary>
    internal void Begin(int day)
    {
        var ghost = _game.Ghost;
        ghost.Stop();
        switch (Choice)
        {
            case GhostChoice.OwnBest:
                if (RecordingStore.Load(RecordingStore.DailyPath, "no daily ghost", ownFile: true) is { } own) TryStart(own, day, 0);
                break;
            case GhostChoice.WorldBest:
                if (_world.Recording is { } world && _world.Day == day) TryStart(world, day, 0);
                // Nothing yet (or only a failure, or another day's): today's board is asked for, its top run follows.
                else if (!_world.Loading || _world.Day != day) _game.Board.Load(BoardKind.Daily, DailyLoaded);
                break;
        }
    }

    /// <summary>The world's run arrived: it joins a daily run under way that has no ghost yet, at the player's time.</summary>
    private void Join()
    {
        if (Choice != GhostChoice.WorldBest || _world.Recording is not { } world || !_game.Daily || _game.Replaying || _game.Ghost.Running) return;
        if (_game.CurrentState is not (GameController.State.Playing or GameController.State.Paused or GameController.State.Countdown)) return;
        TryStart(world, _game.DailyDay, _game.RunSteps * (double)StepClock.Step);
    }

    /// <summary>
    /// Starts a recording as the ghost, <paramref name="ahead"/> seconds into it, when it is a run of that day on this
    /// build, lane count and start; another is none (the player's own file of yesterday, a run of a test track).
    /// </summary>
    private void TryStart(Recording recording, int day, double ahead)
    {
        var s = recording.Start;
        if (s.Day != day || s.Build != Online.Build || s.Lanes != _game.World.Lanes.Count || s.StartZ != _game.Options.StartZ) return;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (!FrameStream.TryRead(recording.Frames, entries, out var error))
        {
            Log.Error(GameHost.LogPrefix + "the daily ghost is damaged: " + error);
            return;
        }
        _game.Ghost.Start(s, entries);
        if (ahead > 0) _game.Ghost.Advance(ahead);
    }
}
