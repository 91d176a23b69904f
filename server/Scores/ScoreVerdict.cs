namespace Marlova.Server.Scores;

/// <summary>What the server makes of a submitted recording: the score it proved, or why it does not count.</summary>
public sealed record ScoreVerdict
{
    public bool Accepted;
    /// <summary>Not judged: the replay ran out of wall time (or the queue was full); the client should try again later.</summary>
    public bool Busy;
    /// <summary>Why it does not count, one English sentence; empty when accepted.</summary>
    public string Reason = "";
    /// <summary>The score the boards rank: the replay's own, up to the run's first crash; never the figure the recording states.</summary>
    public int Score;
    /// <summary>Metres run and the highest floor reached, up to the same first crash as <see cref="Score"/>.</summary>
    public int Distance;
    public int Floor;
    /// <summary>The replay's score of the whole run, continues included (what the game over showed).</summary>
    public int WholeScore;
    /// <summary>The replay ran to the end: <see cref="WholeScore"/> is what the input plays to, whatever the file states.</summary>
    public bool Replayed;
    /// <summary>The daily run's day as yyyymmdd, 0 for a free run.</summary>
    public int Day;
    /// <summary>The input's fingerprint (<see cref="ScoreRules.Fingerprint"/>); empty when the file could not be read.</summary>
    public string Fingerprint = "";
    /// <summary>What the run played (<see cref="RunWatch.Key"/>): one owner per key; empty when not replayed.</summary>
    public string RunKey = "";
    /// <summary>The run was played to a crash (not left or cut midway).</summary>
    public bool Ended;
    /// <summary>Coins the replay picked up and the mission level it ended at: what this run proves the install earned.</summary>
    public int Coins;
    public int EndMissionLevel;
    /// <summary>The start the recording claims: its mission level and upgrades.</summary>
    public int StartMissionLevel;
    public int[] Upgrades = [];

    public static ScoreVerdict Refused(string why, string fingerprint = "") =>
        new() { Reason = "This run cannot count: " + why + ".", Fingerprint = fingerprint };

    public static readonly ScoreVerdict TooBusy = new() { Busy = true, Reason = "busy" };
}
