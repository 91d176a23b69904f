using Engine.Input;
using Marlova.Core;

namespace Marlova.Controls;

/// <summary>Keys, gamepad buttons (by position, named as most pads print them) and actions as the player reads them.</summary>
public static class BindingNames
{
    public static string Action(Texts t, GameAction a) => a switch
    {
        GameAction.Left => t.T("GAUCHE", "LEFT"),
        GameAction.Right => t.T("DROITE", "RIGHT"),
        GameAction.Jump => t.T("SAUTER", "JUMP"),
        GameAction.Roll => t.T("ROULER", "ROLL"),
        GameAction.Pause => "PAUSE",
        GameAction.Back => t.T("RETOUR", "BACK"),
        _ => t.T("VALIDER", "CONFIRM"),
    };

    public static string Of(Texts t, Key k) => k switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => t.T("Espace", "Space"),
        Key.Escape => t.T("Échap", "Escape"),
        Key.Enter => t.T("Entrée", "Enter"),
        Key.Backspace => t.T("Effacer", "Backspace"),
        Key.LeftShift => t.T("Maj gauche", "Left Shift"),
        Key.RightShift => t.T("Maj droite", "Right Shift"),
        Key.LeftControl => t.T("Ctrl gauche", "Left Ctrl"),
        Key.RightControl => t.T("Ctrl droite", "Right Ctrl"),
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Alt Gr",
        Key.Insert => t.T("Inser", "Insert"),
        Key.Delete => t.T("Suppr", "Delete"),
        Key.Home => t.T("Début", "Home"),
        Key.End => t.T("Fin", "End"),
        Key.PageUp => t.T("Page préc.", "Page Up"),
        Key.PageDown => t.T("Page suiv.", "Page Down"),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        _ => k.ToString(),
    };

    public static string Of(Texts t, PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.DpadUp => t.T("Croix ↑", "D-pad ↑"),
        PadButton.DpadDown => t.T("Croix ↓", "D-pad ↓"),
        PadButton.DpadLeft => t.T("Croix ←", "D-pad ←"),
        PadButton.DpadRight => t.T("Croix →", "D-pad →"),
        PadButton.StickUp => "Stick ↑",
        PadButton.StickDown => "Stick ↓",
        PadButton.StickLeft => "Stick ←",
        PadButton.StickRight => "Stick →",
        PadButton.Select => "Select",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => "Start",
    };

    /// <summary>Every key of an action, as the controls page lists them ("↑ / Space / W / Z").</summary>
    public static string KeysOf(Texts t, Bindings b, GameAction a) => Join(t, b.Keys(a), " / ", int.MaxValue);

    public static string PadsOf(Texts t, Bindings b, GameAction a)
    {
        var pads = b.Pads(a);
        var parts = new string[pads.Length];
        for (var i = 0; i < pads.Length; i++) parts[i] = Of(t, pads[i]);
        return string.Join(" / ", parts);
    }

    /// <summary>
    /// The keys a hint names for an action: its first, and a second one that is not a letter (the letter blocks
    /// stand in for the arrows and need no mention): "↑ or Space", "←", "J".
    /// </summary>
    public static string HintKeys(Texts t, Bindings b, GameAction a) => Join(t, b.Keys(a), t.T(" ou ", " or "), 2);

    /// <summary>The pad button a hint names for an action: its first.</summary>
    public static string HintPad(Texts t, Bindings b, GameAction a) => Of(t, b.Pads(a)[0]);

    private static string Join(Texts t, Key[] keys, string separator, int most)
    {
        var text = "";
        var n = 0;
        foreach (var k in keys)
        {
            if (n >= most) break;
            var letter = k is >= Key.A and <= Key.S or >= Key.B and <= Key.Y;
            if (n > 0 && most != int.MaxValue && letter) continue;
            text += (n > 0 ? separator : "") + Of(t, k);
            n++;
        }
        return text;
    }
}
