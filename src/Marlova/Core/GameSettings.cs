using Engine.Context;
using Marlova.Rendering;
using Marlova.Simulation.Saves;

namespace Marlova.Core;

/// <summary>
/// The settings one running game chooses at start-up (language, look, colour vision, what its save may do), kept
/// in that game's engine context so that two games in one process (tests side by side) never share them.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The settings of this game.</summary>
    public static GameSettings Of(EngineContext context) => context.Get<GameSettings>();

    /// <summary>This game's language and its texts.</summary>
    public readonly Texts Texts = new();

    /// <summary>True for English, false for French.</summary>
    public bool English
    {
        get => Texts.English;
        set => Texts.English = value;
    }

    /// <summary>The sunny Riviera town (true) or the plain look.</summary>
    public bool Riviera = true;

    /// <summary>The interface colours of this game's look.</summary>
    public UiColors UiColors => Riviera ? UiColors.Riviera : UiColors.Plain;

    /// <summary>The colour vision the pickups, bars and pads are coloured for; the controller follows the save.</summary>
    public ColourVision Vision;

    /// <summary>Where the interface may draw (tests stand in a screen with a cut-out); null: the whole screen.</summary>
    public Func<(float X, float Y, float Width, float Height)>? SafeArea;
}
