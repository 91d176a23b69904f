using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Marlova.Server.Scores;

/// <summary>
/// Judges one recording: read, checked for what a replay cannot see (cut short, started partway, a daily run on the
/// wrong track or day), then played with the game's own simulation, which must reach exactly the end it states.
/// Pure but for the clock; called on a replay worker.
/// </summary>
public sealed class ScoreRules(ScoreSettings settings, TimeProvider clock)
{
    /// <summary>Frames a second no display reaches (the fastest show a few hundred).</summary>
    public const int MaxFramesPerSecond = 1000;

    public ScoreVerdict Judge(byte[] bytes, CancellationToken cancellation)
    {
        if (bytes.Length == 0) return ScoreVerdict.Refused("the request holds no recording");
        var recording = RecordingFile.TryRead(bytes, out var error);
        if (recording == null) return ScoreVerdict.Refused(error);
        var run = Fingerprint(recording);
        if (recording.Trimmed) return ScoreVerdict.Refused("the recording was cut short and does not hold the whole run", run);
        if (recording.Start.StartZ != 0f) return ScoreVerdict.Refused("it started partway along the track, not at its start", run);
        // Frames of no time cost a replay as much as real ones: a stream of them would hold a worker for nothing.
        if (recording.FrameCount > recording.Ticks * MaxFramesPerSecond / (long)FrameTicks.PerSecond + MaxFramesPerSecond)
            return ScoreVerdict.Refused("its frames come faster than any display shows them", run);
        var day = recording.Start.Day;
        if (day != 0)
        {
            var today = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime);
            var yesterday = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime.AddDays(-1));
            if (day != today && day != yesterday)
                return ScoreVerdict.Refused("it is the daily run of " + DayText(day) + ", and only today's and yesterday's daily runs count", run);
            if (recording.Start.Seed != DailyRun.SeedOf(day))
                return ScoreVerdict.Refused("its track is not the daily run of " + DailyRun.Text(day), run);
        }

        var outcome = Replay.Play(recording, settings.Build, settings.MaxPlaySeconds, cancellation);
        if (outcome.Cancelled) return ScoreVerdict.TooBusy;
        if (!outcome.Played) return ScoreVerdict.Refused(outcome.Error, run);
        if (!outcome.Match) return ScoreVerdict.Refused("its replay does not end with the figures it states", run);
        return new ScoreVerdict { Accepted = true, Score = outcome.Figures!.Score, Day = day, Fingerprint = run };
    }

    /// <summary>
    /// What makes a run the same run: its track (seed, lanes, day) and its input. Other fields (the look, the file's
    /// format, the figures it states) can change without making it another run.
    /// </summary>
    public static string Fingerprint(Recording r)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> track = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(track, r.Start.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(track[4..], r.Start.Lanes);
        BinaryPrimitives.WriteInt32LittleEndian(track[8..], r.Start.Day);
        sha.AppendData(track);
        sha.AppendData(r.Frames);
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    // A day out of any calendar is shown as its number rather than as a date it is not.
    private static string DayText(int day) =>
        day is >= 1_00_00 and <= 9999_12_31 && day / 100 % 100 is >= 1 and <= 12 && day % 100 is >= 1 and <= 31
            ? DailyRun.Text(day) : day.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
