/*
 * Turns a mission's kind and target into one sentence for the player. The kind picks a French or
 * English template, then string.Format puts the target in: Coins with a target of 50 reads
 * "Collect 50 coins" in English. Both forms of the target are passed for every kind, though only
 * ScoreInRun's template takes the grouped one. A kind without a template shows its bare target.
 */
using System.Globalization;
using Marlova.Simulation.Rules;

namespace Marlova.Core;

/// <summary>A mission's text in the chosen language.</summary>
public static class MissionTexts
{
    /// <summary>
    /// Lets callers write mission.TextIn(t) as if Mission declared it. Nothing is cached, so a call
    /// after a language change gives the new language.
    /// </summary>
    extension(Mission mission)
    {
        /// <summary>The mission in the game's language with its target filled in.</summary>
        public string TextIn(Texts t) =>
            string.Format(CultureInfo.InvariantCulture, Template(mission.Kind, t), mission.Target, Thousands.Group(mission.Target, t.English));
    }

    // {0} is the target, {1} the target grouped by thousands.
    private static string Template(MissionKind k, Texts t) => k switch
    {
        MissionKind.Coins => t.T("Ramasse {0} pièces", "Collect {0} coins"),
        MissionKind.CoinsInRun => t.T("Ramasse {0} pièces en une course", "Collect {0} coins in one run"),
        MissionKind.DistanceInRun => t.T("Cours {0} m en une course", "Run {0} m in one run"),
        MissionKind.FloorInRun => t.T("Atteins l'étage {0}", "Reach floor {0}"),
        MissionKind.ScoreInRun => t.T("Marque {1} points en une course", "Score {1} points in one run"),
        MissionKind.Jumps => t.T("Saute {0} fois", "Jump {0} times"),
        MissionKind.Rolls => t.T("Fais {0} roulades", "Roll {0} times"),
        MissionKind.Pads => t.T("Prends {0} trampolines", "Use {0} trampolines"),
        MissionKind.NearMisses => t.T("Frôle {0} obstacles", "Dodge {0} obstacles at the last moment"),
        MissionKind.PowerUps => t.T("Attrape {0} bonus", "Grab {0} power-ups"),
        MissionKind.Gems => t.T("Trouve {0} gemmes", "Find {0} gems"),
        _ => "{0}",
    };
}
