/*
 * Checks the operator's listing of reports over HTTP: who may read it, how wrong keys are limited,
 * and how it filters and pages. The tests start a site with or without Operator:Key, fill it with
 * reports made by GameReports and read the listing back through OperatorAsync. Wrong keys are
 * counted by address, so the limit tests take a guesser with an address of its own.
 */
using System.Net;

namespace Marlova.Server.Tests;

public sealed class OperatorTests
{
    [Fact]
    public async Task WithoutAKeyTheListingIsOff()
    {
        // No Operator:Key is set, so the answer is 404 whatever is sent, rather than a 401 that
        // would ask for a key.
        await using var site = await TestSite.StartAsync(Store.Sqlite);
        foreach (var key in new[] { null, "", "anything" })
        {
            var (answer, _) = await GameReports.OperatorAsync(site.Client, "/operator/reports", key);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task OnlyTheRightKeyListsAndWrongKeysAreLimited(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Operator:Key"] = GameReports.OperatorKey, ["Reports:OperatorFailures"] = "3" });
        await GameReports.PostAsync(site.Client, GameReports.Error());
        var guesser = site.ClientFrom("192.0.2.66");
        // These three refusals use up the limit of 3, so a missing key counts like a wrong one.
        // The right key with one letter more checks that a matching beginning is not enough.
        foreach (var key in new[] { null, "wrong", GameReports.OperatorKey + "x" })
        {
            var (refused, json) = await GameReports.OperatorAsync(guesser, "/operator/reports", key);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            // TryGetProperty throws on anything but a JSON object, so this also requires the
            // refusal to have an object as its body.
            Assert.False(json.TryGetProperty("reports", out _));
        }
        // Another address with the key is not held back by the guesser; the guesser's wrong keys are.
        var (allowed, list) = await GameReports.OperatorAsync(site.ClientFrom("192.0.2.1"), "/operator/reports");
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        Assert.Equal(1, list.GetProperty("reports").GetArrayLength());
        Assert.Equal("no-store", allowed.Headers.CacheControl?.ToString());
        // The guesser's fourth wrong key is over the limit of 3 and gets 429 in place of 401.
        var (held, _) = await GameReports.OperatorAsync(guesser, "/operator/reports", "wrong again");
        Assert.Equal((HttpStatusCode)429, held.StatusCode);
        // Behind a proxy the operator may share the guesser's address: the right key still lists.
        var (operatorThere, _) = await GameReports.OperatorAsync(guesser, "/operator/reports");
        Assert.Equal(HttpStatusCode.OK, operatorThere.StatusCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task WrongKeysSentAtOnceAreCountedExactly(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Operator:Key"] = GameReports.OperatorKey, ["Reports:OperatorFailures"] = "10" });
        var guesser = site.ClientFrom("192.0.2.67");
        // The 40 requests are started before any is awaited, so they overlap. With a limit of 10,
        // exactly 10 get 401 and 30 get 429; a count that was read first and written later would
        // let more than 10 through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => GameReports.OperatorAsync(guesser, "/operator/reports", "guess" + i)));
        Assert.Equal(10, answers.Count(a => a.Answer.StatusCode == HttpStatusCode.Unauthorized));
        Assert.Equal(30, answers.Count(a => a.Answer.StatusCode == (HttpStatusCode)429));
        // Only a refusal within the limit is logged, so 40 guesses leave 10 lines and a flood of
        // them cannot fill the log.
        Assert.Equal(10, site.Logs.Lines.Count(l => l.Contains("operator listing refused", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task TheSchemeOfTheKeyIsReadWhateverItsCase()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, new() { ["Operator:Key"] = GameReports.OperatorKey });
        foreach (var scheme in new[] { "Bearer", "bearer", "BEARER" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/reports");
            // Sets the header as raw text, so the scheme goes out in the case written here.
            request.Headers.TryAddWithoutValidation("Authorization", scheme + " " + GameReports.OperatorKey);
            using var answer = await site.Client.SendAsync(request);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, scheme);
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TheListingFiltersAndPages(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Operator:Key"] = GameReports.OperatorKey });
        // Awaited one by one, so the reports are stored in the order m0 to m4.
        for (var i = 0; i < 5; i++) await GameReports.PostAsync(site.Client, GameReports.Error(message: "m" + i));
        var exit = GameReports.Error(install: "ba9876543210");
        // An exit report from another installation, which must stay out of the kind=error pages
        // and be the only one found by its install.
        exit.kind = "exit";
        await GameReports.PostAsync(site.Client, exit);

        var seen = new List<string?>();
        var query = "/operator/reports?kind=error&limit=2";
        // Follows next as the before of the following page until it is null. With limit=2 the five
        // errors come newest first as m4 m3, then m2 m1, then m0; comparing the whole list shows
        // that no page repeats or skips a report.
        while (true)
        {
            var (_, page) = await GameReports.OperatorAsync(site.Client, query);
            seen.AddRange(page.GetProperty("reports").EnumerateArray().Select(x => x.GetProperty("message").GetString()));
            if (page.GetProperty("next").ValueKind == System.Text.Json.JsonValueKind.Null) break;
            query = "/operator/reports?kind=error&limit=2&before=" + page.GetProperty("next").GetInt64();
        }
        Assert.Equal(["m4", "m3", "m2", "m1", "m0"], seen);

        var (_, exits) = await GameReports.OperatorAsync(site.Client, "/operator/reports?install=ba9876543210");
        Assert.Equal("exit", Assert.Single(exits.GetProperty("reports").EnumerateArray()).GetProperty("kind").GetString());
        // The round-trip format ends in an offset such as +00:00, and an unescaped plus sign in a
        // query is read as a space.
        var (_, later) = await GameReports.OperatorAsync(site.Client, "/operator/reports?since=" + Uri.EscapeDataString(DateTimeOffset.UtcNow.AddHours(1).ToString("O")));
        Assert.Equal(0, later.GetProperty("reports").GetArrayLength());
        var (_, earlier) = await GameReports.OperatorAsync(site.Client, "/operator/reports?since=2026-01-01");
        // The five errors and the one exit report, as no kind is given.
        Assert.Equal(6, earlier.GetProperty("reports").GetArrayLength());

        // A value that cannot be read or is out of range is answered 400, not quietly ignored; the
        // query itself is the message if the check fails.
        foreach (var bad in new[] { "since=yesterday", "kind=%3Cb%3E", "install=XYZ", "limit=0", "limit=1000", "before=-1" })
        {
            var (answer, _) = await GameReports.OperatorAsync(site.Client, "/operator/reports?" + bad);
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, bad);
        }
    }
}
