namespace Marlova.Simulation.Track.Generator;

/// <summary>A reserved interval of one lane on one floor where no obstacle may stand.</summary>
/// <param name="EndOf">For a fall zone: the surface whose end it protects.</param>
/// <param name="ForPad">The zone keeps the lane free for a future entrance.</param>
public readonly record struct ClearZone(int Floor, int Lane, float Z0, float Z1, Surface? EndOf, bool ForPad);
