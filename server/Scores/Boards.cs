using System.Globalization;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Scores;

/// <summary>
/// A board is kept under one number: 0 for the all-time board, the day as yyyymmdd for a daily run's board.
/// </summary>
public static class Boards
{
    public const int All = 0;
    public const string AllName = "all";
    public const string DailyName = "daily";
    public const int DefaultTop = 50;
    public const int MaxTop = 100;

    /// <summary>"2026-12-25" as 20261225, or 0 when the text is not exactly a calendar date in that form.</summary>
    public static int ParseDate(string text)
    {
        if (text.Length != 10 || !DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            return 0;
        return DailyRun.DayOf(date);
    }
}

/// <summary>A leaderboard request's fields, each checked: the board's number, how many lines, whose rank.</summary>
public sealed record BoardQuery(int Board, int Top, string? Install)
{
    /// <summary>The query, or null with the reason one of its fields is refused.</summary>
    public static BoardQuery? Parse(string? board, string? date, string? top, string? install, int today, out string error)
    {
        error = "";
        var number = Boards.All;
        switch (board)
        {
            case null or Boards.AllName:
                if (date != null && Boards.ParseDate(date) == 0) return Fail("date must be a day written YYYY-MM-DD", out error);
                break;
            case Boards.DailyName:
                number = date == null ? today : Boards.ParseDate(date);
                if (number == 0) return Fail("date must be a day written YYYY-MM-DD", out error);
                break;
            default:
                return Fail("board must be all or daily", out error);
        }
        var lines = Boards.DefaultTop;
        if (top != null && (top.Length > 3 || !int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out lines)
                || lines is < 1 or > Boards.MaxTop))
            return Fail("top must be a whole number from 1 to " + Boards.MaxTop, out error);
        if (install != null && !ReportFormat.IsInstallId(install)) return Fail("install must be 12 lower-case hexadecimal digits", out error);
        return new BoardQuery(number, lines, install);
    }

    private static BoardQuery? Fail(string why, out string error)
    {
        error = why;
        return null;
    }
}
