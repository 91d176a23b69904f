/*
 * Chooses the wording for each hint by switching on the input device, then fills in control names
 * from the bindings through HintKeys and HintPad. The three short hints each cover one action for
 * the tutorial, while HowToPlayOn joins a device's list of controls to advice common to all
 * devices. Nothing is stored: each call builds its text from the language, device and bindings
 * passed in, so a caller must ask again after any of them changes. Line breaks are part of the
 * texts.
 */
using Engine.Input;
using Marlova.Controls;
using Marlova.Core;
using static Marlova.Controls.BindingNames;

namespace Marlova.UI;

/// <summary>
/// The tutorial's hints and the how-to-play text, naming the controls of the device the player used last: the
/// player's own keys on a keyboard, the player's own buttons on a gamepad (by position, as every maker places south
/// and east alike), swipes on a touch screen. Actions left on their defaults keep their hand-written phrasing.
/// </summary>
public static class ControlHints
{
    /// <summary>
    /// Keyboard hints name the bound keys in every case; only the gamepad has a separate phrasing
    /// for default bindings.
    /// </summary>
    public static string ChangeLanesOn(Texts t, InputDevice device, Bindings b)
    {
        // Arms are tried in order, so the guarded gamepad arm must stay above the plain one, which
        // would otherwise take every gamepad. Both directions have to be on their defaults: with
        // only Left rebound, the hint names both buttons rather than mixing the D-pad phrasing
        // with a button name.
        return device switch
        {
            InputDevice.Keyboard => t.T($"Appuie sur {HintKeys(t, b, GameAction.Left)} ou {HintKeys(t, b, GameAction.Right)}\npour changer de voie",
                $"Press {HintKeys(t, b, GameAction.Left)} or {HintKeys(t, b, GameAction.Right)}\nto change lanes"),
            InputDevice.Gamepad when b.IsDefault(GameAction.Left, true) && b.IsDefault(GameAction.Right, true) =>
                t.T("Pousse la croix ou le stick ← ou →\npour changer de voie", "Push the D-pad or the stick ← or →\nto change lanes"),
            InputDevice.Gamepad => t.T($"Appuie sur {HintPad(t, b, GameAction.Left)} ou {HintPad(t, b, GameAction.Right)}\npour changer de voie",
                $"Press {HintPad(t, b, GameAction.Left)} or {HintPad(t, b, GameAction.Right)}\nto change lanes"),
            InputDevice.Mouse => t.T("Glisse la souris à gauche ou à droite\npour changer de voie", "Drag the mouse left or right\nto change lanes"),
            _ => t.T("Glisse à gauche ou à droite\npour changer de voie", "Swipe left or right\nto change lanes"),
        };
    }

    /// <summary>
    /// The hand-written gamepad text names A and ↑ together, so it is used only while Jump keeps
    /// its default gamepad binding; after a rebind HintPad supplies the name.
    /// </summary>
    public static string JumpOn(Texts t, InputDevice device, Bindings b)
    {
        // The last arm is the swipe wording, which also serves any device not listed above it.
        return device switch
        {
            InputDevice.Keyboard => t.T($"Appuie sur {HintKeys(t, b, GameAction.Jump)} pour sauter\npar-dessus les bancs",
                $"Press {HintKeys(t, b, GameAction.Jump)} to jump\nover the benches"),
            InputDevice.Gamepad when b.IsDefault(GameAction.Jump, true) =>
                t.T("Appuie sur A ou pousse ↑ pour sauter\npar-dessus les bancs", "Press A or push ↑ to jump\nover the benches"),
            InputDevice.Gamepad => t.T($"Appuie sur {HintPad(t, b, GameAction.Jump)} pour sauter\npar-dessus les bancs",
                $"Press {HintPad(t, b, GameAction.Jump)} to jump\nover the benches"),
            InputDevice.Mouse => t.T("Glisse la souris vers le haut pour sauter\npar-dessus les bancs", "Drag the mouse up to jump\nover the benches"),
            _ => t.T("Glisse vers le haut pour sauter\npar-dessus les bancs", "Swipe up to jump\nover the benches"),
        };
    }

    /// <summary>
    /// Works as JumpOn does, with Roll's own binding deciding the gamepad phrasing: rebinding Jump
    /// leaves this hint as it was.
    /// </summary>
    public static string RollOn(Texts t, InputDevice device, Bindings b)
    {
        // The true given to IsDefault asks about the gamepad binding, so a changed key on the
        // keyboard does not affect the choice between the two gamepad arms.
        return device switch
        {
            InputDevice.Keyboard => t.T($"Appuie sur {HintKeys(t, b, GameAction.Roll)} pour rouler\nsous les portiques",
                $"Press {HintKeys(t, b, GameAction.Roll)} to roll\nunder the arches"),
            InputDevice.Gamepad when b.IsDefault(GameAction.Roll, true) => t.T("Pousse ↓ pour rouler\nsous les portiques", "Push ↓ to roll\nunder the arches"),
            InputDevice.Gamepad => t.T($"Appuie sur {HintPad(t, b, GameAction.Roll)} pour rouler\nsous les portiques",
                $"Press {HintPad(t, b, GameAction.Roll)} to roll\nunder the arches"),
            InputDevice.Mouse => t.T("Glisse la souris vers le bas pour rouler\nsous les portiques", "Drag the mouse down to roll\nunder the arches"),
            _ => t.T("Glisse vers le bas pour rouler\nsous les portiques", "Swipe down to roll\nunder the arches"),
        };
    }

