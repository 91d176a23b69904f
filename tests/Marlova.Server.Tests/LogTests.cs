/*
 * Sends a site an accepted report, a rejected body, the right operator key and a wrong one, then
 * searches what the site logged: the client's address must be there, the keys, the password and
 * the report texts must not.
 */
using System.Net;
using Marlova.Services;

namespace Marlova.Server.Tests;

public sealed class LogTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task TheLogNamesAddressesButNoKeyPasswordOrReportText(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Operator:Key"] = GameReports.OperatorKey });
        var client = site.ClientFrom("198.51.100.77");
        // The marked texts are unlike anything the site would log by itself, so finding one can
        // only mean that it leaked from the request.
        Assert.Equal(HttpStatusCode.OK, (await GameReports.PostAsync(client, GameReports.Error(message: "message-text-17", stack: "stack-text-17"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(ReportSender.ReportPath, GameReports.Raw("{\"kind\":\"body-text-17\"}"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await GameReports.OperatorAsync(client, "/operator/reports")).Answer.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await GameReports.OperatorAsync(client, "/operator/reports", "guessed-key-17")).Answer.StatusCode);

        var log = string.Join("\n", site.Logs.Lines);
        Assert.Contains("198.51.100.77", log);
        foreach (var secret in new[] { GameReports.OperatorKey, "guessed-key-17", TestDatabase.SecretPassword, "message-text-17", "stack-text-17", "body-text-17" })
            Assert.DoesNotContain(secret, log);
    }
}
