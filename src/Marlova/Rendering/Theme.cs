using Engine;

namespace Marlova;

/// <summary>
/// The look of this launch: the sunny Riviera town, or the older plain look of flat coloured slabs.
/// Chosen once at start-up, before any mesh is built.
/// </summary>
public static class Theme
{
    /// <summary>The command-line switch that asks for the plain look, matched exactly.</summary>
    public const string ClassicSwitch = "-classic";

    /// <summary>The running game's look.</summary>
    public static bool Riviera
    {
        get => GameSettings.Current.Riviera;
        set => GameSettings.Current.Riviera = value;
    }

    /// <summary>Riviera unless one of the command-line arguments is exactly "-classic".</summary>
    public static void Detect()
    {
        var riviera = true;
        var args = App.Args;
        for (var i = 0; i < args.Count; i++)
            if (string.Equals(args[i], ClassicSwitch, StringComparison.Ordinal)) riviera = false;
        Riviera = riviera;
    }
}
