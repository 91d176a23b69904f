using Engine.Core;
using Engine.UI;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

// What the shop does with presses: a spend asks first and buys only on a second, deliberate press; the runner wears
// the outfit under the cursor.
internal sealed partial class ShopScreen
{
    /// <summary>
    /// A confirming press counts only after the question has stood this long with no press on it: a key or a
    /// button mashed faster than this keeps asking and never buys.
    /// </summary>
    public const float ConfirmQuiet = 0.4f;

    /// <summary>A question nobody answers goes away after this many seconds from the last press on it.</summary>
    public const float ConfirmLapse = 4f;

    private readonly bool[] _skinSpends = new bool[SaveData.SkinCount];

    // The question standing on a spend button, with its label and tinted graphic as they were.
    private Button? _asking;
    private Text? _askLabel;
    private Graphic? _askTint;
    private string _askText = "";
    private Color _askLabelColour, _askTintColour;
    private double _lastAskPress;

    // The outfit previewed, and which of the pointer and the focus moved last (that one is "the cursor").
    private int _preview = -1;
    private bool _shopUp, _pointerLeads;
    private Vec2 _lastMouse;
    private Button? _lastFocus;

    /// <summary>The question on a spend button, "" when none stands.</summary>
    public string AskingText => _asking != null && _askLabel != null ? _askLabel.Value : "";

    private void SkinPress(int i)
    {
        if (i < 0 || i >= _skinCells.Count) return;
        if (!_skinSpends[i])
        {
            EndAsk();
            _kit.Events.SkinPressed?.Invoke(i);
            return;
        }
        var (_, label, frame) = _skinCells[i];
        SpendPress(_skinButtons[i], label, frame, SkinNames[i] + "\n" + Buy + " " + SaveData.SkinCost, () => _kit.Events.SkinPressed?.Invoke(i));
    }

    /// <summary>
    /// A press on a button that spends: the first shows the question on it ("BUY? 750"); another on the same button
    /// buys once the question has stood for <see cref="ConfirmQuiet"/> without a press, and a quicker one only
    /// starts that wait again. Keyboard, pad, mouse and touch all press through here.
    /// </summary>
    private void SpendPress(Button b, Text label, Graphic? tint, string question, Action buy)
    {
        var now = _kit.Context.Time.SinceStart;
        if (_asking == b)
        {
            var settled = now - _lastAskPress >= ConfirmQuiet;
            _lastAskPress = now;
            if (!settled) return;
            EndAsk();
            buy();
            return;
        }
        EndAsk();
        _asking = b;
        _askLabel = label;
        _askTint = tint;
        _askText = label.Value;
        _askLabelColour = label.Color;
        _askTintColour = tint?.Color ?? Color.Clear;
        _lastAskPress = now;
        label.Value = question;
        if (tint != null) tint.Color = _kit.Colors.Gold;
    }

    /// <summary>The question a spend button asks before it buys.</summary>
    private string Buy => _t.T("ACHETER ?", "BUY?");

    /// <summary>Takes a standing question back, the button as it was.</summary>
    private void EndAsk()
    {
        if (_asking == null) return;
        _askLabel!.Value = _askText;
        _askLabel.Color = _askLabelColour;
        if (_askTint != null) _askTint.Color = _askTintColour;
        _asking = null;
        _askLabel = null;
        _askTint = null;
    }

    /// <summary>Once a frame: questions lapse or go when the focus leaves them; the preview follows the cursor.</summary>
    public void Tick()
    {
        var up = Root.ActiveInHierarchy;
        if (!up)
        {
            EndAsk();
            _shopUp = false;
            SetPreview(-1);
            return;
        }
        var focus = _kit.Context.Canvas.Focus.Focused;
        var mouse = _kit.Context.Input.MousePosition;
        if (!_shopUp)
        {
            // Coming in: whatever the pointer rests on leads only once it moves.
            _shopUp = true;
            _pointerLeads = false;
            _lastMouse = mouse;
            _lastFocus = focus;
        }
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            _pointerLeads = true;
        }
        if (focus != _lastFocus)
        {
            // The focus moving off the question takes it back; arriving elsewhere (a screen's first focus) does not.
            if (_asking != null && _lastFocus == _asking) EndAsk();
            _lastFocus = focus;
            _pointerLeads = false;
        }
        if (_asking != null && _kit.Context.Time.SinceStart - _lastAskPress > ConfirmLapse) EndAsk();
        SetPreview(SkinOf(_pointerLeads ? _kit.Context.Canvas.ButtonAt(mouse) : focus));
    }

    private int SkinOf(Button? b)
    {
        if (b == null) return -1;
        for (var i = 0; i < _skinButtons.Count; i++)
            if (_skinButtons[i] == b) return i;
        return -1;
    }

    private void SetPreview(int skin)
    {
        if (skin == _preview) return;
        _preview = skin;
        _kit.Events.SkinPreviewed?.Invoke(skin);
    }
}
