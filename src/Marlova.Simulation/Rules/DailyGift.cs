namespace Marlova.Simulation.Rules;

/// <summary>
/// The gift of the day: coins growing with the streak of consecutive days, and a gem every seventh day.
/// Days are counted in the local calendar so the gift follows the player's midnight.
/// </summary>
public sealed class DailyGift
{
    /// <summary>Day number of the last claim (days since 1 January of year 1); −1 for never.</summary>
    public long LastDay = -1;
    /// <summary>Consecutive days claimed.</summary>
    public int Streak;

    /// <summary>Coins for a streak day: 50, 100 … 300 for days 1 to 6, then 500.</summary>
    public static int RewardFor(int streak) => streak < 7 ? 50 * Math.Max(streak, 1) : 500;

    /// <summary>One gem on days 7, 14, 21 …</summary>
    public static int GemsFor(int streak) => streak > 0 && streak % 7 == 0 ? 1 : 0;

    /// <summary>The day number of a local date and time.</summary>
    public static long DayOf(DateTime localNow) => localNow.Ticks / TimeSpan.TicksPerDay;

    /// <summary>
    /// Claims today's gift: its coins, or 0 when already claimed today. The streak grows only on the
    /// day right after the last claim; a missed day, a first claim or a clock set back start it again.
    /// </summary>
    public int Claim(DateTime today)
    {
        var day = DayOf(today);
        if (day == LastDay) return 0;
        Streak = day == LastDay + 1 && LastDay >= 0 ? Saturating.Add(Streak, 1) : 1;
        LastDay = day;
        return RewardFor(Streak);
    }

    /// <summary>Brings a loaded record back within its rules: a day of −1 or later, a streak no longer than the days counted.</summary>
    internal void Repair()
    {
        LastDay = Math.Max(LastDay, -1);
        Streak = (int)Math.Clamp(Streak, 0, Math.Min(LastDay, int.MaxValue - 1L) + 1);
    }
}
