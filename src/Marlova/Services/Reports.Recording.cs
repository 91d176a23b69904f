using Engine.Context;
using Marlova.Game;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Replays;

namespace Marlova.Services;

// An error report carries the run in progress, so that the crash it reports can be replayed.
public static partial class Reports
{
    /// <summary>A report's recording is at most this many bytes before base64.</summary>
    public const int MaxRecordingBytes = ReportFormat.MaxRecordingBytes;

    // The game whose run goes with the reports of its own code: games side by side each report their own run.
    private sealed class RecordingSlot
    {
        public GameController? Game;
    }

    /// <summary>The game whose run in progress goes with the error reports its code logs.</summary>
    public static void RecordFrom(GameController game) => game.Context.Get<RecordingSlot>().Game = game;

    /// <summary>
    /// The run in progress as a recording file in base64, cut to fit <see cref="MaxRecordingBytes"/> (its start kept,
    /// marked as cut), or "" when no run is recorded. Any thread; never throws.
    /// </summary>
    public static string RecordingText()
    {
        try
        {
            if (EngineContext.Current.Get<RecordingSlot>().Game is not { } game) return "";
            for (var frames = MaxRecordingBytes * 2; frames >= 256; frames /= 2)
            {
                var recording = game.CurrentRecording(frames, recount: true);
                if (recording == null) return "";
                var bytes = RecordingFile.Write(recording);
                if (bytes.Length <= MaxRecordingBytes) return Convert.ToBase64String(bytes);
            }
            return "";
        }
        catch
        {
            // A report goes without its recording rather than not at all.
            return "";
        }
    }
}
