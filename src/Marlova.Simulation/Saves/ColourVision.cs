namespace Marlova.Simulation.Saves;

/// <summary>The colour-vision deficiency the palette of pickups, bars and hazards is shifted for.</summary>
public enum ColourVision
{
    Off,
    Deuteranopia,
    Protanopia,
    Tritanopia,
}
