using Marlova.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Marlova.Server.Tests;

public sealed class MigrationTests
{
    private static SiteDatabase Open(TestDatabase database) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(database.Settings).Build());

    private static async Task<long> Count(SiteDatabase db, string sql)
    {
        await using var connection = await db.OpenAsync();
        await using var command = connection.Command(db, sql);
        return await command.ScalarLongAsync();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task InstancesStartingAtOnceApplyEachMigrationOnce(Store store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        var instances = Enumerable.Range(0, 4).Select(_ => Open(database)).ToArray();
        // The migrations create their tables without IF NOT EXISTS: a second run of one would fail.
        var applied = await Task.WhenAll(instances.Select(db => Task.Run(() => MigrationRunner.ApplyAsync(db, Migration.All))));
        Assert.Equal(Migration.All.Select(m => m.Number), applied.SelectMany(a => a).Select(m => m.Number).Order());
        Assert.Equal(Migration.All.Count, await Count(instances[0], "SELECT COUNT(*) FROM schema_migrations"));
        foreach (var db in instances) await db.DisposeAsync();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TwoSitesOnOneDatabaseBothAnswer(Store store)
    {
        await using var first = await TestSite.StartAsync(store);
        await using var second = first.Another();
        Assert.Empty(await MigrationRunner.ApplyAsync(first.Storage, Migration.All));
        Assert.Equal(System.Net.HttpStatusCode.OK, (await second.Client.GetAsync(Online.LatestPath)).StatusCode);
        Assert.Equal(Migration.All.Count, await Count(first.Storage, "SELECT COUNT(*) FROM schema_migrations"));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ALaterMigrationRunsAloneAndABrokenOneLeavesNothing(Store store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var db = Open(database);
        await MigrationRunner.ApplyAsync(db, Migration.All);

        var later = new Migration(900, "later", "CREATE TABLE later_table (id {{autoid}}, data {{bytes}});");
        var applied = await MigrationRunner.ApplyAsync(db, [.. Migration.All, later]);
        Assert.Equal([900], applied.Select(m => m.Number));
        Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM later_table"));

        var broken = new Migration(901, "broken", "CREATE TABLE half_done (x INTEGER); SELECT no_such_column FROM later_table;");
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => MigrationRunner.ApplyAsync(db, [.. Migration.All, later, broken]));
        Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM schema_migrations WHERE version = 901"));
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => Count(db, "SELECT COUNT(*) FROM half_done"));
    }
}
