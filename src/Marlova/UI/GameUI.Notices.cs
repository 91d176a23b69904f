using Engine.Core;
using Engine.UI;
using Marlova.Rendering;

namespace Marlova.UI;

// Messages about the game itself rather than the run, above every screen: a notice that says why something the
// player asked for cannot be done, and the warning that stays while progress cannot be saved.
public sealed partial class GameUI
{
    private Text? _notice, _saveWarning;
    private Image? _noticePanel, _saveWarningPanel;
    private float _noticeT;

    /// <summary>The notice on screen now; empty when none shows.</summary>
    public string NoticeText => _noticePanel?.Owner.ActiveSelf == true ? _notice!.Value : "";

    /// <summary>The warning that progress cannot be saved; empty while saves go through.</summary>
    public string SaveWarningText => _saveWarningPanel?.Owner.ActiveSelf == true ? _saveWarning!.Value : "";

    private void BuildNotices()
    {
        // On the toasts' layer, above every screen and overlay.
        var layer = _toastLayer;
        // Under the HUD's two rows (score and pause, floor and coins), so that the run stays readable around it.
        _saveWarningPanel = At(UiKit.Panel(layer, "SaveWarning", new Color(0.45f, 0.08f, 0.06f, 0.88f), true, false), 0.5f, 1, 0, -290, 1000, 110);
        _saveWarning = NoticeLabel(_saveWarningPanel, 34);
        _saveWarningPanel.Owner.SetActive(false);
        _noticePanel = At(UiKit.Panel(layer, "Notice", Palette.UiPanel(0.97f), true, false), 0.5f, 0.5f, 0, -120, 960, 220);
        _notice = NoticeLabel(_noticePanel, 40);
        _noticePanel.Owner.SetActive(false);
    }

    private static Text NoticeLabel(Image panel, float size)
    {
        var label = Wrapping(UiKit.Label(panel.Owner, "", size, Color.White, TextAlignment.MiddleCenter, true));
        UiKit.Stretch(label.Rect, 18f);
        return label;
    }

    /// <summary>Shows a message for a few seconds of real time over whatever screen is up.</summary>
    public void Notice(string text, float seconds)
    {
        if (_noticePanel == null) return;
        _notice!.Value = text;
        _noticeT = seconds;
        _noticePanel.Owner.SetActive(true);
    }

    /// <summary>Shows the warning that progress cannot be saved, with why; null takes it away.</summary>
    public void ShowSaveWarning(string? text)
    {
        if (_saveWarningPanel == null) return;
        if (text != null) _saveWarning!.Value = text;
        if (_saveWarningPanel.Owner.ActiveSelf != (text != null)) _saveWarningPanel.Owner.SetActive(text != null);
    }

    private void TickNotices(float dt)
    {
        if (_noticeT <= 0f || _noticePanel == null) return;
        _noticeT -= dt;
        if (_noticeT <= 0f) _noticePanel.Owner.SetActive(false);
    }
}
