using System.Data.Common;
using Marlova.Server.Storage;

namespace Marlova.Server.Scores;

/// <summary>A line of a board as stored: whose it is and its best.</summary>
public readonly record struct StoredPlace(string Install, int Score, long Rank);

/// <summary>
/// The boards in the database: each judged submission noted, each install's best kept per board, places counted
/// best first and, at equal scores, earlier submission first.
/// </summary>
public sealed class ScoreStore(SiteDatabase db)
{
    /// <summary>
    /// Notes an accepted run and keeps it on the all-time board, and on its day's board for a daily run, where it is
    /// better than the install's best; returns the install's place on the all-time board afterwards.
    /// </summary>
    public async Task<long> AcceptAsync(string install, string address, int build, ScoreVerdict verdict, byte[] recording,
        DateTimeOffset at, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var submission = await NoteAsync(connection, tx, install, address, build, verdict, recording, at, ct);
        await KeepBestAsync(connection, tx, Boards.All, install, verdict.Score, submission, at, recording, ct);
        if (verdict.Day != 0) await KeepBestAsync(connection, tx, verdict.Day, install, verdict.Score, submission, at, recording, ct);
        var place = await PlaceAsync(connection, tx, Boards.All, install, ct);
        await tx.CommitAsync(ct);
        return place?.Rank ?? 0;
    }

    /// <summary>Notes a refused run (its reason), for the operator to see who sends what.</summary>
    public async Task RefuseAsync(string install, string address, int build, ScoreVerdict verdict, byte[] recording,
        DateTimeOffset at, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await NoteAsync(connection, null, install, address, build, verdict, recording, at, ct);
    }

    /// <summary>
    /// Whether another install already had this run accepted: a run counts for whoever sent it first, so one good run
    /// cannot fill a board under many ids. The same install sending it again (a retry) is no copy.
    /// </summary>
    public async Task<bool> SentByAnotherAsync(string fingerprint, string install, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var find = Command(connection, null,
            "SELECT COUNT(*) FROM score_submissions WHERE run_sha256 = @run AND accepted = 1 AND install <> @install",
            ("run", fingerprint), ("install", install));
        return await find.ScalarLongAsync(ct) > 0;
    }

    /// <summary>The board's best lines, best first.</summary>
    public async Task<List<StoredPlace>> TopAsync(int board, int top, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var read = Command(connection, null,
            "SELECT install, score FROM scores WHERE board = @board ORDER BY score DESC, submission ASC LIMIT @top",
            ("board", board), ("top", top));
        await using var reader = await read.ExecuteReaderAsync(ct);
        var lines = new List<StoredPlace>(top);
        while (await reader.ReadAsync(ct)) lines.Add(new StoredPlace(reader.Text(0), (int)reader.Long(1), lines.Count + 1));
        return lines;
    }

    /// <summary>The install's best on the board and its place there, null when it has none.</summary>
    public async Task<StoredPlace?> PlaceAsync(int board, string install, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        return await PlaceAsync(connection, null, board, install, ct);
    }

    private async Task<long> NoteAsync(DbConnection connection, DbTransaction? tx, string install, string address, int build,
        ScoreVerdict verdict, byte[] recording, DateTimeOffset at, CancellationToken ct)
    {
        await using var note = Command(connection, tx, """
            INSERT INTO score_submissions (install, address, received_at, build, day, accepted, score, reason, run_sha256, recording_bytes)
            VALUES (@install, @address, @at, @build, @day, @accepted, @score, @reason, @sha, @bytes)
            RETURNING id
            """,
            ("install", install), ("address", address), ("at", at.ToUnixTimeMilliseconds()), ("build", build), ("day", verdict.Day),
            ("accepted", verdict.Accepted ? 1 : 0), ("score", verdict.Score), ("reason", verdict.Reason),
            ("sha", verdict.Fingerprint), ("bytes", recording.Length));
        return await note.ScalarLongAsync(ct);
    }

    // An equal score keeps the older place: the earlier submission stands above.
    private async Task KeepBestAsync(DbConnection connection, DbTransaction tx, int board, string install, int score, long submission,
        DateTimeOffset at, byte[] recording, CancellationToken ct)
    {
        await using var keep = Command(connection, tx, """
            INSERT INTO scores (board, install, score, submission, achieved_at, recording)
            VALUES (@board, @install, @score, @submission, @at, @recording)
            ON CONFLICT (board, install) DO UPDATE SET score = excluded.score, submission = excluded.submission,
                achieved_at = excluded.achieved_at, recording = excluded.recording
            WHERE excluded.score > scores.score
            """,
            ("board", board), ("install", install), ("score", score), ("submission", submission),
            ("at", at.ToUnixTimeMilliseconds()), ("recording", recording));
        await keep.ExecuteNonQueryAsync(ct);
    }

    private async Task<StoredPlace?> PlaceAsync(DbConnection connection, DbTransaction? tx, int board, string install, CancellationToken ct)
    {
        await using var read = Command(connection, tx, """
            SELECT me.score, (SELECT COUNT(*) FROM scores s WHERE s.board = me.board
                AND (s.score > me.score OR (s.score = me.score AND s.submission < me.submission))) + 1
            FROM scores me WHERE me.board = @board AND me.install = @install
            """, ("board", board), ("install", install));
        await using var reader = await read.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredPlace(install, (int)reader.Long(0), reader.Long(1));
    }

    private DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var command = connection.Command(db, sql, args);
        command.Transaction = tx;
        return command;
    }
}
