using System.Reflection;
using Xunit.Sdk;

namespace Marlova.Server.Tests;

/// <summary>The database a test site runs on.</summary>
public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>Runs the theory on a SQLite file.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}

/// <summary>
/// Runs the theory on the PostgreSQL server named by MARLOVA_TEST_POSTGRES (a connection string; test.sh starts one),
/// skipped when it is not set.
/// </summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public const string Variable = "MARLOVA_TEST_POSTGRES";

    public PostgresStoreAttribute()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString)) Skip = "no PostgreSQL: set " + Variable + " to a connection string (test.sh starts a server)";
    }

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable);

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
