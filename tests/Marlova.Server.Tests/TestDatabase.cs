using Npgsql;

namespace Marlova.Server.Tests;

/// <summary>
/// A database of its own for one test: a SQLite file in a temporary folder, or a fresh schema in the PostgreSQL test
/// server. Deleted on dispose.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _folder;
    private readonly string? _schema;

    private TestDatabase(Store store, IReadOnlyDictionary<string, string?> settings, string? folder, string? schema)
    {
        Store = store;
        Settings = settings;
        _folder = folder;
        _schema = schema;
    }

    public const string SecretPassword = "database-password-never-logged";

    public Store Store { get; }

    /// <summary>The configuration that points a site at this database.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; }

    public static async Task<TestDatabase> CreateAsync(Store store)
    {
        if (store == Store.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "marlova-site-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(store, new Dictionary<string, string?> { ["Site:Database"] = Path.Combine(folder, "site.db") }, folder, null);
        }
        var admin = PostgresStoreAttribute.ConnectionString
            ?? throw new InvalidOperationException(PostgresStoreAttribute.Variable + " is not set");
        var schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE SCHEMA " + schema, connection);
            await create.ExecuteNonQueryAsync();
        }
        // A pool of its own per schema: the search path is part of the connection string. The password is one the
        // logs must never show (the test server trusts its local users and asks for none).
        var own = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, Password = SecretPassword }.ToString();
        return new TestDatabase(store, new Dictionary<string, string?> { ["ConnectionStrings:Postgres"] = own }, null, schema);
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { /* a file still open elsewhere: the temporary folder keeps it */ }
        }
        if (_schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(PostgresStoreAttribute.ConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP SCHEMA " + _schema + " CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
