using System.Globalization;
using System.Text.Json;
using Marlova.Simulation.Rules;

namespace Marlova.Core;

/// <summary>
/// The site's answers about the world ranking, read strictly: whatever a server sends ends up on the player's screen,
/// so a reply off the agreed shape in any detail (a wrong type, too many entries, an over-long or odd name, a rank
/// or score out of order) is refused whole and the game shows its example board instead.
/// </summary>
public static class BoardReply
{
    public const string BoardPath = "/leaderboard";
    public const string ScoresPath = "/scores";
    /// <summary>A kept run's recording is fetched at this path followed by its id.</summary>
    public const string RunsPath = "/runs/";
    /// <summary>The largest run id read: the largest whole number a JSON reader anywhere keeps exact.</summary>
    public const long MaxRunId = (1L << 53) - 1;
    /// <summary>The longest name shown; the site's names are a few syllables and two digits.</summary>
    public const int MaxNameLength = 20;
    /// <summary>A rank past this is no board of this game's size; the rank label is sized for it.</summary>
    public const int MaxRank = 99_999_999;
    /// <summary>The longest refusal reason kept for the log.</summary>
    public const int MaxReasonLength = 200;

    /// <summary>One board as the site sent it: its lines in order (ranks from the site) and the player's own place.</summary>
    public sealed class Page
    {
        public List<LeaderboardEntry> Entries = [];
        /// <summary>The player's rank and best on this board; 0 when the player has no score there.</summary>
        public int YouRank;
        public int YouScore;
        /// <summary>The day of a daily board (yyyymmdd, its "date"); 0 for the all-time board or a "date" not in that form.</summary>
        public int Day;
        /// <summary>Today's daily run as the site decided it (yyyymmdd and seed); 0 when the reply has none.</summary>
        public int DailyDay;
        public int DailySeed;
    }

    /// <summary>The site's answer to a score sent: accepted with the score the replay gave and the rank it makes.</summary>
    public sealed class Verdict
    {
        public bool Accepted;
        public int Score;
        public int Rank;
        public string Reason = "";
    }

    /// <summary>
    /// The board in a "/leaderboard" reply of the board asked for, with at most <paramref name="maxEntries"/> lines;
    /// null when the reply is anything else. Keys the game does not know are left alone.
    /// </summary>
    public static Page? ParseBoard(string? json, string board, int maxEntries)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("board", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() != board) return null;
            if (root.TryGetProperty("date", out var date) && date.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return null;
            var boardDay = date.ValueKind == JsonValueKind.String ? DayOf(date.GetString()!) : 0;
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return null;
            if (entries.GetArrayLength() > maxEntries) return null;

            var page = new Page { Day = boardDay };
            if (root.TryGetProperty("you", out var you) && you.ValueKind != JsonValueKind.Null)
            {
                if (you.ValueKind != JsonValueKind.Object || !Count(you, "rank", 1, MaxRank, out page.YouRank)
                    || !Count(you, "score", 0, int.MaxValue, out page.YouScore)) return null;
            }
            // Today's track, when the site tells it: a day in its form and a seed; anything else is no board.
            if (root.TryGetProperty("daily", out var daily) && daily.ValueKind != JsonValueKind.Null)
            {
                if (daily.ValueKind != JsonValueKind.Object || !daily.TryGetProperty("date", out var day) || day.ValueKind != JsonValueKind.String
                    || !daily.TryGetProperty("seed", out var seed) || seed.ValueKind != JsonValueKind.Number || !seed.TryGetInt32(out page.DailySeed)) return null;
                page.DailyDay = DayOf(day.GetString()!);
                if (page.DailyDay == 0) return null;
            }
            int lastRank = 0, lastScore = int.MaxValue;
            var marked = false;
            foreach (var e in entries.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !Count(e, "rank", 1, MaxRank, out var rank)
                    || !Count(e, "score", 0, int.MaxValue, out var score)) return null;
                if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || !IsName(n.GetString())) return null;
                if (!e.TryGetProperty("you", out var mine) || mine.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
                // Best first: a rank never goes back and a score never goes up down the list.
                if (rank < lastRank || score > lastScore) return null;
                lastRank = rank;
                lastScore = score;
                var isYou = mine.GetBoolean();
                if (isYou)
                {
                    // One line is the player's, and it says what "you" says.
                    if (marked || rank != page.YouRank || score != page.YouScore) return null;
                    marked = true;
                }
                page.Entries.Add(new LeaderboardEntry(n.GetString()!, score, isYou) { Rank = rank, Run = RunOf(e) });
            }
            // A player ranked within the lines sent must be one of them; one further down stands below them all.
            if (page.YouRank > 0 && !marked && (page.YouRank <= lastRank || page.YouScore > lastScore)) return null;
            return page;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The verdict in a "/scores" reply: "accepted" true with a score and rank, or false with a reason (empty when
    /// none came); null when the reply is not that.
    /// </summary>
    public static Verdict? ParseVerdict(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("accepted", out var accepted) || accepted.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            var v = new Verdict { Accepted = accepted.GetBoolean() };
            if (v.Accepted)
                return Count(root, "score", 0, int.MaxValue, out v.Score) && Count(root, "rank", 1, MaxRank, out v.Rank) ? v : null;
            if (root.TryGetProperty("reason", out var reason))
            {
                if (reason.ValueKind != JsonValueKind.String) return null;
                v.Reason = Printable(reason.GetString() ?? "");
            }
            return v;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A name the board shows: 1 to 20 letters, digits, spaces, '-', '_' or '.', not blank.</summary>
    public static bool IsName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>"2026-12-25" as 20261225; 0 when the text is not a calendar day in that form.</summary>
    public static int DayOf(string text) =>
        text.Length == 10 && DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at)
            ? at.Year * 10000 + at.Month * 100 + at.Day
            : 0;

    /// <summary>The day as the site writes it: 20261225 as "2026-12-25".</summary>
    public static string DayText(int day) =>
        (day / 10000).ToString("0000", CultureInfo.InvariantCulture) + "-" + (day / 100 % 100).ToString("00", CultureInfo.InvariantCulture)
        + "-" + (day % 100).ToString("00", CultureInfo.InvariantCulture);

    // A line's run id, only for watching: one that is missing, null or not a whole number in [1, MaxRunId] leaves the
    // line without a run instead of refusing a board that is fine to show.
    private static long RunOf(JsonElement line) =>
        line.TryGetProperty("run", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var id) && id is >= 1 and <= MaxRunId ? id : 0;

    // An integer key in [min, max]; a fraction, a text or a missing key is not one.
    private static bool Count(JsonElement o, string key, int min, int max, out int value)
    {
        value = 0;
        return o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max;
    }

    // The reason goes into the log on one line: control characters become spaces and its length is capped.
    private static string Printable(string text)
    {
        var chars = text.Length > MaxReasonLength ? text.ToCharArray(0, MaxReasonLength) : text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars).Trim();
    }
}
