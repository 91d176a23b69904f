using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Rendering;

namespace Marlova.UI;

// The replay badge, the menu's daily run and best-run buttons, the game over's best-run button, and the bests
// under the ranking.
public sealed partial class GameUI
{
    public event Action? DailyPressed, WatchBestPressed;

    private SceneObject? _replayBadge;
    private Button? _watchBest, _overWatchBest;
    private Text? _boardBests;

    /// <summary>The replay badge is showing.</summary>
    public bool ReplayBadgeVisible => _replayBadge?.ActiveSelf == true;
    public bool WatchBestVisible => _watchBest?.Owner.ActiveSelf == true;
    public bool GameOverWatchBestVisible => _overWatchBest?.Owner.ActiveSelf == true;
    public string BoardBestsText => _boardBests?.Value ?? "";

    private void BuildReplayBadge()
    {
        var chip = At(UiKit.Panel(_hud, "ReplayBadge", Palette.UiPanel(0.6f), true, false), 0.5f, 1, 0, -260, 340, 78);
        var label = UiKit.Label(chip.Owner, Loc.T("REDIFFUSION", "REPLAY"), 40, Palette.UiGold, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(label.Rect, 0f);
        _replayBadge = chip.Owner;
        _replayBadge.SetActive(false);
    }

    // The menu's two free slots: under the row of screens in portrait, the column's last row in landscape.
    private void BuildMenuReplays()
    {
        _dailyBtn = MenuButton(4, Btn(_menu, Loc.T("COURSE DU JOUR", "DAILY RUN"), Palette.UiGood, 34, () => DailyPressed?.Invoke(), "daily"));
        _watchBest = MenuButton(5, Btn(_menu, Loc.T("REVOIR MON RECORD", "WATCH BEST RUN"), Palette.UiSecondary, 30, () => WatchBestPressed?.Invoke(), "watchbest"));
        _watchBest.Owner.SetActive(false);
        PlaceDaily(false);
    }

    private void BuildGameOverReplays(SceneObject sheet)
    {
        _overWatchBest = At(Btn(sheet, Loc.T("REVOIR MON RECORD", "WATCH BEST RUN"), Palette.UiSecondary, 36, () => WatchBestPressed?.Invoke(), "overwatchbest"),
            0.5f, 0.5f, 0, -640, 760, 100);
        _overWatchBest.Owner.SetActive(false);
    }

    private void BuildBoardBests(SceneObject sheet) =>
        _boardBests = At(UiKit.Label(sheet, "", 38, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -1585, 1000, 60);

    public void ShowReplayBadge(bool on)
    {
        if (_replayBadge != null && _replayBadge.ActiveSelf != on) _replayBadge.SetActive(on);
    }

    /// <summary>The menu offers the best run when one is kept; the game over only right after a new record.</summary>
    public void ShowWatchBest(bool menu, bool gameOver)
    {
        _watchBest?.Owner.SetActive(menu);
        _overWatchBest?.Owner.SetActive(gameOver);
        if (!_built) return;
        PlaceDaily(menu);
        StackGameOverRows();
    }

    /// <summary>The daily run shares its row with the best run when that is offered, and stands alone in the middle otherwise.</summary>
    private void PlaceDaily(bool paired)
    {
        if (_dailyBtn == null) return;
        var half = (MenuColumnWidth - MenuGap) / 2;
        _layout.Move(_dailyBtn.Rect(), new UiLayout.Spot(0.5f, 0, paired ? -195 : 0, 30, 370, 120),
            new UiLayout.Spot(1, 0, paired ? -MenuColumnRight - half - MenuGap : -MenuColumnRight - (MenuColumnWidth - half) / 2, MenuColumnBottom, half, 110));
    }

    private Button? _dailyBtn;

    /// <summary>The all-time best and today's daily best, under the ranking.</summary>
    public void SetBoardBests(int best, int dailyBest)
    {
        if (_boardBests == null) return;
        _boardBests.Value = Loc.T("Record : ", "Best: ") + Grouped(best) + "   •   "
            + Loc.T("Course du jour : ", "Daily run: ") + Grouped(dailyBest);
    }

    /// <summary>The run on the game over can no longer be continued.</summary>
    public void HideContinues()
    {
        _continueBtn.Owner.SetActive(false);
        _continueAdBtn.Owner.SetActive(false);
        StackGameOverRows();
    }
}
