using Engine.Context;
using Marlova.Rendering;
using Marlova.UI;

namespace Marlova.Game;

/// <summary>What the game tells its host about itself: its name, data folder, portrait window and log prefix.</summary>
public static class GameHost
{
    /// <summary>Every log line of the game, the engine's own included, starts with this.</summary>
    public const string LogPrefix = "[Marlova] ";

    public static readonly HostOptions Options = new()
    {
        Title = "Marlova",
        LaunchCommand = "./play.sh",
        DataFolderName = "marlova",
        LogPrefix = LogPrefix,
        // A phone held upright.
        AspectWidth = 9,
        AspectHeight = 16,
        MinShortSide = 270,
        Materials = GameMaterials.Properties,
        // The menu's sky at the hour a session starts, behind the title while the first world is built.
        LoadingSkyTop = new(0.40f, 0.64f, 1f),
        LoadingSkyHorizon = new(0.84f, 0.87f, 0.90f),
        Icon = () => UiKit.MakeIcon(UiKit.IconSize),
    };
}
