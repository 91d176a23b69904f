/*
 * Checks how the score server's JSON replies become a board page, or a verdict on a sent score.
 * Replies are put together from small valid pieces, and the bad ones are made by changing a piece
 * with a text replacement. A reply that breaks the agreed shape is refused as a whole with null,
 * never shown in part. Two details are milder: a bad run id or an impossible date is read as 0 and
 * the rest of the page stays.
 */
using Marlova.Core;

namespace Marlova.Tests.Core;

public sealed class BoardReplyTests
{
    private const string Entry1 = "{\"rank\":1,\"name\":\"Kalomi42\",\"score\":250000,\"you\":false}";
    private const string Entry2 = "{\"rank\":2,\"name\":\"Ravel\",\"score\":120000,\"you\":false}";
    private const string You3 = "{\"rank\":3,\"name\":\"Tizu\",\"score\":9000,\"you\":true}";

    /// <summary>
    /// The arguments are raw JSON: you is an object or null, and extra has to begin with its own
    /// comma because it follows the you value directly.
    /// </summary>
    private static string Reply(string entries, string you = "null", string extra = "") =>
        "{\"board\":\"all\",\"date\":null,\"entries\":[" + entries + "],\"you\":" + you + extra + "}";

    [Fact]
    public void AReplyOfTheAgreedShapeGivesItsLinesAndThePlayersPlace()
    {
        // The unknown "later" field must be ignored, so that a server can add fields without
        // breaking this reader.
        var page = BoardReply.ParseBoard(Reply(Entry1 + "," + Entry2 + "," + You3, "{\"rank\":3,\"score\":9000}", ",\"later\":[1,{}]"), "all", 50)!;
        Assert.Equal([("Kalomi42", 250000, false, 1), ("Ravel", 120000, false, 2), ("Tizu", 9000, true, 3)],
            page.Entries.Select(e => (e.Name, e.Score, e.You, e.Rank)));
        Assert.Equal((3, 9000), (page.YouRank, page.YouScore));

        // Further down than the lines sent, or not on the board at all.
        var below = BoardReply.ParseBoard(Reply(Entry1 + "," + Entry2, "{\"rank\":1234,\"score\":800}"), "all", 50)!;
        // Rank 1234 is past the two lines sent and its score of 800 is below both, so the player's
        // place agrees with the list without being on it.
        Assert.Equal((1234, 800, 2), (below.YouRank, below.YouScore, below.Entries.Count));
        var none = BoardReply.ParseBoard(Reply(""), "all", 50)!;
        // A null you gives rank 0, which no real place can have since ranks start at 1.
        Assert.Equal((0, 0), (none.YouRank, none.Entries.Count));
    }

    /// <summary>
    /// Each row is a label and a reply, most of them valid but for one thing. Where a change would
    /// break two rules, the other is kept: in "ranks going back" the second score is lowered to
    /// 100, so scores still fall and only the ranks are wrong. The limits are tried one step over:
    /// 51 entries against 50, a name of 21 letters, and 2147483648, one past the largest int. The
    /// line break is a JSON escape, so it exists only once the name is decoded.
    /// </summary>
    public static TheoryData<string, string> OffShape => new()
    {
        { "not JSON", "<html>502 Bad Gateway</html>" },
        { "empty", "" },
        { "an array", "[" + Entry1 + "]" },
        { "another board", Reply(Entry1).Replace("\"all\"", "\"daily\"") },
        { "no board", "{\"entries\":[]}" },
        { "entries not a list", "{\"board\":\"all\",\"entries\":{}}" },
        { "date a number", Reply(Entry1).Replace("\"date\":null", "\"date\":20261225") },
        { "too many entries", Reply(string.Join(",", Enumerable.Range(1, 51).Select(i => "{\"rank\":" + i + ",\"name\":\"P\",\"score\":1,\"you\":false}"))) },
        { "rank as text", Reply(Entry1.Replace("\"rank\":1", "\"rank\":\"1\"")) },
        { "rank zero", Reply(Entry1.Replace("\"rank\":1", "\"rank\":0")) },
        { "negative rank", Reply(Entry1.Replace("\"rank\":1", "\"rank\":-4")) },
        { "fractional rank", Reply(Entry1.Replace("\"rank\":1", "\"rank\":1.5")) },
        { "rank past the largest", Reply(Entry1.Replace("\"rank\":1", "\"rank\":100000000")) },
        { "negative score", Reply(Entry1.Replace("250000", "-1")) },
        { "score past an int", Reply(Entry1.Replace("250000", "2147483648")) },
        { "missing score", Reply(Entry1.Replace("\"score\":250000,", "")) },
        { "name too long", Reply(Entry1.Replace("Kalomi42", new string('a', 21))) },
        { "name with markup", Reply(Entry1.Replace("Kalomi42", "<b>Kalo</b>")) },
        { "name with a line break", Reply(Entry1.Replace("Kalomi42", "Kalo\\nmi")) },
        { "name outside ASCII", Reply(Entry1.Replace("Kalomi42", "Kalo\u202Emi")) },
        { "blank name", Reply(Entry1.Replace("Kalomi42", "   ")) },
        { "name a number", Reply(Entry1.Replace("\"Kalomi42\"", "42")) },
        { "you missing on a line", Reply(Entry1.Replace(",\"you\":false", "")) },
        { "you as text", Reply(Entry1.Replace("\"you\":false", "\"you\":\"no\"")) },
        { "ranks going back", Reply(Entry2 + "," + Entry1.Replace("250000", "100")) },
        { "scores going up", Reply(Entry1.Replace("250000", "100") + "," + Entry2) },
        { "two lines of the player", Reply(You3 + "," + You3.Replace("\"rank\":3", "\"rank\":4"), "{\"rank\":3,\"score\":9000}") },
        { "player's line without you", Reply(Entry1 + "," + You3) },
        { "player's line against you", Reply(Entry1 + "," + You3, "{\"rank\":3,\"score\":9001}") },
        { "player ranked among the lines but not on one", Reply(Entry1 + "," + Entry2, "{\"rank\":2,\"score\":120000}") },
        { "player further down with a higher score", Reply(Entry1 + "," + Entry2, "{\"rank\":40,\"score\":130000}") },
        { "you not an object", Reply(Entry1, "17") },
        { "you with a negative rank", Reply(Entry1, "{\"rank\":-17,\"score\":5}") },
        { "nested past any depth", new string('[', 5000) + new string(']', 5000) },
    };

