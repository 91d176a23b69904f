using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Core;
using Marlova.Game;
using Marlova.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Services;

/// <summary>
/// The world ranking of the game's web site. Loading asks the site for its all-time board, or for today's daily board,
/// and shows the example players instead (the daily board: the player's own best of the day alone), and says so, when
/// the site does not answer in time or answers anything off the agreed shape.
/// A new best is sent with its recording, which the site replays to prove it; a run the site could not take yet
/// (busy, rate-limited, unreachable) waits in the <see cref="ScoreOutbox"/> and is sent again at the next start,
/// board load or best; after two failures in a row not sooner than a back-off that doubles with every further one,
/// nor sooner than the site asked. Nothing here waits for the network: requests run on the thread pool and their
/// outcomes arrive on the main thread.
/// </summary>
public sealed class OnlineLeaderboard : ILeaderboard
{
    public const string Board = "all";
    public const string DailyBoard = "daily";
    public const int Top = 50;
    public const float LoadTimeout = 4f;
    /// <summary>The site replays the run before it answers.</summary>
    public const float SubmitTimeout = 40f;
    public const int MaxBoardReplyBytes = 64 * 1024;
    public const int MaxVerdictBytes = 4 * 1024;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(30);

    /// <summary>Tests shorten the board's time-out.</summary>
    internal float LoadSeconds = LoadTimeout;

    private readonly SimulatedLeaderboard _examples;
    // How the board names the player.
    private readonly string _you;
    private readonly ScoreOutbox _outbox;
    private readonly string _dataFolder;
    private readonly List<Action<BoardList>> _waiting = [], _waitingDaily = [];
    private string? _install;
    private HttpRequest? _loading, _loadingDaily, _sending;
    private int _failures;
    private DateTime _retryAt;
    private bool _saidOffline, _saidDailyOffline, _saidWaiting, _saidNoInstall;

    /// <summary>Sends what earlier sessions left waiting in the data folder.</summary>
    public OnlineLeaderboard(SaveData save, string dataFolder, Texts texts)
    {
        _examples = new SimulatedLeaderboard(save, texts);
        _you = texts.T("Toi", "You");
        _dataFolder = dataFolder;
        _outbox = new ScoreOutbox(dataFolder);
        Send();
    }

    public bool Simulated => false;

    public bool Offline { get; private set; }

    /// <summary>Runs waiting to be sent.</summary>
    public int Waiting => _outbox.Items.Count;

    /// <summary>A score is on its way to the site.</summary>
    public bool Sending => _sending != null;

    /// <summary>When the next try to send a waiting run may go out (the back-off); the past when it may go now.</summary>
    public DateTime RetryAt => _retryAt;

    public void Submit(int score, int day, byte[] recording)
    {
        if (recording.Length == 0) return;
        _outbox.Add(score, day, recording);
        Send();
    }

    public void Load(Action<List<LeaderboardEntry>> done) => Load(BoardKind.AllTime, board => done(board.Entries));

    public void Load(BoardKind kind, Action<BoardList> done)
    {
        var daily = kind == BoardKind.Daily;
        var waiting = daily ? _waitingDaily : _waiting;
        waiting.Add(done);
        Send();
        if ((daily ? _loadingDaily : _loading) != null) return;
        var install = Install();
        var day = DailyRun.Today;
        var url = Online.Site + BoardReply.BoardPath + "?board=" + (daily ? DailyBoard + "&date=" + BoardReply.DayText(day) : Board)
                  + "&top=" + Top.ToString(CultureInfo.InvariantCulture) + (install != null ? "&install=" + install : "");
        var request = Http.Get(url, LoadSeconds, r => Loaded(kind, day, r), MaxBoardReplyBytes);
        if (daily) _loadingDaily = request;
        else _loading = request;
    }

    private void Loaded(BoardKind kind, int day, HttpRequest r)
    {
        var daily = kind == BoardKind.Daily;
        if (daily) _loadingDaily = null;
        else _loading = null;
        var page = r.Succeeded ? BoardReply.ParseBoard(r.Text, daily ? DailyBoard : Board, Top) : null;
        // A daily board of another day than the one asked is not today's board.
        var why = page == null ? (r.Succeeded ? "the site's reply is not a ranking" : r.Error)
            : daily && page.Day != day ? "the site sent the board of another day" : null;
        if (why != null) page = null;
        // The site decides today's track and tells it with the board; until then the date's own seed plays.
        if (page is { DailyDay: > 0 } && page.DailyDay == DailyRun.Today) DailyRun.UseSiteSeed(page.DailyDay, page.DailySeed);
        if (!daily) Offline = page == null;
        ref var said = ref daily ? ref _saidDailyOffline : ref _saidOffline;
        if (page == null && !said)
            Log.Info(GameHost.LogPrefix + (daily ? "the daily ranking" : "the ranking") + " is offline (" + why + "): "
                     + (daily ? "only the player's own best shown" : "example players shown"));
        said = page == null;
        var board = new BoardList
        {
            Kind = kind,
            Day = daily ? day : 0,
            Offline = page == null,
            Entries = page != null ? Shown(page) : daily ? _examples.DailyExamples(day) : _examples.Examples(),
        };
        var list = daily ? _waitingDaily : _waiting;
        var waiting = list.ToArray();
        list.Clear();
        foreach (var done in waiting) done(board);
    }

