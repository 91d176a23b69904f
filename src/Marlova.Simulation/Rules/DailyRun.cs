using System.Globalization;

namespace Marlova.Simulation.Rules;

/// <summary>
/// The daily run: one track a calendar day in UTC, the same for every player.
/// </summary>
public static class DailyRun
{
    /// <summary>The UTC day of an instant as yyyymmdd.</summary>
    public static int DayOf(DateTime utc)
    {
        var d = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    public static int Today => DayOf(DateTime.UtcNow);

    private static int _siteDay, _siteSeed;

    /// <summary>
    /// The track of a day: the one the game's web site told with its board (the site decides each day's track, so
    /// nobody can rehearse it the day before); offline, the date's own seed, which plays but does not rank.
    /// </summary>
    public static int SeedOf(int day) => day != 0 && day == Volatile.Read(ref _siteDay) ? Volatile.Read(ref _siteSeed) : DateSeedOf(day);

    /// <summary>The site told the day's seed (read with its board).</summary>
    public static void UseSiteSeed(int day, int seed)
    {
        Volatile.Write(ref _siteSeed, seed);
        Volatile.Write(ref _siteDay, day);
    }

    /// <summary>
    /// The date's own seed for a day: the date's digits mixed (a 32-bit finaliser) so that neighbouring days get
    /// tracks that have nothing in common.
    /// </summary>
    public static int DateSeedOf(int day)
    {
        var h = (uint)day * 0x9E3779B1u;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)h;
    }

    /// <summary>"2026-12-25" for the day 20261225.</summary>
    public static string Text(int day) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0000}-{1:00}-{2:00}", day / 10000, day / 100 % 100, day % 100);
}
