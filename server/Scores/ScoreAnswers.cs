using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marlova.Server.Scores;

/// <summary>The answer to a submitted score; rank and score only when accepted, reason only when not.</summary>
public sealed record SubmitAnswer(
    [property: JsonPropertyName("accepted")] bool Accepted,
    [property: JsonPropertyName("score"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Score = null,
    [property: JsonPropertyName("rank"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Rank = null,
    [property: JsonPropertyName("reason"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason = null);

public sealed record BoardLine(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("you")] bool You,
    // The run to watch at /runs/{id}; absent when the line keeps no recording (one longer than the board keeps, or a
    // daily line below the day's top).
    [property: JsonPropertyName("run"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Run = null);

public sealed record BoardPlace(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("score")] int Score);

/// <summary>Today's daily run as the site decided it: its day and its track's seed.</summary>
public sealed record DailyTrack(
    [property: JsonPropertyName("date")] string Date,
    [property: JsonPropertyName("seed")] int Seed);

/// <summary>
/// One board's best lines, the asking installation's own place on it (null when it has none), and today's daily
/// track, which the game reads with the board.
/// </summary>
public sealed record BoardAnswer(
    [property: JsonPropertyName("board")] string Board,
    [property: JsonPropertyName("date")] string? Date,
    [property: JsonPropertyName("entries")] IReadOnlyList<BoardLine> Entries,
    [property: JsonPropertyName("you")] BoardPlace? You,
    [property: JsonPropertyName("daily")] DailyTrack Daily);

/// <summary>The error of a leaderboard request a field of which is refused.</summary>
public sealed record BoardError([property: JsonPropertyName("error")] string Error);

public static class ScoreJson
{
    /// <summary>Names as written above, nulls written out (the game reads "you": null), nothing else implied.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
