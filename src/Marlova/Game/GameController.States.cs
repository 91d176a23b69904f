using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Game;

// Every change of state goes through Enter; one row per state says what entering it changes.
public sealed partial class GameController
{
    /// <summary>
    /// What entering a state changes: the view shown, the time scale and the music's pitch (null keeps what is there),
    /// the state's timer, and what fills the view before it shows.
    /// </summary>
    private sealed record StateRow(State State, GameUI.View? View, float? TimeScale, float? MusicPitch, float Timer, Action<GameController>? Fill);

    private static readonly StateRow[] _states =
    [
        new(State.Menu, GameUI.View.Menu, 1f, 1f, 0f, c => c._ui.SetMenu(c._save)),
        new(State.Playing, GameUI.View.Hud, 1f, null, 0f, null),
        new(State.Paused, GameUI.View.Pause, 0f, null, 0f, c => c._ui.SetPause(c.RunRules.Missions)),
        new(State.Dying, null, DyingTimeScale, DyingMusicPitch, DieDuration, null),
        new(State.GameOver, GameUI.View.GameOver, 1f, 1f, 0f, c => c.RefreshGameOver()),
        new(State.Countdown, GameUI.View.Countdown, 0f, null, CountdownSeconds, null),
        new(State.Shop, GameUI.View.Shop, null, null, 0f, c => c._ui.SetShop(c._save, c._store.Simulated)),
        new(State.Settings, GameUI.View.Settings, null, null, 0f, c => c.ShowSettingsValues()),
        new(State.Missions, GameUI.View.Missions, null, null, 0f, c => c._ui.SetMissions(c._save.Missions)),
        new(State.Leaderboard, GameUI.View.Leaderboard, null, null, 0f, c =>
        {
            c._ui.SetBoardLoading();
            c._board.Load(list => c._ui.SetBoard(list, c._board.Simulated, c._board.Offline));
            c._ui.SetBoardBests(c._save.BestScore, c._save.DailyBest(DailyRun.Today));
        }),
        new(State.AnimLab, GameUI.View.AnimLab, null, null, 0f, c => c.RefreshLab()),
    ];

    /// <summary>The row of a state; the table lists the states in their order.</summary>
    private static StateRow RowOf(State state) => _states[(int)state];

    private void Enter(State next)
    {
        // Leaving the lab closes it, whatever comes next: its unstoppable runner and circling camera must not leak.
        if (_state == State.AnimLab && next != State.AnimLab) CloseLab();
        var row = RowOf(next);
        _state = next;
        _run.Playing = next == State.Playing;
        _stateTimer = row.Timer;
        if (row.TimeScale is { } scale) Context.Time.TimeScale = scale;
        row.Fill?.Invoke(this);
        if (row.View is { } view) _ui.Show(view);
        if (row.MusicPitch is { } pitch) _audio.MusicPitch(pitch);
    }
}
