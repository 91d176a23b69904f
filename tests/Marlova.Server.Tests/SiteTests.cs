using Marlova.Server.Storage;

namespace Marlova.Server.Tests;

public sealed class SiteTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task LatestIsWhatTheGameReads(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Site:Build"] = "42", ["Site:Version"] = "1.3.42" });
        var answer = await site.Client.GetAsync("/latest.json");
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        var latest = Online.Parse(await answer.Content.ReadAsStringAsync());
        Assert.NotNull(latest);
        Assert.Equal(42, latest.build);
        Assert.Equal("1.3.42", latest.version);
        Assert.Equal("nosniff", string.Join(",", answer.Headers.GetValues("X-Content-Type-Options")));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task MigrationsRunOnceForTwoInstances(Store store)
    {
        await using var first = await TestSite.StartAsync(store);
        await using var second = first.Another();
        _ = second.Client;
        var again = await MigrationRunner.ApplyAsync(first.Storage, Migration.All);
        Assert.Empty(again);
        await using var connection = await first.Storage.OpenAsync();
        await using var count = connection.Command(first.Storage, "SELECT COUNT(*) FROM schema_migrations");
        Assert.Equal(Migration.All.Count, await count.ScalarLongAsync());
    }
}
