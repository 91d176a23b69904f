/*
 * Covers the daily gift's streak and rewards, and the gem price of continuing a run. A gift
 * remembers only the number of the last claimed day and the streak, so each claim is judged by
 * comparing its day with that number. The tests pass in every date and therefore do not depend on
 * today's.
 */
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class DailyGiftTests
{
    private static readonly DateTime Day0 = new(2026, 3, 1);

    /// <summary>
    /// Midnight of the day with that number, counted from 1 January of year 1 as day 0, so it can
    /// be compared directly with LastDay.
    /// </summary>
    private static DateTime DayNumber(long day) => new(day * TimeSpan.TicksPerDay);

    [Fact]
    public void ConsecutiveDaysGrowTheStreakAndAMissedDayRestartsIt()
    {
        var gift = new DailyGift();
        Assert.Equal(50, gift.Claim(DayNumber(100).AddHours(9)));
        Assert.Equal(100, gift.Claim(DayNumber(101).AddHours(23.9)));
        // Only six minutes after the claim before, yet a new day: the calendar day counts, not 24
        // hours.
        Assert.Equal(150, gift.Claim(DayNumber(102)));
        Assert.Equal(3, gift.Streak);
        // Day 103 was skipped, so the streak is 1 again. A second claim on day 104 then pays 0 and
        // leaves the streak alone.
        Assert.Equal(50, gift.Claim(DayNumber(104).AddHours(1)));
        Assert.Equal(1, gift.Streak);
        Assert.Equal(0, gift.Claim(DayNumber(104).AddHours(20)));
        Assert.Equal(1, gift.Streak);
        Assert.Equal(104, gift.LastDay);
    }

    [Fact]
    public void TheSeventhDayPaysFiveHundredAndAGem()
    {
        var gift = new DailyGift();
        var coins = new List<int>();
        var gems = new List<int>();
        for (var d = 0; d < 15; d++)
        {
            coins.Add(gift.Claim(Day0.AddDays(d).AddHours(12)));
            gems.Add(DailyGift.GemsFor(gift.Streak));
        }
        // Coins grow by 50 a day up to 300, then stay at 500 from the seventh day. The gem comes
        // only when the streak is a multiple of 7, here on days 7 and 14.
        Assert.Equal([50, 100, 150, 200, 250, 300, 500, 500, 500, 500, 500, 500, 500, 500, 500], coins);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1, 0], gems);
        Assert.Equal(15, gift.Streak);
    }

    [Fact]
    public void AClockSetBackRestartsTheStreakAndMovesTheDay()
    {
        var gift = new DailyGift();
        gift.Claim(Day0);
        gift.Claim(Day0.AddDays(1));
        Assert.Equal(50, gift.Claim(Day0.AddDays(-3)));
        Assert.Equal(1, gift.Streak);
        Assert.Equal(DailyGift.DayOf(Day0.AddDays(-3)), gift.LastDay);
        // Back to the right date: not the day after the last claim, so the streak starts again.
        Assert.Equal(50, gift.Claim(Day0.AddDays(1)));
        Assert.Equal(100, gift.Claim(Day0.AddDays(2)));
    }

    [Fact]
    public void DaysAreCountedFromTheLocalDateNotTheTime()
    {
        Assert.Equal(DailyGift.DayOf(new DateTime(2026, 5, 4)), DailyGift.DayOf(new DateTime(2026, 5, 4, 23, 59, 59)));
        Assert.Equal(DailyGift.DayOf(new DateTime(2026, 5, 4)) + 1, DailyGift.DayOf(new DateTime(2026, 5, 5, 0, 0, 1)));
        Assert.Equal(0, DailyGift.DayOf(new DateTime(1, 1, 1, 13, 0, 0)));
        Assert.Equal(739_310, DailyGift.DayOf(new DateTime(2025, 3, 1)));
    }

    /// <summary>
    /// A streak below 1 pays like the first day and gives no gem, although 0 is a multiple of 7.
    /// </summary>
    [Theory]
    [InlineData(-2, 50, 0)]
    [InlineData(0, 50, 0)]
    [InlineData(1, 50, 0)]
    [InlineData(6, 300, 0)]
    [InlineData(7, 500, 1)]
    [InlineData(13, 500, 0)]
    [InlineData(14, 500, 1)]
    [InlineData(21, 500, 1)]
    public void RewardsByStreak(int streak, int coins, int gems)
    {
        Assert.Equal(coins, DailyGift.RewardFor(streak));
        Assert.Equal(gems, DailyGift.GemsFor(streak));
    }

    [Fact]
    public void AFirstClaimStartsAStreakOfOne()
    {
        var gift = new DailyGift();
        // The mark for never claimed has to be -1, since 0 is a real day: with 0, the claim below
        // would look like a second one on the same day and pay nothing.
        Assert.Equal(-1, gift.LastDay);
        Assert.Equal(50, gift.Claim(new DateTime(1, 1, 1)));
        Assert.Equal(1, gift.Streak);
    }

    [Fact]
    public void AStreakAtTheIntegerLimitStaysThereAndStillPays()
    {
        // Wrapping past int.MaxValue would make the streak negative, and a negative streak pays
        // only 50.
        var gift = new DailyGift { LastDay = 100, Streak = int.MaxValue };
        Assert.Equal(500, gift.Claim(DayNumber(101)));
        Assert.Equal(int.MaxValue, gift.Streak);
    }
}

public class ReviveTests
{
    /// <summary>
    /// The price is 2 to the power of the continues used, with negative counts taken as 0. It stops
    /// at 1 &lt;&lt; 30, the largest power of two an int holds; an unchecked 1 &lt;&lt; 40 would
    /// come out as 256, because C# uses only the low five bits of the shift count.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(10, 1024)]
    [InlineData(-3, 1)]
    [InlineData(30, 1 << 30)]
    [InlineData(40, 1 << 30)]
    [InlineData(int.MaxValue, 1 << 30)]
    public void ContinuesDoubleInPrice(int revives, int gems) => Assert.Equal(gems, Revives.GemCost(revives));
}
