namespace Marlova.Simulation.Track.Generator;

/// <summary>One floor stretch being planned.</summary>
public sealed class Surface
{
    public int Floor;
    /// <summary>First and last lane, inclusive.</summary>
    public int A, B;
    /// <summary>Start and end along z; Z1 is +∞ for an endless surface.</summary>
    public float Z0, Z1;
    /// <summary>How far it has been filled with chunks and entrances; the next chunk starts here.</summary>
    public float FillZ;
    /// <summary>Where the next entrance is attempted; +∞ for none.</summary>
    public float NextEntrance;
    /// <summary>The furthest end of an oncoming vehicle's track on it (0 when none).</summary>
    public float TrackEnd;
    /// <summary>Lane kept free for the next entrance; −1 when none.</summary>
    public int ReservedLane = -1;
    /// <summary>How far it has been checked for long empty stretches.</summary>
    public float CheckedZ;
    /// <summary>Stretches of a lane where the floor is missing.</summary>
    public readonly List<(int Lane, float Z0, float Z1)> Holes = [];
    /// <summary>Stretches of a lane closed by a Wall, Pillar or Column (planned or moving).</summary>
    public readonly List<(int Lane, float Z0, float Z1)> Walls = [];

    public int Width => B - A + 1;
    public bool Has(int lane) => A <= lane && lane <= B;
    public bool Endless => float.IsPositiveInfinity(Z1);
}
