using Engine.Core;
using Marlova.Game;

namespace Marlova.Player;

/// <summary>The baked run cycle set up with the game: the text asset "RunClips/FastRun" of the assets folder.</summary>
public static class RunStyles
{
    public const string FastRun = "RunClips/FastRun";

    /// <summary>The parsed cycle, or null when the asset is absent or unusable (the runner then runs on its pose alone).</summary>
    public static RunClip? Load()
    {
        var text = HeroFiles.ReadText(FastRun);
        if (text == null) return null;
        var clip = RunClip.Parse(text);
        if (clip == null) Log.Warning(GameHost.LogPrefix + "run clip '" + FastRun + "' has fewer than two usable frames, running without it.");
        return clip;
    }
}
