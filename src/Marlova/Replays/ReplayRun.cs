/*
 * Turns a recording into one of three result codes: a missing or unplayable one logs an error, a
 * played one prints its summary to the console.
 */
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Replays;

namespace Marlova.Replays;

/// <summary>"-replay FILE -headless": plays a recording as fast as the machine goes and says whether it matches.</summary>
public static class ReplayRun
{
    public const int ExitMatch = 0;
    public const int ExitRefused = 2;
    public const int ExitMismatch = 3;

    public static int Headless(string path)
    {
        var bytes = RecordingStore.Read(path);
        if (bytes == null)
        {
            Log.Error(GameHost.LogPrefix + "cannot replay " + path + ": no such recording");
            return ExitRefused;
        }
        var outcome = Replay.Play(bytes);
        // Match counts only once Played holds, so a recording that cannot be played returns 2,
        // while one that plays but differs returns 3.
        if (!outcome.Played)
        {
            Log.Error(GameHost.LogPrefix + "cannot replay " + path + ": " + outcome.Error);
            return ExitRefused;
        }
        Console.WriteLine(outcome.Summary);
        return outcome.Match ? ExitMatch : ExitMismatch;
    }
}
