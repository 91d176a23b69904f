using System.Buffers.Binary;
using System.Security.Cryptography;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Server.Scores;

/// <summary>
/// Judges one recording: read, checked for what a replay cannot see (cut short, started partway, a daily run on the
/// wrong track or day), then played with the game's own simulation, which must reach exactly the end it states.
/// Pure but for the clock; called on a replay worker.
/// </summary>
public sealed class ScoreRules(ScoreSettings settings, TimeProvider clock, DailySeeds? seeds = null)
{
    private readonly DailySeeds _seeds = seeds ?? DailySeeds.ByDate;

    /// <summary>Frames a second no display reaches (the fastest show a few hundred).</summary>
    public const int MaxFramesPerSecond = 1000;

    /// <summary>
    /// What a recording costs to replay, known from its header: a step per frame and per motor sub-step its
    /// simulated time holds. Replay time follows it closely, so budgets and limits are counted in it.
    /// </summary>
    public static long CostOf(Recording r) =>
        r.FrameCount + (long)Math.Ceiling(r.Ticks * FrameTicks.Seconds / PlayerMotor.SubStep);

    /// <summary>
    /// The checks that need no replay: the file read, whole, from the start of its track, its frame rate and length
    /// within what any real run stays under, a daily run on its day's track. Null when it passes, with the recording.
    /// </summary>
    public ScoreVerdict? Inspect(byte[] bytes, out Recording? recording)
    {
        recording = null;
        if (bytes.Length == 0) return ScoreVerdict.Refused("the request holds no recording");
        var r = RecordingFile.TryRead(bytes, out var error);
        if (r == null) return ScoreVerdict.Refused(error);
        var run = Fingerprint(r);
        if (r.Start.Build != settings.Build) return ScoreVerdict.Refused("it was recorded by build " + r.Start.Build + ", this is build " + settings.Build, run);
        if (r.Trimmed) return ScoreVerdict.Refused("the recording was cut short and does not hold the whole run", run);
        // A slowed run keeps the rules but not the pace the boards compare: the game keeps it for the player alone.
        if (r.Start.Slowed) return ScoreVerdict.Refused("it was played slowed to " + r.Start.SpeedPercent + " %, and the boards count only runs at full speed", run);
        if (r.Start.StartZ != 0f) return ScoreVerdict.Refused("it started partway along the track, not at its start", run);
        // Frames of no time cost a replay as much as real ones: a stream of them would hold a worker for nothing.
        if (r.FrameCount > r.Ticks * MaxFramesPerSecond / (long)FrameTicks.PerSecond + MaxFramesPerSecond)
            return ScoreVerdict.Refused("its frames come faster than any display shows them", run);
        if (r.Ticks > (long)(settings.MaxPlaySeconds * FrameTicks.PerSecond))
            return ScoreVerdict.Refused(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "it lasts {0:0} s of play, more than the {1:0} s a replay may take", r.Ticks * FrameTicks.Seconds, settings.MaxPlaySeconds), run);
        if (!DealtAtItsLevel(r.Start))
            return ScoreVerdict.Refused("its missions are not the ones its mission level deals", run);
        var day = r.Start.Day;
        if (day != 0)
        {
            var today = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime);
            var yesterday = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime.AddDays(-1));
            if (day != today && day != yesterday)
                return ScoreVerdict.Refused("it is the daily run of " + DayText(day) + ", and only today's and yesterday's daily runs count", run);
            if (r.Start.Seed != _seeds.SeedOf(day))
                return ScoreVerdict.Refused("its track is not the daily run of " + DailyRun.Text(day), run);
            if (!r.Start.StartsFromDailyRules())
                return ScoreVerdict.Refused("a daily run starts from mission level 0 with no upgrade, and this one does not", run);
        }
        recording = r;
        return null;
    }

    /// <summary>
    /// Whether the start's missions are those the game deals at its mission level (the same three at a level for
    /// everyone), with their targets: a mission no deal gives (an easy target) would level up the run by itself.
    /// A start with no missions yet (a new save) has none to level up with.
    /// </summary>
    public static bool DealtAtItsLevel(RunStart start)
    {
        if (start.MissionKinds.Length == 0) return true;
        var dealt = new MissionState { Level = start.MissionLevel };
        dealt.Deal();
        if (start.MissionKinds.Length != dealt.Active.Length) return false;
        for (var i = 0; i < start.MissionKinds.Length; i++)
        {
            var m = Array.Find(dealt.Active, d => d.Kind == start.MissionKinds[i]);
            if (m == null || m.Target != start.MissionTargets[i]) return false;
        }
        return true;
    }

    public const string MismatchReason = "its replay does not end with the figures it states";

    /// <summary>
    /// Whether a start's claims are covered by what the install's own replayed runs proved: its mission level no
    /// higher than the levels they went up, its upgrades bought with no more coins than they picked up. Null when
    /// covered, else why not.
    /// </summary>
    public static string? Uncovered(ScoreVerdict v, InstallProof proof)
    {
        if (v.StartMissionLevel > proof.Level)
            return "it starts at mission level " + v.StartMissionLevel + ", and this install's runs sent here reached level " + proof.Level;
        long cost = 0;
        foreach (var level in v.Upgrades)
            for (var l = 0; l < level && l < SaveData.UpgradeCosts.Length; l++) cost += SaveData.UpgradeCosts[l];
        if (cost > proof.Coins)
            return "its upgrades cost " + cost + " coins, and this install's runs sent here picked up " + proof.Coins;
        return null;
    }

    public ScoreVerdict Judge(byte[] bytes, CancellationToken cancellation)
    {
        if (Inspect(bytes, out var recording) is { } refused) return refused;
        var run = Fingerprint(recording!);
        var watch = new RunWatch();
        var outcome = Replay.Play(recording!, settings.Build, settings.MaxPlaySeconds, cancellation, watch.Attach);
        if (outcome.Cancelled) return ScoreVerdict.TooBusy;
        if (!outcome.Played) return ScoreVerdict.Refused(outcome.Error, run);
        var end = outcome.Figures!;
        if (!outcome.Match)
            return ScoreVerdict.Refused(MismatchReason, run) with { Replayed = true, WholeScore = end.Score };
        var start = recording!.Start;
        return new ScoreVerdict
        {
            Accepted = true,
            Replayed = true,
            Score = watch.RankedScore(end),
            Distance = watch.RankedDistance(end),
            Floor = watch.RankedFloor(end),
            WholeScore = end.Score,
            Day = start.Day,
            Fingerprint = run,
            RunKey = watch.Key(start, end),
            Ended = end.Crashed,
            Coins = end.Coins,
            EndMissionLevel = end.MissionLevel,
            StartMissionLevel = start.MissionLevel,
            Upgrades = (int[])start.Upgrades.Clone(),
        };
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
