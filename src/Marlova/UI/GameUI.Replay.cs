using Engine;

namespace Marlova;

// The badge that tells a replay from a run being played.
public sealed partial class GameUI
{
    private SceneObject? _replayBadge;

    /// <summary>The replay badge is showing.</summary>
    public bool ReplayBadgeVisible => _replayBadge?.ActiveSelf == true;

    private void BuildReplayBadge()
    {
        var chip = At(UiKit.Panel(_hud, "ReplayBadge", Palette.UiPanel(0.6f), true, false), 0.5f, 1, 0, -260, 340, 78);
        var label = UiKit.Label(chip.Owner, Loc.T("REDIFFUSION", "REPLAY"), 40, Palette.UiGold, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(label.Rect, 0f);
        _replayBadge = chip.Owner;
        _replayBadge.SetActive(false);
    }

    public void ShowReplayBadge(bool on)
    {
        if (_replayBadge != null && _replayBadge.ActiveSelf != on) _replayBadge.SetActive(on);
    }
}
