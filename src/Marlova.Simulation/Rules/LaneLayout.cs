namespace Marlova.Simulation.Rules;

/// <summary>
/// How many lanes a track has and where they lie across it. A track has three lanes, or five when the game is
/// launched with "-lanes 5"; a world keeps its own, so a replay of a five-lane run plays five lanes in any game.
/// </summary>
public readonly struct LaneLayout : IEquatable<LaneLayout>
{
    private readonly int _count;

    /// <summary>The layout of that many lanes: five for 5, three for anything else.</summary>
    public LaneLayout(int count) => _count = count == 5 ? 5 : 3;

    public static LaneLayout Three => new(3);

    /// <summary>Lanes of the track, 3 or 5 (a default layout is the three-lane track).</summary>
    public int Count => _count == 0 ? 3 : _count;

    /// <summary>The runner's starting lane, the middle one.</summary>
    public int Center => Count / 2;

    /// <summary>Half the width of the track.</summary>
    public float Edge => Count * Tuning.LaneWidth * 0.5f;

    /// <summary>The rightmost lane.</summary>
    public int Last => Count - 1;

    /// <summary>Whether the lane exists on this track.</summary>
    public bool Has(int lane) => (uint)lane < (uint)Count;

    /// <summary>The lane's centre across the track; lanes count from 0 on the left.</summary>
    public float X(int lane) => (lane - (Count - 1) * 0.5f) * Tuning.LaneWidth;

    public bool Equals(LaneLayout other) => Count == other.Count;
    public override bool Equals(object? obj) => obj is LaneLayout other && Equals(other);
    public override int GetHashCode() => Count;
    public static bool operator ==(LaneLayout a, LaneLayout b) => a.Equals(b);
    public static bool operator !=(LaneLayout a, LaneLayout b) => !a.Equals(b);
    public override string ToString() => Count + " lanes";
}
