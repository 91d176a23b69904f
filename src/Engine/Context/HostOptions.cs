using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Context;

/// <summary>
/// What a game tells its host about itself: the window's title and shape, the name of its data folder and the
/// prefix of the engine's own log lines. The engine knows none of these by itself.
/// </summary>
public sealed record HostOptions
{
    public static readonly HostOptions Default = new();

    /// <summary>The window's title.</summary>
    public string Title = "Engine";

    /// <summary>The folder under the user's data folder that holds preferences and files ("$XDG_DATA_HOME/name").</summary>
    public string DataFolderName = "engine";

    /// <summary>Put before every message the engine logs, so that they read like the game's own.</summary>
    public string LogPrefix = "";

    /// <summary>The window's shape as width : height; the desktop window keeps to it when it first opens.</summary>
    public int AspectWidth = 16, AspectHeight = 9;

    /// <summary>What the game's materials hand their shaders; the desktop renderer is built for them.</summary>
    public MaterialProperties Materials = new();

    /// <summary>How a person starts the game, for the hint printed when there is no display.</summary>
    public string LaunchCommand = "";

    /// <summary>The smallest window, in pixels along its shorter side.</summary>
    public int MinShortSide = 270;

    /// <summary>
    /// The picture the window shows at once while the game builds its first scene: a sky from top to horizon with the
    /// title over it (the first world takes a few hundred milliseconds to build and compile).
    /// </summary>
    public Color LoadingSkyTop = new(0.25f, 0.45f, 0.8f), LoadingSkyHorizon = new(0.8f, 0.85f, 0.9f);

    /// <summary>Paints the window's icon (called once when the window opens); none when null.</summary>
    public Func<Sprite>? Icon;
}
