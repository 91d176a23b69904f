/*
 * Judges the recorded daily run under a clock set to chosen days, to check that it counts on its
 * own day and the next, but neither later nor before its day.
 */
using Marlova.Server.Scores;
using Marlova.Simulation.Replays;

namespace Marlova.Server.Tests.Scores;

public sealed class ScoreRulesTests
{
    private static readonly RecordedRuns Runs = RecordedRuns.Shared;

    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ADailyRunCountsOnItsDayAndTheNext(int daysLater, bool counts)
    {
        var day = Runs.Daily.Start.Day;
        // The day is a number written as year, month, day: 20261225 splits into 2026, 12 and 25.
        // 23:59 UTC tests the last minute of each day.
        var at = new DateTimeOffset(day / 10000, day / 100 % 100, day % 100, 23, 59, 0, TimeSpan.Zero).AddDays(daysLater);
        var rules = new ScoreRules(new ScoreSettings { Build = Runs.Build }, new Clock(at));
        var verdict = rules.Judge(RecordingFile.Write(Runs.Daily), CancellationToken.None);
        Assert.Equal(counts, verdict.Accepted);
        if (counts) Assert.Equal((Runs.Daily.End.Score, day), (verdict.Score, verdict.Day));
        else Assert.Contains("only today's and yesterday's", verdict.Reason);
    }
}
