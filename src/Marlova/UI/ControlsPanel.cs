using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Marlova.Controls;
using Marlova.Core;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// The controls page's content: one row per action with its keys and its gamepad buttons, each a button that waits
/// for the new key or button. A key another action uses is refused with a message, as is a menu key for pause, back
/// or confirm; RESET restores today's bindings. While it waits, Escape cancels (the pad's back button too, for a pad
/// binding) unless BACK itself is being bound: then Escape is a key like any other, and the wait ends by itself.
/// </summary>
internal sealed class ControlsPanel
{
    /// <summary>A wait for a key ends by itself after this long, so that binding BACK can always be left.</summary>
    public const float CaptureSeconds = 5f;

    private const float RowTop = -360f, RowPitch = 118f, RowHeight = 100f;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly PadButton[] s_pads = Enum.GetValues<PadButton>();

    private enum Phase { Idle, Arming, Waiting, Releasing }

    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Bindings _bindings;
    private readonly Action _changed;
    private readonly Button[] _keyCells = new Button[Bindings.ActionCount];
    private readonly Button[] _padCells = new Button[Bindings.ActionCount];
    private readonly Text _message;
    private readonly SceneObject _capture;
    private readonly Text _captureText;
    private int _version = -1;
    private Phase _phase;
    private GameAction _action;
    private bool _pad;
    private float _left;
    private int _shownSeconds;

