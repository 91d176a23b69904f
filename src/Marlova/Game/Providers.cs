namespace Marlova;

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

/// <summary>The world ranking: Load returns entries sorted by <see cref="Ranking.Sorted"/> with the player's own marked.</summary>
public interface ILeaderboard
{
    bool Simulated { get; }
    void Submit(int score);
    void Load(Action<List<LeaderboardEntry>> done);
}
