namespace Marlova.Server.Storage;

/// <summary>The two databases the site runs on: one SQLite file, or a PostgreSQL shared by several instances.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
