using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The ranking: tabs for the all-time board and today's daily one, the ten best, the player's own row, a WATCH on
/// every line whose run the site keeps, a line that tells of a run being fetched or refused, the player's bests and
/// what a run counts for.
/// </summary>
internal sealed class BoardScreen
{
    public const int Rows = 10;

    private const float RowTop = -365f, RowPitch = 104f, RowHeight = 96f, OwnRowGap = 20f;

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _sub, _bests, _status;
    private readonly Button _allTime, _today;
    private readonly List<(Image Row, Text Rank, Text Name, Text Score, Button Watch)> _rows = new();
    // The entry each row shows (its index in the list set), −1 for a hidden row.
    private readonly int[] _entryOf = new int[Rows + 1];
    private readonly List<string> _names = new(Rows + 1);
    private bool _filled, _daily;

    public readonly SceneObject Root;

    public BoardScreen(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var s = kit.SheetScreen("Leaderboard", true, out Root);
        At(UiKit.Label(s, _t.T("CLASSEMENT", "RANKING"), 92, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -56).Size(900, 116));
        _allTime = At(kit.Btn(s, _t.T("DE TOUJOURS", "ALL-TIME"), _kit.Colors.Accent, 38, () => kit.Events.BoardTabPressed?.Invoke(false), ButtonId.BoardAllTime),
            TopCentre.At(-235, -182).Size(440, 86));
        _today = At(kit.Btn(s, _t.T("AUJOURD'HUI", "TODAY"), _kit.Colors.Off, 38, () => kit.Events.BoardTabPressed?.Invoke(true), ButtonId.BoardToday),
            TopCentre.At(235, -182).Size(440, 86));
        _sub = At(UiKit.Label(s, "", 30, _kit.Colors.Gold, TextAlignment.MiddleCenter, false), TopCentre.At(0, -285).Size(1000, 72));
        for (var a = 0; a <= Rows; a++)
        {
            var y = a < Rows ? RowTop - RowPitch * a : RowTop - RowPitch * a - OwnRowGap;
            var row = At(UiKit.Panel(s, "Row" + a, _kit.Colors.Card, true, false), TopCentre.At(0, y).Size(960, RowHeight));
            var rank = At(UiKit.Label(row.Owner, "", 42, _kit.Colors.Muted, TextAlignment.MiddleLeft, true), MidLeft.At(24, 0).Size(150, RowHeight));
            var name = At(UiKit.Label(row.Owner, "", 42, _kit.Colors.Ink, TextAlignment.MiddleLeft, true), MidLeft.At(176, 0).Size(384, RowHeight));
            var score = At(UiKit.Label(row.Owner, "", 42, _kit.Colors.Ink, TextAlignment.MiddleRight, true), MidRight.At(-176, 0).Size(224, RowHeight));
            var line = a;
            var watch = At(kit.Btn(row.Owner, _t.T("VOIR", "WATCH"), _kit.Colors.Secondary, 30, () => Watch(line), ButtonIds.WatchRun(a)),
                MidRight.At(-14, 0).Size(148, 74));
            _rows.Add((row, rank, name, score, watch));
            _entryOf[a] = -1;
        }
        _status = Wrapping(At(UiKit.Label(s, "", 30, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -1508).Size(1000, 76)));
        At(kit.Btn(s, _t.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, () => kit.Events.BackPressed?.Invoke(), ButtonId.Back), BottomCentre.At(0, 50).Size(560, 140));
        _bests = At(UiKit.Label(s, "", 38, _kit.Colors.Gold, TextAlignment.MiddleCenter, true), TopCentre.At(0, -1590).Size(1000, 56));
        At(UiKit.Label(s, GameUI.BoardRuleIn(_t), 30, new Color(1, 1, 1, 0.85f), TextAlignment.MiddleCenter, false), TopCentre.At(0, -1650).Size(1000, 50));
        ShowTab(false);
    }

    public string BestsText => _bests.Value;
    public string StatusText => _status.Value;
    public string SubtitleText => _sub.Value;
    public bool DailyShown => _daily;

