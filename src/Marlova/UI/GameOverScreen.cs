using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The game-over card with the run's results, the offers to continue or double the coins, and the best run's replay.</summary>
internal sealed class GameOverScreen
{
    /// <summary>Top of the first row of buttons under the card, and the room between rows.</summary>
    private const float RowsTop = -90f, RowGap = 30f;

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _title, _score, _best, _details;
    private readonly Button _continue, _continueAd, _double, _again, _menu, _watchBest;
    private readonly SceneObject _daily;

    public readonly SceneObject Root;

    public GameOverScreen(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        var events = kit.Events;
        var o = kit.SheetScreen("GameOver", true, out Root);
        var card = At(UiKit.Panel(o, "Card", _kit.Colors.Card, true, false), Centre.At(0, 270).Size(900, 700)).Owner;
        _title = At(UiKit.Label(card, _t.T("CRASH !", "CRASH!"), 110, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(0, -50).Size(860, 140));
        _score = At(UiKit.Label(card, "0", 140, _kit.Colors.Ink, TextAlignment.MiddleCenter, true), TopCentre.At(0, -220).Size(860, 170));
        _best = At(UiKit.Label(card, "", 46, _kit.Colors.Good, TextAlignment.MiddleCenter, true), TopCentre.At(0, -400).Size(860, 60));
        _details = At(UiKit.Label(card, "", 42, _kit.Colors.Muted, TextAlignment.UpperCenter, false), TopCentre.At(0, -490).Size(860, 220));
        // A ribbon along the card's top edge when the run was today's daily run.
        _daily = At(UiKit.Panel(card, "DailyRibbon", _kit.Colors.Gold, true, false), TopCentre.At(0, -8).Size(400, 48)).Owner;
        UiKit.Stretch(UiKit.Label(_daily, _t.T("COURSE DU JOUR", "DAILY RUN"), 32, Color.White, TextAlignment.MiddleCenter, true).Rect, 0f);
        _daily.SetActive(false);

        _double = At(kit.Btn(o, "", _kit.Colors.Good, 42, () => events.DoubleCoinsPressed?.Invoke(), ButtonId.Double), Centre.At(0, -150).Size(760, 120));
        // The focus starts on the offer to continue (AGAIN would throw it away), and on AGAIN once no offer is left.
        _continue = At(kit.Btn(o, "", GemButton, 34, () => events.ContinuePressed?.Invoke(), ButtonId.Continue), Centre.At(-195, -310).Size(370, 140)).Preferred();
        _continueAd = At(kit.Btn(o, _t.T("CONTINUER\nGRATUIT (PUB)", "CONTINUE\nFREE (AD)"), _kit.Colors.Accent, 38, () => events.ContinueAdPressed?.Invoke(), ButtonId.ContinueAd),
            Centre.At(195, -310).Size(370, 140)).Preferred();
        _again = At(kit.Btn(o, _t.T("REJOUER", "AGAIN"), _kit.Colors.Accent, 60, () => events.RestartPressed?.Invoke(), ButtonId.Restart), Centre.At(-195, -490).Size(370, 150)).Preferred();
        _menu = At(kit.Btn(o, "MENU", _kit.Colors.Secondary, 54, () => events.MenuPressed?.Invoke(), ButtonId.Menu), Centre.At(195, -490).Size(370, 150));
        _watchBest = At(kit.Btn(o, _t.T("REVOIR MON RECORD", "WATCH BEST RUN"), _kit.Colors.Secondary, 36, () => events.WatchBestPressed?.Invoke(), ButtonId.OverWatchBest),
            Centre.At(0, -640).Size(760, 100));
        _watchBest.Owner.SetActive(false);
    }

    // What the screen reads now, for checks of its contents.
    public string ScoreText => _score.Value;
    public string BestText => _best.Value;
    public string DetailsText => _details.Value;
    public bool WatchBestVisible => _watchBest.Owner.ActiveSelf;

    public void ShowDaily(bool on) => _daily.SetActive(on);

    // The speed of the run shown, in percent: a slowed run says so and that it stays off the world boards.
    private int _speed = 100;

    public void SetSpeed(int percent) => _speed = percent;

    /// <summary>The best run is offered only right after a new record.</summary>
    public void ShowWatchBest(bool on)
    {
        _watchBest.Owner.SetActive(on);
        StackRows();
    }

    /// <summary>The run can no longer be continued.</summary>
    public void HideContinues()
    {
        _continue.Owner.SetActive(false);
        _continueAd.Owner.SetActive(false);
        StackRows();
    }

    /// <summary>The rows under the card stack from its foot down, with no gap where an offer is not shown.</summary>
    private void StackRows()
    {
        var top = RowsTop;
        void Row(float height, params Button[] row)
        {
            if (!row[0].Owner.ActiveSelf && (row.Length < 2 || !row[1].Owner.ActiveSelf)) return;
            foreach (var b in row) _kit.Layout.MoveOnSheet(b.Rect(), top - height / 2);
            top -= height + RowGap;
        }
        Row(120, _double);
        Row(140, _continue, _continueAd);
        Row(150, _again, _menu);
        Row(100, _watchBest);
    }

    public void Set(int score, bool record, int best, int floor, int coins, int gemCost, int gems, MissionState? missions,
        bool adContinue, bool canDouble, bool noAds)
    {
        _score.Value = Grouped(score, _t);
        if (record)
        {
            _best.Value = _t.T("NOUVEAU RECORD !", "NEW RECORD!");
            _best.Color = _kit.Colors.Good;
        }
        else
        {
            _best.Value = _t.T("Record : ", "Best: ") + Grouped(best, _t);
            _best.Color = _kit.Colors.Muted;
        }

        var details = string.Format(_t.T("Étage atteint : {0}\nPièces ramassées : {1}", "Floor reached: {0}\nCoins collected: {1}"), floor, coins);
        if (missions != null)
            details += string.Format(_t.T("\nMissions : {0}/3   •   multiplicateur x{1}", "\nMissions: {0}/3   •   multiplier x{1}"),
                DoneCount(missions), missions.Level + 1);
        if (_speed != 100)
            details += string.Format(_t.T("\nVitesse {0} % : hors classements mondiaux", "\nSpeed {0} %: kept off the world boards"), _speed);
        _details.Value = details;

        var word = gemCost > 1 ? _t.T("gemmes", "gems") : _t.T("gemme", "gem");
        SetLabel(_continue, string.Format(_t.T("CONTINUER\n{0} {1} (tu en as {2})", "CONTINUE\n{0} {1} (you have {2})"), gemCost, word, gems));

        _continueAd.Owner.SetActive(adContinue);
        SetLabel(_continueAd, noAds ? _t.T("CONTINUER\nGRATUIT", "CONTINUE\nFREE") : _t.T("CONTINUER\nGRATUIT (PUB)", "CONTINUE\nFREE (AD)"));

        _double.Owner.SetActive(canDouble);
        SetLabel(_double, string.Format(noAds
            ? _t.T("DOUBLER LES PIÈCES (+{0})", "DOUBLE THE COINS (+{0})")
            : _t.T("DOUBLER LES PIÈCES (+{0})  —  PUB", "DOUBLE THE COINS (+{0})  —  AD"), coins));
        _title.Value = _t.T("CRASH !", "CRASH!");
        StackRows();
    }
}
