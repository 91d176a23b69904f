using Engine.Context;
using Engine.Input;
using Marlova.Core;

namespace Marlova.UI;

/// <summary>
/// The tutorial's hints and the how-to-play text, naming the controls of the device the player used last: keys on a
/// keyboard, the D-pad, stick and buttons on a gamepad (by position, as every maker places south and east alike),
/// swipes on a touch screen.
/// </summary>
public static class ControlHints
{
    // In the running game's language, for callers that hold no texts of their own.
    private static Texts Current => GameSettings.Of(EngineContext.Current).Texts;
    public static string ChangeLanesOn(InputDevice device) => ChangeLanesOn(Current, device);
    public static string JumpOn(InputDevice device) => JumpOn(Current, device);
    public static string RollOn(InputDevice device) => RollOn(Current, device);
    public static string HowToPlayOn(InputDevice device) => HowToPlayOn(Current, device);

    public static string ChangeLanesOn(Texts t, InputDevice device) => device switch
    {
        InputDevice.Keyboard => t.T("Appuie sur ← ou →\npour changer de voie", "Press ← or →\nto change lanes"),
        InputDevice.Gamepad => t.T("Pousse la croix ou le stick ← ou →\npour changer de voie", "Push the D-pad or the stick ← or →\nto change lanes"),
        InputDevice.Mouse => t.T("Glisse la souris à gauche ou à droite\npour changer de voie", "Drag the mouse left or right\nto change lanes"),
        _ => t.T("Glisse à gauche ou à droite\npour changer de voie", "Swipe left or right\nto change lanes"),
    };

    public static string JumpOn(Texts t, InputDevice device) => device switch
    {
        InputDevice.Keyboard => t.T("Appuie sur ↑ ou Espace pour sauter\npar-dessus les bancs", "Press ↑ or Space to jump\nover the benches"),
        InputDevice.Gamepad => t.T("Appuie sur A ou pousse ↑ pour sauter\npar-dessus les bancs", "Press A or push ↑ to jump\nover the benches"),
        InputDevice.Mouse => t.T("Glisse la souris vers le haut pour sauter\npar-dessus les bancs", "Drag the mouse up to jump\nover the benches"),
        _ => t.T("Glisse vers le haut pour sauter\npar-dessus les bancs", "Swipe up to jump\nover the benches"),
    };

    public static string RollOn(Texts t, InputDevice device) => device switch
    {
        InputDevice.Keyboard => t.T("Appuie sur ↓ pour rouler\nsous les portiques", "Press ↓ to roll\nunder the arches"),
        InputDevice.Gamepad => t.T("Pousse ↓ pour rouler\nsous les portiques", "Push ↓ to roll\nunder the arches"),
        InputDevice.Mouse => t.T("Glisse la souris vers le bas pour rouler\nsous les portiques", "Drag the mouse down to roll\nunder the arches"),
        _ => t.T("Glisse vers le bas pour rouler\nsous les portiques", "Swipe down to roll\nunder the arches"),
    };

    /// <summary>The how-to-play lines about the controls, then what every device shares.</summary>
    public static string HowToPlayOn(Texts t, InputDevice device) => device switch
    {
        InputDevice.Keyboard => t.T(
            "Comment jouer\n← / → : changer de voie\n↑ ou Espace : sauter\n↓ : roulade (en l'air : plonger)\nÉchap : pause\n",
            "How to play\n← / →: change lanes\n↑ or Space: jump\n↓: roll (in the air: dive)\nEscape: pause\n"),
        InputDevice.Gamepad => t.T(
            "Comment jouer\nCroix ou stick ← / → : changer de voie\nA ou ↑ : sauter\n↓ : roulade (en l'air : plonger)\nStart : pause   •   B : retour\n",
            "How to play\nD-pad or stick ← / →: change lanes\nA or ↑: jump\n↓: roll (in the air: dive)\nStart: pause   •   B: back\n"),
        InputDevice.Mouse => t.T(
            "Comment jouer\nGlisse la souris à gauche / droite : changer de voie\nVers le haut : sauter\nVers le bas : roulade (en l'air : plonger)\nBouton II : pause\n",
            "How to play\nDrag the mouse left / right: change lanes\nDrag up: jump\nDrag down: roll (in the air: dive)\nThe II button: pause\n"),
        _ => t.T(
            "Comment jouer\nGlisse à gauche / droite : changer de voie\nGlisse vers le haut : sauter\nGlisse vers le bas : roulade (en l'air : plonger)\n",
            "How to play\nSwipe left / right: change lanes\nSwipe up: jump\nSwipe down: roll (in the air: dive)\n"),
    } + t.T("Saute sur les trampolines pour monter d'étage :\nplus tu es haut, plus tu marques !",
        "Bounce on the trampolines to climb floors:\nthe higher you run, the more you score!");
}
