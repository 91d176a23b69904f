/*
 * Renders the sounds with the same code the game plays them from and writes them one by one, so a
 * failure midway leaves the earlier files behind.
 */
using Engine.Core;
using Marlova.Game;

namespace Marlova.Sound;

/// <summary>Writes every effect (named after its <see cref="Sfx"/> value) and "Music.wav" into a folder, for listening.</summary>
public static class AudioDump
{
    /// <summary>
    /// Returns 0 once all is written, 1 when the path or disk refuses; other exceptions reach the
    /// caller.
    /// </summary>
    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var effects = SfxRecipes.Render();
            // Render orders its result by Sfx value, so index 0 becomes "Coin.wav".
            for (var i = 0; i < effects.Length; i++)
                WavFile.Write(Path.Combine(dir, (Sfx)i + ".wav"), effects[i].Samples, Synth.Rate);
            WavFile.Write(Path.Combine(dir, "Music.wav"), MusicLoop.Build(), Synth.Rate);
            Log.Info(GameHost.LogPrefix + "wrote " + (effects.Length + 1) + " sound files to " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(GameHost.LogPrefix + "cannot write the sound files to " + dir + ": " + e.Message);
            return 1;
        }
    }
}
