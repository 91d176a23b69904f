using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Game;

// The daily run: today's track for everyone, with its own best.
public sealed partial class GameController
{
    // The UTC day of the daily run being played, 0 in a free run.
    private int _dailyDay;

    // The standard start the daily run being played goes by, null in a free run.
    private SaveData? _dailyRules;

    /// <summary>The save whose missions and upgrades steer the run being played.</summary>
    private SaveData RunRules => _dailyRules ?? _save;

    /// <summary>The daily run is being played (or prepared for a restart).</summary>
    public bool Daily => _dailyDay != 0;

    /// <summary>Starts today's daily run from the menu: a fresh world on the day's seed.</summary>
    public void StartDailyRun()
    {
        if (_state != State.Menu) return;
        _dailyDay = DailyRun.Today;
        ResetRun(true);
        StartRun();
    }

    /// <summary>Back on the menu a daily run is over: the next run gets a fresh seed again.</summary>
    private void LeaveDaily()
    {
        if (_dailyDay == 0) return;
        _dailyDay = 0;
        _dailyRules = null;
        _run.UseRules(null);
        _ui.ShowDaily(false);
        ResetRun(true);
    }
}