    [Theory]
    [MemberData(nameof(OffShape))]
    public void AReplyOffTheAgreedShapeIsRefusedWhole(string why, string json)
    {
        // The label is the failure message and tells which row got through. A thrown exception
        // would fail too: bad input has to come back as null.
        Assert.True(BoardReply.ParseBoard(json, "all", 50) == null, why);
    }

    [Fact]
    public void TheVerdictOnAScoreIsReadAndItsReasonMadeSafeForTheLog()
    {
        var taken = BoardReply.ParseVerdict("{\"accepted\":true,\"score\":4321,\"rank\":17}")!;
        Assert.Equal((true, 4321, 17), (taken.Accepted, taken.Score, taken.Rank));
        // The carriage return and the line feed each become a space, hence the two spaces expected
        // below, so a server's text cannot start a new log line. The 300 letters push the reason
        // past the limit, and it is cut to exactly MaxReasonLength.
        var refused = BoardReply.ParseVerdict("{\"accepted\":false,\"reason\":\"replay\\r\\nmismatch " + new string('x', 300) + "\"}")!;
        Assert.False(refused.Accepted);
        Assert.StartsWith("replay  mismatch xxx", refused.Reason);
        Assert.Equal(BoardReply.MaxReasonLength, refused.Reason.Length);
        Assert.Equal("", BoardReply.ParseVerdict("{\"accepted\":false}")!.Reason);

        // A missing reason is allowed but one of the wrong type is not, and an accepted verdict
        // needs its rank as well as its score.
        foreach (var bad in new[] { "", "busy", "[]", "{\"accepted\":\"yes\"}", "{\"accepted\":true,\"score\":5}", "{\"accepted\":false,\"reason\":5}" })
            Assert.Null(BoardReply.ParseVerdict(bad));
    }

    /// <summary>
    /// Columns are the label, the raw JSON put after "run", and the id expected, where 0 means no
    /// run. 9007199254740991 is 2^53 - 1, the end of the range in which a double holds every whole
    /// number exactly; one more is already refused.
    /// </summary>
    public static TheoryData<string, string, long> RunIds => new()
    {
        { "a run id", "42", 42 },
        { "the largest exact id", "9007199254740991", 9007199254740991 },
        { "past the largest exact id", "9007199254740992", 0 },
        { "past a long", "99999999999999999999999", 0 },
        { "huge in exponent form", "1e300", 0 },
        { "zero", "0", 0 },
        { "negative", "-7", 0 },
        { "fractional", "4.5", 0 },
        { "a text", "\"42\"", 0 },
        { "an object", "{\"id\":42}", 0 },
        { "a flag", "true", 0 },
        { "null", "null", 0 },
    };

    /// <summary>A line's run is only for watching: a bad one leaves that line without a run, the board still shown.</summary>
    [Theory]
    [MemberData(nameof(RunIds))]
    public void EachLinesRunIdIsReadAndABadOneLeavesTheLineWithout(string why, string run, long expected)
    {
        // Entry1 has a single closing brace, so the run lands at its end. Entry2 has no run field,
        // which shows that a missing one also gives 0 and that a bad id does not touch the next
        // line.
        var lines = Entry1.Replace("}", ",\"run\":" + run + "}") + "," + Entry2;
        var page = BoardReply.ParseBoard(Reply(lines), "all", 50);
        Assert.True(page != null, why);
        Assert.Equal([(expected, "Kalomi42"), (0L, "Ravel")], page.Entries.Select(e => (e.Run, e.Name)));
    }

    [Fact]
    public void ADailyBoardGivesItsDay()
    {
        // Written out by hand because Reply always names the "all" board and a null date.
        var daily = "{\"board\":\"daily\",\"date\":\"2027-01-04\",\"entries\":[" + Entry1.Replace("}", ",\"run\":3}") + "],\"you\":null}";
        var page = BoardReply.ParseBoard(daily, "daily", 50)!;
        // The day is the date's digits as one number: 2027 * 10000 + 1 * 100 + 4 = 20270104.
        // DayText turns it back.
        Assert.Equal((20270104, 3L), (page.Day, page.Entries[0].Run));
        Assert.Equal(0, BoardReply.ParseBoard(Reply(Entry1), "all", 50)!.Day);
        // 30 February has the right form but is no real day, so Day is 0 while the page is still
        // given.
        Assert.Equal(0, BoardReply.ParseBoard(daily.Replace("2027-01-04", "2027-02-30"), "daily", 50)!.Day);
        Assert.Equal("2027-01-04", BoardReply.DayText(20270104));
    }
}
