using System.Data.Common;

namespace Marlova.Server.Storage;

/// <summary>Commands with named parameters (@name works in both dialects) and values read the same from both.</summary>
public static class DbCommands
{
    /// <summary>A command of the connection (and transaction) with the dialect's text and the parameters.</summary>
    public static DbCommand Command(this DbConnection connection, SiteDatabase db, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = db.Sql(sql);
        foreach (var (name, value) in args) command.AddParameter(name, value);
        return command;
    }

    public static void AddParameter(this DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }

    /// <summary>A whole number whatever width the dialect gives the column (SQLite reads 64-bit, PostgreSQL as declared).</summary>
    public static long Long(this DbDataReader reader, int column) => reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(this DbDataReader reader, int column) => reader.IsDBNull(column) ? "" : reader.GetString(column);

    public static async Task<long> ScalarLongAsync(this DbCommand command, CancellationToken ct = default)
    {
        var value = await command.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