    public ControlsPanel(ScreenKit kit, SceneObject sheet, Action changed)
    {
        _kit = kit;
        _t = kit.Texts;
        _bindings = Bindings.Of(kit.Context);
        _changed = changed;
        At(UiKit.Label(sheet, _t.T("CLAVIER", "KEYBOARD"), 38, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(-35, -275).Size(350, 70));
        At(UiKit.Label(sheet, _t.T("MANETTE", "GAMEPAD"), 38, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(335, -275).Size(350, 70));
        for (var i = 0; i < Bindings.ActionCount; i++)
        {
            var a = (GameAction)i;
            var y = RowTop - RowPitch * i;
            At(UiKit.Label(sheet, BindingNames.Action(_t, a), 44, Color.White, TextAlignment.MiddleLeft, true), TopCentre.At(-365, y).Size(290, RowHeight));
            _keyCells[i] = At(kit.Btn(sheet, "", _kit.Colors.Panel(0.7f), 34, () => Begin(a, false), ButtonIds.BindKey(a)), TopCentre.At(-35, y).Size(350, RowHeight));
            _padCells[i] = At(kit.Btn(sheet, "", _kit.Colors.Panel(0.7f), 34, () => Begin(a, true), ButtonIds.BindPad(a)), TopCentre.At(335, y).Size(350, RowHeight));
        }
        _keyCells[0].Preferred();
        var rulesY = RowTop - RowPitch * Bindings.ActionCount;
        var rules = Wrapping(At(UiKit.Label(sheet, _t.T("Une touche déjà prise par une autre action est refusée.", "A key another action already uses is refused."),
            32, Color.White, TextAlignment.MiddleCenter, false), TopCentre.At(0, rulesY - 10).Size(1000, 80)));
        // In landscape the rows stay one column under their headings, and the rest stands beside them.
        kit.Layout.ColumnBreak(rules.Rect);
        _message = Wrapping(At(UiKit.Label(sheet, "", 36, _kit.Colors.Gold, TextAlignment.MiddleCenter, true), TopCentre.At(0, rulesY - 130).Size(1000, 140)));
        At(kit.Btn(sheet, _t.T("PAR DÉFAUT", "RESET TO DEFAULTS"), _kit.Colors.Secondary, 40, Reset, ButtonId.ResetControls), TopCentre.At(0, rulesY - 290).Size(560, 110));

        var card = kit.SheetScreen("ControlsCapture", true, out _capture);
        var panel = At(UiKit.Panel(card, "Card", _kit.Colors.Card, true, true), Centre.At(0, 60).Size(900, 520)).Owner;
        _captureText = Wrapping(At(UiKit.Label(panel, "", 44, _kit.Colors.Ink, TextAlignment.MiddleCenter, true), TopCentre.At(0, -40).Size(840, 300)));
        // A pointer cancels with this; keys and pads cancel as the text says, so it takes no focus.
        At(kit.Btn(card, _t.T("ANNULER", "CANCEL"), _kit.Colors.Secondary, 44, () => Cancel(), ButtonId.CaptureCancel), Centre.At(0, -110).Size(420, 120)).Focusable = false;

        Refresh();
    }

    /// <summary>The page waits for a key or a button, or for the answer to be let go.</summary>
    public bool Capturing => _phase != Phase.Idle;

    public string Message => _message.Value;
    public string CaptureText => _captureText.Value;
    public string CellText(GameAction a, bool pad) => UiKit.ButtonLabel(pad ? _padCells[(int)a] : _keyCells[(int)a]).Value;

    private void Begin(GameAction a, bool pad)
    {
        _action = a;
        _pad = pad;
        _left = CaptureSeconds;
        _shownSeconds = -1;
        _phase = Phase.Arming;
        _bindings.Capturing = true;
        _message.Value = "";
        ShowWait();
        _kit.BringUp(_capture);
    }

    private void ShowWait()
    {
        var seconds = (int)MathF.Ceiling(_left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        var name = BindingNames.Action(_t, _action);
        var what = _pad ? _t.T("Appuie sur le nouveau bouton de la manette", "Press the new gamepad button")
            : _t.T("Appuie sur la nouvelle touche", "Press the new key");
        string cancel;
        if (_action == GameAction.Back)
            cancel = _pad ? _t.T($"Échap annule, sinon attends {seconds} s", $"Escape cancels, or wait {seconds} s")
                : _t.T($"Échap compte aussi : attends {seconds} s pour annuler", $"Escape counts too: wait {seconds} s to cancel");
        else
        {
            var padBack = BindingNames.HintPad(_t, _bindings, GameAction.Back);
            cancel = _pad ? _t.T($"{padBack} ou Échap annule ({seconds} s)", $"{padBack} or Escape cancels ({seconds} s)")
                : _t.T($"Échap annule ({seconds} s)", $"Escape cancels ({seconds} s)");
        }
        _captureText.Value = name + "\n" + what + "\n" + cancel;
    }

    /// <summary>Every frame, whether the page is up or not, so that a wait always ends.</summary>
    public void Tick(float dt)
    {
        if (_version != _bindings.Version) Refresh();
        switch (_phase)
        {
            case Phase.Arming:
                // The press that opened the wait is not the answer: it must be let go first.
                if (!AnyHeld()) _phase = Phase.Waiting;
                break;
            case Phase.Waiting:
                _left -= dt;
                if (_left <= 0f)
                {
                    Cancel();
                    return;
                }
                ShowWait();
                Listen();
                break;
            case Phase.Releasing:
                // The game hears nothing until the answer is let go, so that it neither presses nor steers.
                if (AnyHeld()) break;
                _phase = Phase.Idle;
                _bindings.Capturing = false;
                _kit.Close(_capture);
                break;
        }
    }

    private void Listen()
    {
        var input = _kit.Context.Input;
        var cancelsByKey = !(_action == GameAction.Back && !_pad);
        if (cancelsByKey && input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (_pad)
        {
            foreach (var b in s_pads)
            {
                if (!input.GetPadDown(b)) continue;
                if (_action != GameAction.Back && Array.IndexOf(_bindings.Pads(GameAction.Back), b) >= 0) Cancel();
                else Answer(_bindings.BindPad(_action, b, out var holder), BindingNames.Of(_t, b), holder);
                return;
            }
            return;
        }
        foreach (var k in s_keys)
        {
            if (!input.GetKeyDown(k)) continue;
            Answer(_bindings.BindKey(_action, k, out var holder), BindingNames.Of(_t, k), holder);
            return;
        }
    }

    private void Answer(RebindOutcome outcome, string key, GameAction holder)
    {
        var name = BindingNames.Action(_t, _action);
        var other = BindingNames.Action(_t, holder);
        _message.Value = outcome switch
        {
            RebindOutcome.Bound => _t.T($"{name} : {key}", $"{name}: {key}"),
            RebindOutcome.Taken => _t.T($"{key} sert déjà à {other} : choisis-en une autre, ou change d'abord {other}.",
                $"{key} already does {other}: pick another, or change {other} first."),
            RebindOutcome.MenuKey => _t.T($"{key} sert à parcourir les menus : {name} garde sa touche, pour que les menus restent utilisables.",
                $"{key} moves through the menus: {name} keeps its own, so the menus can still be used."),
            _ => _t.T($"{key} est réservée au jeu.", $"{key} is kept by the game."),
        };
        End();
    }

    private void Cancel()
    {
        if (_phase is not (Phase.Arming or Phase.Waiting)) return;
        _message.Value = _t.T("Rien n'a changé.", "Nothing changed.");
        End();
    }

    // The wait stays up until the answer is let go: the focus, back on the cell, must not take it as a press.
    private void End() => _phase = Phase.Releasing;

    private void Reset()
    {
        _bindings.ResetDefaults();
        _message.Value = _t.T("Commandes par défaut rétablies.", "Default controls restored.");
    }

    private void Refresh()
    {
        _version = _bindings.Version;
        for (var i = 0; i < Bindings.ActionCount; i++)
        {
            SetLabel(_keyCells[i], BindingNames.KeysOf(_t, _bindings, (GameAction)i));
            SetLabel(_padCells[i], BindingNames.PadsOf(_t, _bindings, (GameAction)i));
        }
        _changed();
    }

    private bool AnyHeld()
    {
        var input = _kit.Context.Input;
        foreach (var k in s_keys)
            if (input.GetKey(k)) return true;
        foreach (var b in s_pads)
            if (input.GetPad(b)) return true;
        return false;
    }

    /// <summary>Another screen takes over: a wait in progress ends without a change.</summary>
    public void Drop()
    {
        _phase = Phase.Idle;
        _bindings.Capturing = false;
        _capture.SetActive(false);
    }
}
