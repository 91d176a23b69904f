using Marlova.Simulation.Rules;

namespace Marlova.Services;

/// <summary>The two world boards the game shows: the best runs of all time, and today's daily run.</summary>
public enum BoardKind
{
    AllTime,
    Daily,
}

/// <summary>
/// One board as the ranking loaded it: its lines best first (the player's own marked, named as on the example board,
/// and the player's place added below them when further down), and where they came from. A line's
/// <see cref="LeaderboardEntry.Run"/> is the run the site keeps a recording of (0: none to watch).
/// </summary>
public sealed class BoardList
{
    public BoardKind Kind;
    public List<LeaderboardEntry> Entries = [];
    /// <summary>The daily board's day (yyyymmdd, that of <see cref="DailyRun.Today"/> when it was asked); 0 for the all-time board.</summary>
    public int Day;
    /// <summary>
    /// No site's board: the all-time list holds the example players, the daily one only the player's own best of the
    /// day (nobody else's is known). Either way no line has a run to watch.
    /// </summary>
    public bool Offline;
    /// <summary>The board of a game that never goes online (no window, the autopilot): examples, as when offline.</summary>
    public bool Simulated;
}
