using Marlova.Core;

namespace Marlova.Rendering;

/// <summary>
/// The look of this launch: the sunny Riviera town, or the older plain look of flat coloured slabs.
/// Chosen once at start-up. The mesh builders are handed the look by who makes them; the palette's interface
/// colours still read the running game's here.
/// </summary>
public static class Theme
{
    /// <summary>The running game's look.</summary>
    public static bool Riviera
    {
        get => GameSettings.Current.Riviera;
        set => GameSettings.Current.Riviera = value;
    }
}
