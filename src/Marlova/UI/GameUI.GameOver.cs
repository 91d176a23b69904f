/*
 * Builds the game-over card once, then refills it for each run that ends. BuildGameOver creates
 * the texts and buttons and ties each button to one of the class's events; SetGameOver writes a
 * run's results, shows or hides the ad and doubling offers, and ends by calling StackGameOverRows,
 * which closes the gaps left by hidden rows. The build has to come first: until _built is set,
 * SetGameOver does nothing and the text properties return an empty string.
 */
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;

namespace Marlova.UI;

// The game-over card with the run's results and the offers to continue or double the coins.
public sealed partial class GameUI
{
    private Text _overTitle = null!, _overScore = null!, _overBest = null!, _overDetails = null!;
    private Button _continueBtn = null!, _continueAdBtn = null!, _doubleBtn = null!;
    private SceneObject _overDaily = null!;

    private void BuildGameOver()
    {
        var o = SheetScreen("GameOver", true, out _over);
        var card = At(UiKit.Panel(o, "Card", Card, true, false), 0.5f, 0.5f, 0, 270, 900, 700).Owner;
        _overTitle = At(UiKit.Label(card, Loc.T("CRASH !", "CRASH!"), 110, Palette.UiAccent, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -50, 860, 140);
        _overScore = At(UiKit.Label(card, "0", 140, Ink, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -220, 860, 170);
        _overBest = At(UiKit.Label(card, "", 46, Palette.UiGood, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -400, 860, 60);
        _overDetails = At(UiKit.Label(card, "", 42, Muted, TextAlignment.UpperCenter, false), 0.5f, 1, 0, -490, 860, 220);
        // A ribbon along the card's top edge when the run was today's daily run.
        _overDaily = At(UiKit.Panel(card, "DailyRibbon", Palette.UiGold, true, false), 0.5f, 1, 0, -8, 400, 48).Owner;
        UiKit.Stretch(UiKit.Label(_overDaily, Loc.T("COURSE DU JOUR", "DAILY RUN"), 32, Color.White, TextAlignment.MiddleCenter, true).Rect, 0f);
        _overDaily.SetActive(false);

        // The label stays empty here because it depends on the run's coins. The lambda reads the
        // event at the press, so a handler added after the build is still called, and a press
        // without handlers does nothing.
        _doubleBtn = At(Btn(o, "", Palette.UiGood, 42, () => DoubleCoinsPressed?.Invoke(), "double"), 0.5f, 0.5f, 0, -150, 760, 120);
        // The focus starts on the offer to continue (AGAIN would throw it away), and on AGAIN once no offer is left.
        _continueBtn = At(Btn(o, "", GemButton, 34, () => ContinuePressed?.Invoke(), "continue"), 0.5f, 0.5f, -195, -310, 370, 140).Preferred();
        _continueAdBtn = At(Btn(o, Loc.T("CONTINUER\nGRATUIT (PUB)", "CONTINUE\nFREE (AD)"), Palette.UiAccent, 38, () => ContinueAdPressed?.Invoke(), "continuead"),
            0.5f, 0.5f, 195, -310, 370, 140).Preferred();
        _againBtn = At(Btn(o, Loc.T("REJOUER", "AGAIN"), Palette.UiAccent, 60, () => RestartPressed?.Invoke(), "restart"), 0.5f, 0.5f, -195, -490, 370, 150).Preferred();
        _overMenuBtn = At(Btn(o, "MENU", Palette.UiSecondary, 54, () => MenuPressed?.Invoke(), "menu"), 0.5f, 0.5f, 195, -490, 370, 150);
        BuildGameOverReplays(o);
    }

    private Button _againBtn = null!, _overMenuBtn = null!;

    /// <summary>Top of the first row of buttons under the card, and the room between rows.</summary>
    private const float OverRowsTop = -90f, OverRowGap = 30f;

    /// <summary>The rows under the card stack from its foot down, with no gap where an offer is not shown.</summary>
    private void StackGameOverRows()
    {
        var top = OverRowsTop;
        // Places one row and moves top below it. With the doubling offer shown, its centre is -90
        // - 60 = -150 and the next top is -90 - 150 = -240, which puts the continue row at -310;
        // with it hidden, the continue row rises to -160.
        void Row(float height, params Button[] row)
        {
            // A pair gives up its place only when both buttons are hidden; one visible button
            // keeps the full row.
            if (!row[0].Owner.ActiveSelf && (row.Length < 2 || !row[1].Owner.ActiveSelf)) return;
            foreach (var b in row) _layout.MoveOnSheet(b.Rect(), top - height / 2);
            top -= height + OverRowGap;
        }
        Row(120, _doubleBtn);
        Row(140, _continueBtn, _continueAdBtn);
        Row(150, _againBtn, _overMenuBtn);
        if (_overWatchBest != null) Row(100, _overWatchBest);
    }

    /// <summary>
    /// A call before the build is dropped, not kept for later. A null missions leaves out the
    /// missions line, and noAds changes only the wording of the two offers: adContinue and
    /// canDouble decide whether they show.
    /// </summary>
    public void SetGameOver(int score, bool record, int best, int floor, int coins, int gemCost, int gems, MissionState? missions,
        bool adContinue, bool canDouble, bool noAds)
    {
        if (!_built) return;
        _overScore.Value = Grouped(score);
        if (record)
        {
            _overBest.Value = Loc.T("NOUVEAU RECORD !", "NEW RECORD!");
            _overBest.Color = Palette.UiGood;
        }
        else
        {
            _overBest.Value = Loc.T("Record : ", "Best: ") + Grouped(best);
            _overBest.Color = Muted;
        }

        var details = string.Format(Loc.T("Étage atteint : {0}\nPièces ramassées : {1}", "Floor reached: {0}\nCoins collected: {1}"), floor, coins);
        // The multiplier shown is the level plus one, so level 0 reads x1.
        if (missions != null)
            details += string.Format(Loc.T("\nMissions : {0}/3   •   multiplicateur x{1}", "\nMissions: {0}/3   •   multiplier x{1}"),
                DoneCount(missions), missions.Level + 1);
        _overDetails.Value = details;

        // A cost of 1 takes the singular, 2 or more the plural.
        var word = gemCost > 1 ? Loc.T("gemmes", "gems") : Loc.T("gemme", "gem");
        SetLabel(_continueBtn, string.Format(Loc.T("CONTINUER\n{0} {1} (tu en as {2})", "CONTINUE\n{0} {1} (you have {2})"), gemCost, word, gems));

        _continueAdBtn.Owner.SetActive(adContinue);
        SetLabel(_continueAdBtn, noAds ? Loc.T("CONTINUER\nGRATUIT", "CONTINUE\nFREE") : Loc.T("CONTINUER\nGRATUIT (PUB)", "CONTINUE\nFREE (AD)"));

        _doubleBtn.Owner.SetActive(canDouble);
        // The bonus in the label is the run's own coin count: 40 collected reads +40.
        SetLabel(_doubleBtn, string.Format(noAds
            ? Loc.T("DOUBLER LES PIÈCES (+{0})", "DOUBLE THE COINS (+{0})")
            : Loc.T("DOUBLER LES PIÈCES (+{0})  —  PUB", "DOUBLE THE COINS (+{0})  —  AD"), coins));
        _overTitle.Value = Loc.T("CRASH !", "CRASH!");
        // Must follow the SetActive calls above, since the stacking reads which buttons are
        // active.
        StackGameOverRows();
    }

    // What the game-over screen reads now, for checks of its contents.
    public string OverScoreText => _built ? _overScore.Value : "";
    public string OverBestText => _built ? _overBest.Value : "";
    public string OverDetailsText => _built ? _overDetails.Value : "";
}
