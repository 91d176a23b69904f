namespace Marlova.Simulation.Runs;

/// <summary>One gesture of the player per frame; the values are stable integers.</summary>
public enum Swipe
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
