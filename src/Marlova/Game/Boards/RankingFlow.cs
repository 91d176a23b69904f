using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Rules;

namespace Marlova.Game.Boards;

/// <summary>
/// The ranking screen's two boards and the world's runs watched from it. Each board is asked for when its tab
/// shows; a line's WATCH fetches its run (the screen says so meanwhile) and plays it in the replay viewer, or says
/// why it cannot. After the replay the ranking comes back as it was left: the same board, not asked again, with the
/// focus on the line watched. Answers that come after the player moved on (another tab, another line, another
/// screen) are dropped.
/// </summary>
public sealed class RankingFlow
{
    private readonly GameController _game;
    private readonly RunDownloads _runs;
    private readonly Texts _texts;
    private readonly BoardList?[] _lists = new BoardList?[2];
    private BoardKind _kind = BoardKind.AllTime;
    // Bumped by every board asked and every run asked: an answer carries the count it was asked under.
    private int _boardAsked, _runAsked;
    // The entry watched, focused again once the replay is over; −1 when no replay came from here.
    private int _returnTo = -1;

    /// <summary>Told of every daily board that arrives (the world's ghost is fetched with it).</summary>
    public event Action<BoardList>? DailyLoaded;

    internal RankingFlow(GameController game, RunDownloads runs)
    {
        _game = game;
        _runs = runs;
        _texts = GameSettings.Of(game.Context).Texts;
    }

    /// <summary>The board the ranking shows (or last showed).</summary>
    public BoardKind Shown => _kind;

    /// <summary>The list last loaded of the board shown; null before it came.</summary>
    public BoardList? List => _lists[(int)_kind];

    /// <summary>A line's run is being fetched for watching.</summary>
    public long Fetching { get; private set; }

    internal void Bind()
    {
        _game.Ui.BoardTabPressed += daily => ShowBoard(daily ? BoardKind.Daily : BoardKind.AllTime);
        _game.Ui.WatchRunPressed += Watch;
    }

    /// <summary>The ranking comes up: back from a replay, as it was left; otherwise the board shown is asked for anew.</summary>
    internal void Fill()
    {
        Drop();
        _game.Ui.SetBoardStatus("");
        _game.Ui.SetBoardBests(_game.Save.BestScore, _game.Save.DailyBest(DailyRun.Today));
        if (_returnTo >= 0 && List is { } kept)
        {
            var entry = _returnTo;
            _returnTo = -1;
            Show(kept);
            _game.Ui.FocusBoardLine(entry);
            return;
        }
        _returnTo = -1;
        Load(_kind);
    }

    /// <summary>A tab: that board, asked for again.</summary>
    public void ShowBoard(BoardKind kind)
    {
        if (_game.CurrentState != GameController.State.Leaderboard) return;
        Drop();
        _game.Ui.SetBoardStatus("");
        _kind = kind;
        Load(kind);
    }

    /// <summary>A line's WATCH: fetches its run, then plays it, or says why it cannot.</summary>
    public void Watch(int entry)
    {
        if (_game.CurrentState != GameController.State.Leaderboard || _game.Replaying) return;
        if (List is not { } list || (uint)entry >= (uint)list.Entries.Count || list.Entries[entry].Run <= 0) return;
        var line = list.Entries[entry];
        var asked = ++_runAsked;
        Fetching = line.Run;
        _game.Ui.SetBoardStatus(string.Format(_texts.T("Chargement de la course de {0}…", "Loading {0}'s run…"), line.Name));
        _runs.Fetch(line.Run, answer => Fetched(asked, list, entry, answer));
    }

    private void Fetched(int asked, BoardList list, int entry, RunDownload answer)
    {
        if (asked != _runAsked || _game.CurrentState != GameController.State.Leaderboard || List != list) return;
        Fetching = 0;
        if (!answer.Playable)
        {
            _game.Ui.SetBoardStatus(answer.MessageIn(_texts), failed: true);
            return;
        }
        var line = list.Entries[entry];
        var caption = "#" + Thousands.Group(line.Rank > 0 ? line.Rank : entry + 1, _texts.English) + "   " + line.Name + "   •   " + Thousands.Group(line.Score, _texts.English);
        if (!_game.Playback.TryStart(answer.Recording!, false, out var refusal, caption))
        {
            _game.Ui.SetBoardStatus(_texts.T("Cette course ne peut pas être rejouée dans ce jeu : ", "This run cannot be replayed in this game: ") + refusal, failed: true);
            return;
        }
        _returnTo = entry;
    }

    private void Load(BoardKind kind)
    {
        var asked = ++_boardAsked;
        _game.Ui.SetBoardLoading(kind == BoardKind.Daily);
        _game.Board.Load(kind, list => Loaded(asked, list));
    }

    private void Loaded(int asked, BoardList list)
    {
        _lists[(int)list.Kind] = list;
        if (list.Kind == BoardKind.Daily) DailyLoaded?.Invoke(list);
        if (asked == _boardAsked && list.Kind == _kind && _game.CurrentState == GameController.State.Leaderboard) Show(list);
    }

    private void Show(BoardList list) =>
        _game.Ui.SetBoard(list.Entries, list.Simulated, list.Offline, list.Kind == BoardKind.Daily);

    /// <summary>A run on its way is no longer wanted.</summary>
    private void Drop()
    {
        _runAsked++;
        Fetching = 0;
    }
}
