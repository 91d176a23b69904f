using Marlova.Simulation.Rules;

namespace Marlova.Services;

/// <summary>Shows advertisements; done(true) when one was watched to the end. Callbacks arrive on the main thread.</summary>
public interface IAdProvider
{
    string Name { get; }
    void Show(AdKind kind, Action<bool> done);
}

/// <summary>Sells products; done(bought). Granting the product is the caller's job.</summary>
public interface IStore
{
    /// <summary>A test store that charges nothing; the interface then offers test-only actions.</summary>
    bool Simulated { get; }
    void Buy(string product, Action<bool> done);
}

/// <summary>
/// The world ranking: Load returns entries best first with the player's own marked, on the main thread, and never
/// waits for the network meanwhile. Loads of the same board asked while one is under way share its answer.
/// </summary>
public interface ILeaderboard
{
    bool Simulated { get; }

    /// <summary>The last load reached no site and gave the example players instead.</summary>
    bool Offline { get; }

    /// <summary>
    /// A run that set a new best, the all-time one or its day's (<paramref name="day"/> yyyymmdd for a daily run, 0
    /// otherwise), with its recording file, which proves the score.
    /// </summary>
    void Submit(int score, int day, byte[] recording);

    /// <summary>The all-time board's lines (as <see cref="Load(BoardKind, Action{BoardList})"/> of <see cref="BoardKind.AllTime"/>).</summary>
    void Load(Action<List<LeaderboardEntry>> done);

    /// <summary>
    /// One board: the all-time one, or today's daily one (<see cref="DailyRun.Today"/>); <see cref="Offline"/> tells
    /// of the all-time board alone, each list of itself.
    /// </summary>
    void Load(BoardKind kind, Action<BoardList> done);
}