    /// <summary>The names on the rows shown, top first (the player's own row last when it shows).</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>
    /// Fills the ranking from entries best first; <paramref name="offline"/>: the site did not answer and these are the
    /// example players (the daily board: the player's own best alone). An entry's own rank (from the site) is shown when
    /// it has one, its place in the list otherwise; a line whose run the site keeps can be watched.
    /// </summary>
    public void Set(List<LeaderboardEntry> sorted, bool simulated, bool offline, bool daily = false)
    {
        ShowTab(daily);
        var you = Ranking.RankOfYou(sorted);
        _sub.Value = daily ? DailySubtitle(sorted.Count, simulated, offline)
            : offline ? GameUI.BoardOfflineIn(_t)
            : simulated
                ? _t.T("Simulation : joueurs d'exemple. Le vrai classement mondial\narrivera avec Google Play Jeux à la publication.",
                    "Simulation: example players. The real world ranking\nwill come with Google Play Games at release.")
                : _t.T("Meilleurs scores du monde", "Best scores in the world");
        _names.Clear();
        for (var a = 0; a < Rows; a++) Row(a, a < sorted.Count ? a : -1, sorted);
        Row(Rows, you > Rows ? you - 1 : -1, sorted);
        _filled = true;
    }

    private string DailySubtitle(int count, bool simulated, bool offline) =>
        offline ? _t.T("Hors ligne : ton meilleur score du jour seulement.\nLe classement du jour revient avec le réseau.",
                "Offline: only your own best of today.\nToday's ranking comes back with the network.")
        : simulated ? _t.T("Simulation : ton meilleur score du jour seulement.", "Simulation: only your own best of today.")
        : count == 0 ? _t.T("Personne n'a encore couru la course du jour.", "Nobody has run today's track yet.")
        : _t.T("Course du jour : meilleurs scores du monde", "Daily run: best scores in the world");

    /// <summary>The site is being asked: the subtitle says so over the last board shown (empty rows before any, or of the other tab).</summary>
    public void SetLoading(bool daily = false)
    {
        var other = daily != _daily;
        ShowTab(daily);
        _sub.Value = GameUI.BoardLoadingIn(_t);
        if (_filled && !other) return;
        _filled = false;
        _names.Clear();
        for (var a = 0; a <= Rows; a++)
        {
            _rows[a].Row.Owner.SetActive(false);
            _entryOf[a] = -1;
        }
    }

    /// <summary>The all-time best and today's daily best, under the ranking.</summary>
    public void SetBests(int best, int dailyBest) =>
        _bests.Value = _t.T("Record : ", "Best: ") + Grouped(best, _t) + "   •   " + _t.T("Course du jour : ", "Daily run: ") + Grouped(dailyBest, _t);

    /// <summary>The line under the rows: white while a run is fetched, gold for why one cannot be watched; empty hides it.</summary>
    public void SetStatus(string text, bool failed)
    {
        _status.Value = text;
        _status.Color = failed ? _kit.Colors.Gold : Color.White;
    }

    /// <summary>The focus on the WATCH of the row showing that entry (when it shows one), with a settle: a key held through the replay must not press it at once.</summary>
    public void FocusLine(int entry)
    {
        for (var a = 0; a <= Rows; a++)
        {
            if (_entryOf[a] != entry || !_rows[a].Watch.Owner.ActiveSelf) continue;
            var focus = _kit.Context.Canvas.Focus;
            focus.Focus(_rows[a].Watch);
            focus.Settle(FocusRunner.ArmDelay);
            return;
        }
    }

    private void Watch(int row)
    {
        if (_entryOf[row] >= 0) _kit.Events.WatchRunPressed?.Invoke(_entryOf[row]);
    }

    /// <summary>The tab of the board shown stands out; the other reads as one to press.</summary>
    private void ShowTab(bool daily)
    {
        _daily = daily;
        UiKit.SetButtonColour(_allTime, daily ? _kit.Colors.Off : _kit.Colors.Accent);
        UiKit.SetButtonColour(_today, daily ? _kit.Colors.Accent : _kit.Colors.Off);
    }

    private void Row(int row, int index, List<LeaderboardEntry> sorted)
    {
        var (panel, rank, name, score, watch) = _rows[row];
        _entryOf[row] = index;
        panel.Owner.SetActive(index >= 0);
        if (index < 0) return;
        var e = sorted[index];
        rank.Value = "#" + (e.Rank > 0 ? e.Rank : index + 1).ToString(CultureInfo.InvariantCulture);
        name.Value = e.Name;
        score.Value = Grouped(e.Score, _t);
        _names.Add(e.Name);
        watch.Owner.SetActive(e.Run > 0);
        panel.Color = e.You ? _kit.Colors.Gold : _kit.Colors.Card;
        rank.Color = e.You ? Color.White : _kit.Colors.Muted;
        name.Color = e.You ? Color.White : _kit.Colors.Ink;
        score.Color = e.You ? Color.White : _kit.Colors.Ink;
    }
}
