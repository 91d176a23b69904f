/*
 * Checks that MigrationRunner applies a migration once when several instances start together, and
 * that a failing one leaves no trace. The tests work on a fresh TestDatabase, either through bare
 * SiteDatabase instances from Open or through whole sites, and read the outcome back from
 * schema_migrations with Count.
 */
using Marlova.Server.Storage;
using Marlova.Services;
using Microsoft.Extensions.Configuration;

namespace Marlova.Server.Tests;

public sealed class MigrationTests
{
    /// <summary>
    /// Opens an instance of its own on the shared settings, without a site around it; the caller
    /// disposes it.
    /// </summary>
    private static SiteDatabase Open(TestDatabase database) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(database.Settings).Build());

    /// <summary>
    /// A query on a table that does not exist throws a DbException here, which the last test uses
    /// to prove a table present or absent.
    /// </summary>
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
        // ToArray fixes the four instances: a lazy sequence would open new ones each time it is
        // walked, and the disposal below would miss those that ran.
        var instances = Enumerable.Range(0, 4).Select(_ => Open(database)).ToArray();
        // The migrations create their tables without IF NOT EXISTS: a second run of one would fail.
        var applied = await Task.WhenAll(instances.Select(db => Task.Run(() => MigrationRunner.ApplyAsync(db, Migration.All))));
        // The four results are joined, so a number applied by two instances would appear twice and
        // one applied by none would be missing.
        Assert.Equal(Migration.All.Select(m => m.Number), applied.SelectMany(a => a).Select(m => m.Number).Order());
        Assert.Equal(Migration.All.Count, await Count(instances[0], "SELECT COUNT(*) FROM schema_migrations"));
        foreach (var db in instances) await db.DisposeAsync();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TwoSitesStartingAtOnceOnOneDatabaseBothAnswer(Store store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        var sites = await Task.WhenAll(Task.Run(() => TestSite.Start(database, null, owns: false)), Task.Run(() => TestSite.Start(database, null, owns: false)));
        try
        {
            foreach (var site in sites) Assert.Equal(System.Net.HttpStatusCode.OK, (await site.Client.GetAsync(Online.LatestPath)).StatusCode);
            // An empty result means that the starting sites left nothing to apply.
            Assert.Empty(await MigrationRunner.ApplyAsync(sites[0].Storage, Migration.All));
            Assert.Equal(Migration.All.Count, await Count(sites[1].Storage, "SELECT COUNT(*) FROM schema_migrations"));
        }
        finally
        {
            foreach (var site in sites) await site.DisposeAsync();
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ALaterMigrationRunsAloneAndABrokenOneLeavesNothing(Store store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var db = Open(database);
        await MigrationRunner.ApplyAsync(db, Migration.All);

        // The string is not interpolated, so the double braces reach the runner as they stand and
        // have to be filled in there for the store.
        var later = new Migration(900, "later", "CREATE TABLE later_table (id {{autoid}}, data {{bytes}});");
        var applied = await MigrationRunner.ApplyAsync(db, [.. Migration.All, later]);
        Assert.Equal([900], applied.Select(m => m.Number));
        // Zero rows still proves that the table exists, as a missing one would throw.
        Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM later_table"));

        // The first statement succeeds and the second fails on an unknown column, so the failure
        // comes when the migration has already created a table.
        var broken = new Migration(901, "broken", "CREATE TABLE half_done (x INTEGER); SELECT no_such_column FROM later_table;");
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => MigrationRunner.ApplyAsync(db, [.. Migration.All, later, broken]));
        Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM schema_migrations WHERE version = 901"));
        // The throw is the proof that half_done was rolled back along with its version row.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => Count(db, "SELECT COUNT(*) FROM half_done"));
    }
}
