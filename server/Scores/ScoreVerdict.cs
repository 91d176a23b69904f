namespace Marlova.Server.Scores;

/// <summary>What the server makes of a submitted recording: the score it proved, or why it does not count.</summary>
public sealed record ScoreVerdict
{
    public bool Accepted;
    /// <summary>Not judged: the replay ran out of wall time (or the queue was full); the client should try again later.</summary>
    public bool Busy;
    /// <summary>Why it does not count, one English sentence; empty when accepted.</summary>
    public string Reason = "";
    /// <summary>The replay's own score, never the figure the recording states.</summary>
    public int Score;
    /// <summary>The daily run's day as yyyymmdd, 0 for a free run.</summary>
    public int Day;
    /// <summary>The run's fingerprint (<see cref="ScoreRules.Fingerprint"/>); empty when the file could not be read.</summary>
    public string Fingerprint = "";

    public static ScoreVerdict Refused(string why, string fingerprint = "") =>
        new() { Reason = "This run cannot count: " + why + ".", Fingerprint = fingerprint };

    public static readonly ScoreVerdict TooBusy = new() { Busy = true, Reason = "busy" };
}
