using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marlova.Server.Storage;

/// <summary>
/// Brings the database to the latest schema: each migration not yet in "schema_migrations" runs, in order, and is
/// recorded there. Every instance runs this at start; the first one does the work while the others wait for it
/// (PostgreSQL: an advisory lock held by the transaction; SQLite: a write transaction taken up front).
/// </summary>
public static class MigrationRunner
{
    /// <summary>The advisory lock's number, the same for every instance of the site ("MARLOVA" in ASCII).</summary>
    public const long PostgresLock = 0x4D41524C4F5641;

    private const string CreateTable = """
        CREATE TABLE IF NOT EXISTS schema_migrations (
            version INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            applied_at BIGINT NOT NULL
        )
        """;

    /// <summary>Applies what is missing; returns the migrations this call applied (none when another instance did).</summary>
    public static async Task<IReadOnlyList<Migration>> ApplyAsync(SiteDatabase db, IReadOnlyList<Migration> migrations, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        if (db.Dialect == SqlDialect.Sqlite)
        {
            // Readers go on while one writer writes; the mode stays with the file.
            await using var wal = connection.Command(db, "PRAGMA journal_mode = WAL");
            await wal.ExecuteNonQueryAsync(ct);
        }

        // SQLite: BEGIN IMMEDIATE, so a second instance waits here rather than after reading an old version list.
        await using var tx = db.Dialect == SqlDialect.Sqlite
            ? ((SqliteConnection)connection).BeginTransaction(deferred: false)
            : await connection.BeginTransactionAsync(ct);
        if (db.Dialect == SqlDialect.Postgres)
        {
            await using var lockCommand = Command(connection, tx, db, "SELECT pg_advisory_xact_lock(@key)", ("key", PostgresLock));
            await lockCommand.ExecuteNonQueryAsync(ct);
        }
        await using (var create = Command(connection, tx, db, CreateTable)) await create.ExecuteNonQueryAsync(ct);

        var done = new HashSet<long>();
        await using (var read = Command(connection, tx, db, "SELECT version FROM schema_migrations"))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct)) done.Add(reader.Long(0));
        }

        var applied = new List<Migration>();
        foreach (var m in migrations)
        {
            if (done.Contains(m.Number)) continue;
            await using (var run = Command(connection, tx, db, m.Text)) await run.ExecuteNonQueryAsync(ct);
            await using (var note = Command(connection, tx, db,
                "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @at)",
                ("version", m.Number), ("name", m.Name), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())))
            {
                await note.ExecuteNonQueryAsync(ct);
            }
            applied.Add(m);
        }
        await tx.CommitAsync(ct);
        return applied;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction tx, SiteDatabase db, string sql, params (string, object?)[] args)
    {
        var command = connection.Command(db, sql, args);
        command.Transaction = tx;
        return command;
    }
}