    /// <summary>The site's lines with the player's own named as on the example board, and the player's place below them when further down.</summary>
    private List<LeaderboardEntry> Shown(BoardReply.Page page)
    {
        var you = _you;
        var list = new List<LeaderboardEntry>(page.Entries.Count + 1);
        var listed = false;
        foreach (var e in page.Entries)
        {
            var line = e;
            if (e.You)
            {
                line.Name = you;
                listed = true;
            }
            list.Add(line);
        }
        if (page.YouRank > 0 && !listed) list.Add(new LeaderboardEntry(you, page.YouScore, true) { Rank = page.YouRank });
        return list;
    }

    /// <summary>Sends the next waiting run, unless one is on its way or the back-off is not over.</summary>
    private void Send()
    {
        while (_sending == null && _outbox.Items.Count > 0 && DateTime.UtcNow >= _retryAt)
        {
            var install = Install();
            if (install == null)
            {
                if (!_saidNoInstall) Log.Warning(GameHost.LogPrefix + "scores cannot be sent: " + Installation.File + " holds no installation id; they wait");
                _saidNoInstall = true;
                return;
            }
            var item = _outbox.Items[0];
            var bytes = _outbox.Read(item);
            if (bytes == null) continue;
            _sending = Http.Post(Online.Site + BoardReply.ScoresPath, bytes, "application/octet-stream", [new("X-Install", install)],
                SubmitTimeout, r => Sent(item, r), MaxVerdictBytes);
        }
    }

    private void Sent(ScoreOutbox.Item item, HttpRequest r)
    {
        _sending = null;
        // Only the site's own verdict settles a run: a page of another shape (a maintenance page, a captive portal,
        // a proxy's error) says nothing about it, whatever its status.
        var verdict = BoardReply.ParseVerdict(r.Text);
        if (r.Status == 200 && verdict is { Accepted: true })
        {
            Log.Info(GameHost.LogPrefix + "the site took the score " + verdict.Score + ": rank #" + verdict.Rank + " in the world");
            Done(item);
        }
        else if (r.Status is 200 or 413 or 422 && verdict is { Accepted: false })
        {
            // The site replayed the run and will not take it, now or later.
            var reason = verdict.Reason is { Length: > 0 } why ? why : r.Error.Length > 0 ? r.Error : "no reason given";
            Log.Warning(GameHost.LogPrefix + "the site refused the run of score " + item.Score + ": " + reason);
            Done(item);
        }
        else
        {
            // The first failure waits only for the next occasion (a start, the ranking opened, a new best), which
            // comes seldom; from the second on, a back-off keeps a player who opens the ranking again and again from
            // hammering a failing site.
            _failures++;
            var backOff = _failures < 2 ? TimeSpan.Zero
                : TimeSpan.FromTicks(Math.Min(FirstRetry.Ticks << Math.Min(_failures - 2, 16), LongestRetry.Ticks));
            // A site that says when to come back is not asked sooner, nor made to wait longer than the longest back-off.
            var wait = r.RetryAfter is { } asked ? TimeSpan.FromTicks(Math.Min(Math.Max(asked.Ticks, backOff.Ticks), LongestRetry.Ticks)) : backOff;
            _retryAt = DateTime.UtcNow + wait;
            if (!_saidWaiting)
                Log.Info(GameHost.LogPrefix + "the score " + item.Score + " waits to be sent (" + (verdict?.Reason is { Length: > 0 } why ? why
                    : r.Error.Length > 0 ? r.Error : "the site's answer (HTTP " + r.Status + ") is not a verdict") + ")");
            _saidWaiting = true;
        }
    }

    private void Done(ScoreOutbox.Item item)
    {
        if (_outbox.Holds(item)) _outbox.Remove(item);
        _failures = 0;
        _retryAt = default;
        _saidWaiting = false;
        Send();
    }

    /// <summary>The installation's id as the site wants it (12 lower-case hexadecimal digits), null when there is none.</summary>
    private string? Install()
    {
        _install ??= Installation.IdIn(_dataFolder);
        return Installation.IsId(_install) ? _install : null;
    }
}
