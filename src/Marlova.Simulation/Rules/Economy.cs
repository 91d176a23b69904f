namespace Marlova.Simulation.Rules;

/// <summary>Gem prices of continuing a run and the gems the player is given.</summary>
public static class Revives
{
    /// <summary>Gems of a new save.</summary>
    public const int StartingGems = 3;
    /// <summary>Gems for completing a set of three missions.</summary>
    public const int MissionSetGems = 1;
    /// <summary>Seconds of invulnerability after a continue, to get clear of whatever was hit.</summary>
    public const float Grace = 2.5f;

    // Past 2^30 the price would overflow an int; nobody gets there, but the price must stay positive.
    private const int MaxDoublings = 30;

    /// <summary>Gems for the next continue of a run: 1, 2, 4, 8 … doubling with each continue already paid.</summary>
    public static int GemCost(int revivesSoFar) => 1 << Math.Clamp(revivesSoFar, 0, MaxDoublings);
}
