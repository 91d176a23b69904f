namespace Marlova.Simulation.Saves;

/// <summary>Who the daily run's ghost is: the player's own best attempt of the day, the world's best of the day, or nobody.</summary>
public enum GhostChoice
{
    OwnBest,
    WorldBest,
    Off,
}
