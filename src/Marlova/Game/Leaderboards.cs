namespace Marlova;

public static class Leaderboards
{
    public static ILeaderboard Create(SaveData save) => new SimulatedLeaderboard(save);
}

/// <summary>Eighty invented players, the same at every start, and the player's saved best score.</summary>
public sealed class SimulatedLeaderboard : ILeaderboard
{
    public const int SampleSeed = 20261007;
    public const int SampleCount = 80;

    private readonly SaveData _save;
    private readonly List<LeaderboardEntry> _players;

    public SimulatedLeaderboard(SaveData save)
    {
        _save = save;
        _players = Ranking.SamplePlayers(SampleSeed, SampleCount);
    }

    public bool Simulated => true;

    /// <summary>The board always shows the saved best score, so a submitted one changes nothing.</summary>
    public void Submit(int score) { }

    public void Load(Action<List<LeaderboardEntry>> done)
    {
        var copy = new List<LeaderboardEntry>(_players) { new(Loc.T("Toi", "You"), _save.BestScore, true) };
        done(Ranking.Sorted(copy));
    }
}