    /// <summary>The how-to-play lines about the controls, then what every device shares.</summary>
    public static string HowToPlayOn(Texts t, InputDevice device, Bindings b)
    {
        // The shared advice is added to the result of the whole switch, not just to its last arm.
        // Each arm therefore has to end with a line break, or the advice would run on from the
        // last control.
        return device switch
        {
            InputDevice.Keyboard => KeyboardHowTo(t, b),
            InputDevice.Gamepad => PadHowTo(t, b),
            InputDevice.Mouse => t.T(
                "Comment jouer\nGlisse la souris à gauche / droite : changer de voie\nVers le haut : sauter\nVers le bas : roulade (en l'air : plonger)\nBouton II : pause\n",
                "How to play\nDrag the mouse left / right: change lanes\nDrag up: jump\nDrag down: roll (in the air: dive)\nThe II button: pause\n"),
            _ => t.T(
                "Comment jouer\nGlisse à gauche / droite : changer de voie\nGlisse vers le haut : sauter\nGlisse vers le bas : roulade (en l'air : plonger)\n",
                "How to play\nSwipe left / right: change lanes\nSwipe up: jump\nSwipe down: roll (in the air: dive)\n"),
        } + t.T("Saute sur les trampolines pour monter d'étage :\nplus tu es haut, plus tu marques !",
            "Bounce on the trampolines to climb floors:\nthe higher you run, the more you score!");
    }

    /// <summary>
    /// Needs no test for defaults, since the bound keys are named whether or not they were changed.
    /// </summary>
    private static string KeyboardHowTo(Texts t, Bindings b)
    {
        // Names are fetched once and used in both languages, as the French and English strings are
        // both built before T is called.
        string left = HintKeys(t, b, GameAction.Left), right = HintKeys(t, b, GameAction.Right), jump = HintKeys(t, b, GameAction.Jump),
            roll = HintKeys(t, b, GameAction.Roll), pause = HintKeys(t, b, GameAction.Pause), back = HintKeys(t, b, GameAction.Back);
        // Back pauses a run too: a back key of its own is named beside the pause key.
        var backToo = back == pause ? "" : "   •   " + back + t.T(" : retour", ": back");
        // The back part sits on the pause line: with P for pause and Esc for back, the English
        // line reads "P: pause   •   Esc: back"; with Esc for both it is just "Esc: pause".
        return t.T($"Comment jouer\n{left} / {right} : changer de voie\n{jump} : sauter\n{roll} : roulade (en l'air : plonger)\n{pause} : pause{backToo}\n",
            $"How to play\n{left} / {right}: change lanes\n{jump}: jump\n{roll}: roll (in the air: dive)\n{pause}: pause{backToo}\n");
    }

    /// <summary>
    /// Each action is tested on its own, so a player who rebinds only Jump still reads the usual
    /// D-pad and ↓ wording for the others.
    /// </summary>
    private static string PadHowTo(Texts t, Bindings b)
    {
        // Left and Right share one line, so a change to either switches the pair to button names.
        var lanes = b.IsDefault(GameAction.Left, true) && b.IsDefault(GameAction.Right, true)
            ? t.T("Croix ou stick ← / →", "D-pad or stick ← / →")
            : HintPad(t, b, GameAction.Left) + " / " + HintPad(t, b, GameAction.Right);
        var jump = b.IsDefault(GameAction.Jump, true) ? t.T("A ou ↑", "A or ↑") : HintPad(t, b, GameAction.Jump);
        // The arrow reads the same in both languages and so does not go through T.
        var roll = b.IsDefault(GameAction.Roll, true) ? "↓" : HintPad(t, b, GameAction.Roll);
        // Pause and back have no hand-written default wording: their names come from HintPad in
        // every case, and both are listed without comparing them.
        string pause = HintPad(t, b, GameAction.Pause), back = HintPad(t, b, GameAction.Back);
        return t.T($"Comment jouer\n{lanes} : changer de voie\n{jump} : sauter\n{roll} : roulade (en l'air : plonger)\n{pause} : pause   •   {back} : retour\n",
            $"How to play\n{lanes}: change lanes\n{jump}: jump\n{roll}: roll (in the air: dive)\n{pause}: pause   •   {back}: back\n");
    }
}
