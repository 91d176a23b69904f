namespace Marlova.Simulation.Runs;

/// <summary>What the heads-up display shows of a run, once per simulated frame.</summary>
/// <param name="Score">The score, rounded down.</param>
/// <param name="Coins">Coins of the run not yet banked.</param>
/// <param name="Floor">The floor the runner is on.</param>
/// <param name="Multiplier">The score multiplier.</param>
public readonly record struct HudFigures(int Score, int Coins, int Floor, int Multiplier);
