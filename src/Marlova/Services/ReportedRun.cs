using Engine.Context;
using Marlova.Game;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Replays;

namespace Marlova.Services;

/// <summary>
/// The run in progress that goes with the error reports a game's code logs, so that the crash they report can be
/// replayed. One per game (its engine context): games side by side each report their own run.
/// </summary>
public sealed class ReportedRun
{
    /// <summary>A report's recording is at most this many bytes before base64.</summary>
    public const int MaxRecordingBytes = ReportFormat.MaxRecordingBytes;

    // Set on the game's thread, read on whichever thread logs an error.
    private volatile GameController? _game;

    /// <summary>The reported run of this game.</summary>
    public static ReportedRun Of(EngineContext context) => context.Get<ReportedRun>();

    /// <summary>The game whose run in progress goes with the error reports.</summary>
    public void RecordFrom(GameController game) => _game = game;

    /// <summary>
    /// The run in progress as a recording file in base64, cut to fit <see cref="MaxRecordingBytes"/> (its start kept,
    /// marked as cut), or "" when no run is recorded. Any thread; never throws.
    /// </summary>
    public string Text()
    {
        try
        {
            if (_game is not { } game) return "";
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
