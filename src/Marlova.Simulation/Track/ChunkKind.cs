namespace Marlova.Simulation.Track;

/// <summary>The obstacle patterns the level generator lays; counted per generator for tools and tests.</summary>
public enum ChunkKind
{
    Coins, Rows, MixedRows, Zigzag, Slalom, Ruins, ColumnTrap, Pillars, Narrows, Gap, Flatcars, Terrace,
    TrainWall, Stagger, Corridor, RoofRun, RoofHop, LongLane, Stairs, Oncoming, Convoy, Showroom, ShortStretch,
}
