using System.Globalization;
using Marlova.Simulation.Rules;

namespace Marlova.Core;

/// <summary>A mission's text in the chosen language.</summary>
public static class MissionTexts
{
    extension(Mission mission)
    {
        /// <summary>The mission in the chosen language with its target filled in.</summary>
        public string Text => string.Format(CultureInfo.InvariantCulture, Template(mission.Kind), mission.Target, Thousands.Group(mission.Target));
    }

    // {0} is the target, {1} the target grouped by thousands.
    private static string Template(MissionKind k) => k switch
    {
        MissionKind.Coins => Loc.T("Ramasse {0} pièces", "Collect {0} coins"),
        MissionKind.CoinsInRun => Loc.T("Ramasse {0} pièces en une course", "Collect {0} coins in one run"),
        MissionKind.DistanceInRun => Loc.T("Cours {0} m en une course", "Run {0} m in one run"),
        MissionKind.FloorInRun => Loc.T("Atteins l'étage {0}", "Reach floor {0}"),
        MissionKind.ScoreInRun => Loc.T("Marque {1} points en une course", "Score {1} points in one run"),
        MissionKind.Jumps => Loc.T("Saute {0} fois", "Jump {0} times"),
        MissionKind.Rolls => Loc.T("Fais {0} roulades", "Roll {0} times"),
        MissionKind.Pads => Loc.T("Prends {0} trampolines", "Use {0} trampolines"),
        MissionKind.NearMisses => Loc.T("Frôle {0} obstacles", "Dodge {0} obstacles at the last moment"),
        MissionKind.PowerUps => Loc.T("Attrape {0} bonus", "Grab {0} power-ups"),
        MissionKind.Gems => Loc.T("Trouve {0} gemmes", "Find {0} gems"),
        _ => "{0}",
    };
}
