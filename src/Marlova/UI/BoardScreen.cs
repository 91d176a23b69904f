using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The ranking: the ten best, the player's own row, the player's bests and what a run counts for.</summary>
internal sealed class BoardScreen
{
    public const int Rows = 10;

    private readonly Texts _t;
    private readonly Text _sub, _bests;
    private readonly List<(Image Row, Text Rank, Text Name, Text Score)> _rows = new();
    private bool _filled;

    public readonly SceneObject Root;

    public BoardScreen(ScreenKit kit)
    {
        _t = kit.Texts;
        var s = kit.SheetScreen("Leaderboard", true, out Root);
        At(UiKit.Label(s, _t.T("CLASSEMENT", "RANKING"), 100, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -80).Size(900, 130));
        _sub = At(UiKit.Label(s, "", 32, Palette.UiGold, TextAlignment.UpperCenter, false), TopCentre.At(0, -215).Size(1000, 90));
        for (var a = 0; a <= Rows; a++)
        {
            var y = a < Rows ? -330 - 112 * a : -330 - 112 * a - 30;
            var row = At(UiKit.Panel(s, "Row" + a, Card, true, false), TopCentre.At(0, y).Size(960, 100));
            var rank = At(UiKit.Label(row.Owner, "", 44, Muted, TextAlignment.MiddleLeft, true), MidLeft.At(30, 0).Size(160, 100));
            var name = At(UiKit.Label(row.Owner, "", 44, Ink, TextAlignment.MiddleLeft, true), MidLeft.At(190, 0).Size(460, 100));
            var score = At(UiKit.Label(row.Owner, "", 44, Ink, TextAlignment.MiddleRight, true), MidRight.At(-30, 0).Size(320, 100));
            _rows.Add((row, rank, name, score));
        }
        At(kit.Btn(s, _t.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => kit.Events.BackPressed?.Invoke(), ButtonId.Back), BottomCentre.At(0, 50).Size(560, 140));
        _bests = At(UiKit.Label(s, "", 38, Palette.UiGold, TextAlignment.MiddleCenter, true), TopCentre.At(0, -1585).Size(1000, 60));
        At(UiKit.Label(s, GameUI.BoardRuleIn(_t), 30, new Color(1, 1, 1, 0.85f), TextAlignment.MiddleCenter, false), TopCentre.At(0, -1650).Size(1000, 50));
    }

    public string BestsText => _bests.Value;

    /// <summary>
    /// Fills the ranking from entries best first; <paramref name="offline"/>: the site did not answer and these are the
    /// example players. An entry's own rank (from the site) is shown when it has one, its place in the list otherwise.
    /// </summary>
    public void Set(List<LeaderboardEntry> sorted, bool simulated, bool offline)
    {
        var you = Ranking.RankOfYou(sorted);
        _sub.Value = offline ? GameUI.BoardOfflineIn(_t)
            : simulated
                ? _t.T("Simulation : joueurs d'exemple. Le vrai classement mondial\narrivera avec Google Play Jeux à la publication.",
                    "Simulation: example players. The real world ranking\nwill come with Google Play Games at release.")
                : _t.T("Meilleurs scores du monde", "Best scores in the world");
        for (var a = 0; a < Rows; a++) Row(a, a < sorted.Count ? a : -1, sorted);
        Row(Rows, you > Rows ? you - 1 : -1, sorted);
        _filled = true;
    }

    /// <summary>The site is being asked: the subtitle says so over the last board shown (empty rows before any).</summary>
    public void SetLoading()
    {
        _sub.Value = GameUI.BoardLoadingIn(_t);
        if (_filled) return;
        foreach (var row in _rows) row.Row.Owner.SetActive(false);
    }

    /// <summary>The all-time best and today's daily best, under the ranking.</summary>
    public void SetBests(int best, int dailyBest) =>
        _bests.Value = _t.T("Record : ", "Best: ") + Grouped(best, _t) + "   •   " + _t.T("Course du jour : ", "Daily run: ") + Grouped(dailyBest, _t);

    private void Row(int row, int index, List<LeaderboardEntry> sorted)
    {
        var (panel, rank, name, score) = _rows[row];
        panel.Owner.SetActive(index >= 0);
        if (index < 0) return;
        var e = sorted[index];
        rank.Value = "#" + (e.Rank > 0 ? e.Rank : index + 1).ToString(CultureInfo.InvariantCulture);
        name.Value = e.Name;
        score.Value = Grouped(e.Score, _t);
        panel.Color = e.You ? Palette.UiGold : Card;
        rank.Color = e.You ? Color.White : Muted;
        name.Color = e.You ? Color.White : Ink;
        score.Color = e.You ? Color.White : Ink;
    }
}
