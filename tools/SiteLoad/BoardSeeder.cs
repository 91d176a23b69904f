using System.Diagnostics;
using Npgsql;

namespace Marlova.Tools.SiteLoad;

/// <summary>
/// Fills a round's all-time board with lines of players who are not there, as a board of millions would be: most
/// scores low (the square of a uniform draw, up to 30 000), each line with its band counted, as the site keeps them.
/// </summary>
public static class BoardSeeder
{
    public static async Task<double> SeedAsync(string connection, int rows, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        await using var source = NpgsqlDataSource.Create(connection);
        await using var fill = source.CreateCommand("""
            INSERT INTO scores (board, install, score, submission, achieved_at, recording)
            SELECT 0, 'e' || lpad(to_hex(g), 11, '0'), (30000 * random() ^ 2)::int, -g, 0, ''::bytea FROM generate_series(1, @rows) g;
            INSERT INTO score_bands (board, band, lines) SELECT board, score / 64, COUNT(*) FROM scores WHERE board = 0 GROUP BY board, score / 64
            ON CONFLICT (board, band) DO UPDATE SET lines = excluded.lines;
            """);
        fill.Parameters.AddWithValue("rows", rows);
        fill.CommandTimeout = 0;
        await fill.ExecuteNonQueryAsync(ct);
        // The load then measures the board, not the bulk load's vacuum and checkpoint catching up.
        foreach (var settle in new[] { "VACUUM ANALYZE scores", "VACUUM ANALYZE score_bands", "CHECKPOINT" })
        {
            await using var command = source.CreateCommand(settle);
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync(ct);
        }
        return clock.Elapsed.TotalSeconds;
    }
}
