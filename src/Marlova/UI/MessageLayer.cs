using Engine.Core;
using Engine.Scene;
using Engine.UI;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The layer above every screen and overlay: the toast that confirms what the player just did wherever that
/// happened, the notice that says why something asked for cannot be done, and the warning that stays while progress
/// cannot be saved.
/// </summary>
internal sealed class MessageLayer
{
    /// <summary>The widest an enlarged toast may grow, in canvas units: the narrowest canvas's width less a margin.</summary>
    private const float ToastReach = 1040f;

    private readonly Text _toast, _notice, _saveWarning;
    private readonly Image _noticePanel, _saveWarningPanel;
    private float _toastT, _noticeT;
    private Color _toastColour = Color.White;
    private readonly UiLayout _layout;

    public readonly SceneObject Root;

    public MessageLayer(ScreenKit kit)
    {
        Root = kit.Layer("Toasts");
        _layout = kit.Layout;
        // Wraps and shrinks rather than run past the window's sides, however long the message and narrow the window.
        _toast = Wrapping(Outlined(UiKit.Label(Root, "", 92, Color.White, TextAlignment.MiddleCenter, true), 4f));
        _toast.MinFontSize = 40;
        // Landscape: under the score's row rather than beside it.
        kit.Layout.Place(_toast.Rect, Centre.At(0, 360).Size(1000, 220), Centre.At(0, 320).Size(1000, 160));

        // Under the HUD's two rows (score and pause, floor and coins), so that the run stays readable around it.
        _saveWarningPanel = At(UiKit.Panel(Root, "SaveWarning", new Color(0.45f, 0.08f, 0.06f, 0.88f), true, false), TopCentre.At(0, -290).Size(1000, 110));
        _saveWarning = NoticeLabel(_saveWarningPanel, 34);
        _saveWarningPanel.Owner.SetActive(false);
        _noticePanel = At(UiKit.Panel(Root, "Notice", kit.Colors.Panel(0.97f), true, false), Centre.At(0, -120).Size(960, 220));
        _notice = NoticeLabel(_noticePanel, 40);
        _noticePanel.Owner.SetActive(false);
    }

    public string ToastText => _toast.Value;
    public Color ToastColour => _toastColour;
    public string NoticeText => _noticePanel.Owner.ActiveSelf ? _notice.Value : "";
    public string SaveWarningText => _saveWarningPanel.Owner.ActiveSelf ? _saveWarning.Value : "";

    private static Text NoticeLabel(Image panel, float size)
    {
        var label = Wrapping(UiKit.Label(panel.Owner, "", size, Color.White, TextAlignment.MiddleCenter, true));
        UiKit.Stretch(label.Rect, 18f);
        return label;
    }

    /// <summary>A big message in the middle; one longer than 1.1 s starts enlarged and settles.</summary>
    public void Toast(string text, Color colour, float duration)
    {
        _toast.Value = text;
        _toastColour = colour;
        _toastT = duration;
        ToastLook();
    }

    /// <summary>Shows a message for a few seconds of real time over whatever screen is up.</summary>
    public void Notice(string text, float seconds)
    {
        _notice.Value = text;
        _noticeT = seconds;
        _noticePanel.Owner.SetActive(true);
    }

    /// <summary>Shows the warning that progress cannot be saved, with why; null takes it away.</summary>
    public void ShowSaveWarning(string? text)
    {
        if (text != null) _saveWarning.Value = text;
        if (_saveWarningPanel.Owner.ActiveSelf != (text != null)) _saveWarningPanel.Owner.SetActive(text != null);
    }

    public void TickToast(float dt)
    {
        if (_toastT <= 0f) return;
        _toastT -= dt;
        ToastLook();
        if (_toastT <= 0f && _toast.Value.Length > 0) _toast.Value = "";
    }

    public void TickNotices(float dt)
    {
        if (_noticeT <= 0f) return;
        _noticeT -= dt;
        if (_noticeT <= 0f) _noticePanel.Owner.SetActive(false);
    }

    private void ToastLook()
    {
        _toast.Color = _toastColour.WithAlpha(_toastColour.A * Math.Clamp(2.5f * _toastT, 0f, 1f));
        // The text size grows it where the window has the room for it.
        var grow = _layout.Growth;
        var s = grow * (1f + 0.8f * MathF.Max(0f, _toastT - 1.1f));
        if (s > grow)
        {
            // Enlarged, the message still keeps within the window's width.
            _toast.UpdateLayout();
            var widest = 0f;
            var lines = _toast.Lines;
            for (var i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
            s = MathF.Max(grow, MathF.Min(s, grow * ToastReach / MathF.Max(1f, widest)));
        }
        _toast.Rect.Scale = new Vec2(s, s);
    }
}
