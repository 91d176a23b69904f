using Engine.Core;
using Marlova.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Services;

public static class Leaderboards
{
    /// <summary>
    /// The site's board when <paramref name="online"/>, else the example board alone. The game goes online in a
    /// window with a save it keeps: the autopilot's runs and the headless harness never reach the network.
    /// </summary>
    public static ILeaderboard Create(SaveData save, bool online, Texts texts) =>
        online ? new OnlineLeaderboard(save, AppPaths.DataFolder, texts) : new SimulatedLeaderboard(save, texts);
}

/// <summary>
/// Eighty invented players, the same at every start, and the player's saved best score. Its daily board holds only
/// the player's own best of today (or nothing): invented players on a board that changes every day would be a lie a
/// player can catch, and they have no runs to race.
/// </summary>
public sealed class SimulatedLeaderboard : ILeaderboard
{
    public const int SampleSeed = 20261007;
    public const int SampleCount = 80;

    private readonly SaveData _save;
    // How the board names the player.
    private readonly string _you;
    private readonly List<LeaderboardEntry> _players;

    public SimulatedLeaderboard(SaveData save, Texts texts)
    {
        _you = texts.T("Toi", "You");
        _save = save;
        _players = Ranking.SamplePlayers(SampleSeed, SampleCount);
    }

    public bool Simulated => true;

    public bool Offline => false;

    /// <summary>The board always shows the saved best score, so a submitted one changes nothing.</summary>
    public void Submit(int score, int day, byte[] recording) { }

    public void Load(Action<List<LeaderboardEntry>> done) => done(Examples());

    public void Load(BoardKind kind, Action<BoardList> done) =>
        done(new BoardList
        {
            Kind = kind,
            Entries = kind == BoardKind.Daily ? DailyExamples(DailyRun.Today) : Examples(),
            Day = kind == BoardKind.Daily ? DailyRun.Today : 0,
            Simulated = true,
        });

    /// <summary>The daily board without a site: the player's own best of the day when there is one.</summary>
    public List<LeaderboardEntry> DailyExamples(int day) =>
        _save.DailyBest(day) is > 0 and var best ? [new(_you, best, true)] : [];

    /// <summary>The example players and the player's best, sorted.</summary>
    public List<LeaderboardEntry> Examples()
    {
        var copy = new List<LeaderboardEntry>(_players) { new(_you, _save.BestScore, true) };
        return Ranking.Sorted(copy);
    }
}
