using System.Data.Common;
using Marlova.Server.Storage;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Scores;

/// <summary>A line of a board as stored: whose it is, its best, and the run to watch (0 when its recording is not kept).</summary>
public readonly record struct StoredPlace(string Install, int Score, long Rank, long Run = 0);

/// <summary>A kept run as its page shows it: a board line that holds a recording, with that line's figures.</summary>
public sealed record StoredRun(long Id, int Board, string Install, int Score, int Distance, int Floor, DateTimeOffset At, byte[] Recording);

/// <summary>What an install's own replayed runs proved it earned: the mission levels gone up, the coins picked up.</summary>
public readonly record struct InstallProof(int Level, long Coins);

/// <summary>
/// The boards in the database: each judged submission noted, each install's best kept per board, places counted
/// best first and, at equal scores, earlier submission first.
/// </summary>
public sealed class ScoreStore(SiteDatabase db, ScoreSettings settings)
{
    /// <summary>
    /// Notes an accepted run, claims it for the install, and keeps it on the all-time board (when its start is
    /// <paramref name="ranked"/>), and on its day's board for a daily run, where it is better than the install's best;
    /// returns the install's place on the all-time board afterwards. Null when another install owns the run: the
    /// claim is made in the same transaction, on the run's unique key, so of copies sent at once only one counts.
    /// </summary>
    public async Task<long?> AcceptAsync(string install, string address, int build, ScoreVerdict verdict, bool ranked, byte[] recording,
        DateTimeOffset at, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var submission = await NoteAsync(connection, tx, install, address, build, verdict, recording.Length, at, ct);
        bool fresh;
        await using (var claim = Command(connection, tx,
            "INSERT INTO score_runs (run_key, install, submission) VALUES (@key, @install, @submission) ON CONFLICT (run_key) DO NOTHING",
            ("key", verdict.RunKey), ("install", install), ("submission", submission)))
        {
            fresh = await claim.ExecuteNonQueryAsync(ct) == 1;
        }
        await using (var owner = Command(connection, tx, "SELECT install FROM score_runs WHERE run_key = @key", ("key", verdict.RunKey)))
        {
            if (await owner.ExecuteScalarAsync(ct) is not string who || who != install)
            {
                await tx.RollbackAsync(ct);
                return null;
            }
        }
        var kept = KeptRecording(recording);
        var raisedDaily = false;
        if (ranked)
        {
            // The all-time line keeps the install's one recording; a daily line keeps it only while in the day's top.
            await KeepBestAsync(connection, tx, Boards.All, install, verdict, submission, at, kept, ct);
            raisedDaily = verdict.Day != 0 && await KeepBestAsync(connection, tx, verdict.Day, install, verdict, submission, at, kept, ct);
        }
        // What the replay proved the install earned: the levels this run went up and the coins it picked up. Once a
        // run, and only a run played to its crash: a part of a run sent on its own, or the same run sent again
        // longer after a continue, proves nothing more.
        // A daily run's levels are those of the standard start everybody plays it from, not the player's.
        if (fresh && verdict.Ended)
        {
            await using var earned = Command(connection, tx, """
                UPDATE score_installs SET verified_level = verified_level + @levels, verified_coins = verified_coins + @coins
                WHERE install = @install
                """, ("levels", verdict.Day != 0 ? 0 : Math.Max(0, verdict.EndMissionLevel - verdict.StartMissionLevel)), ("coins", (long)Math.Max(0, verdict.Coins)),
                ("install", install));
            await earned.ExecuteNonQueryAsync(ct);
        }
        var place = await PlaceAsync(connection, tx, Boards.All, install, ct);
        await tx.CommitAsync(ct);
        if (raisedDaily) await DropRecordingsBelowTopAsync(verdict.Day, ct);
        if (submission % SweepEvery == 0) await SweepAsync(at, ct);
        return place?.Rank ?? 0;
    }

    /// <summary>Days a judged submission (and the claim of a run off every board) is kept: the copies it guards against come soon after.</summary>
    public const int KeepDays = 7;
    /// <summary>Days a past day's board is kept.</summary>
    public const int KeepDailyDays = 31;
    private const int SweepEvery = 1000;
    private const int SweepBatch = 5000;

    /// <summary>
    /// Forgets submissions older than <see cref="KeepDays"/>, the claims of such runs that hold no board line, and the
    /// boards of days over <see cref="KeepDailyDays"/> ago, a batch at a time: what the boards need stays, the rest
    /// does not pile up.
    /// </summary>
    public async Task SweepAsync(DateTimeOffset at, CancellationToken ct)
    {
        var before = at.AddDays(-KeepDays).ToUnixTimeMilliseconds();
        await using var connection = await db.OpenAsync(ct);
        await using (var claims = Command(connection, null, """
            DELETE FROM score_runs WHERE submission IN (
                SELECT r.submission FROM score_runs r JOIN score_submissions s ON s.id = r.submission
                WHERE s.received_at < @before AND NOT EXISTS (SELECT 1 FROM scores b WHERE b.submission = r.submission)
                LIMIT @batch)
            """, ("before", before), ("batch", SweepBatch)))
        {
            await claims.ExecuteNonQueryAsync(ct);
        }
        // Past days' boards are kept for a month; no one is ranked on them any more.
        await using (var days = Command(connection, null, """
            DELETE FROM scores WHERE board > 0 AND board < @day AND submission IN (
                SELECT submission FROM scores WHERE board > 0 AND board < @day LIMIT @batch)
            """, ("day", DailyRun.DayOf(at.UtcDateTime.AddDays(-KeepDailyDays))), ("batch", SweepBatch)))
        {
            await days.ExecuteNonQueryAsync(ct);
        }
        await using (var dayBands = Command(connection, null, "DELETE FROM score_bands WHERE board > 0 AND board < @day",
            ("day", DailyRun.DayOf(at.UtcDateTime.AddDays(-KeepDailyDays)))))
        {
            await dayBands.ExecuteNonQueryAsync(ct);
        }
        await using var submissions = Command(connection, null, """
            DELETE FROM score_submissions WHERE id IN (
                SELECT s.id FROM score_submissions s WHERE s.received_at < @before
                AND NOT EXISTS (SELECT 1 FROM score_runs r WHERE r.submission = s.id) LIMIT @batch)
            """, ("before", before), ("batch", SweepBatch));
        await submissions.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The largest recording a board line keeps; a longer one keeps its line and score, not its bytes.</summary>
    public const int KeptRecordingBytes = 64 * 1024;

    private static byte[] KeptRecording(byte[] recording) => recording.Length <= KeptRecordingBytes ? recording : [];

    /// <summary>Notes a refused run (its reason), for the operator to see who sends what.</summary>
    public async Task RefuseAsync(string install, string address, int build, ScoreVerdict verdict, byte[] recording,
        DateTimeOffset at, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await NoteAsync(connection, null, install, address, build, verdict, recording.Length, at, ct);
    }

    /// <summary>
    /// Whether another install already had this input accepted: a run counts for whoever sent it first, so one good
    /// run cannot fill a board under many ids. The same install sending it again (a retry) is no copy. A cheap look
    /// before the replay; the claim that decides is made with the board's line (<see cref="AcceptAsync"/>).
    /// </summary>
    public async Task<bool> SentByAnotherAsync(string fingerprint, string install, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var find = Command(connection, null,
            "SELECT COUNT(*) FROM score_submissions WHERE run_sha256 = @run AND accepted = 1 AND install <> @install",
            ("run", fingerprint), ("install", install));
        return await find.ScalarLongAsync(ct) > 0;
    }

    /// <summary>The score this input's replay reached when it was last played, or null when it never was.</summary>
    public async Task<int?> ReplayedScoreAsync(string fingerprint, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var find = Command(connection, null,
            "SELECT replayed_score FROM score_submissions WHERE run_sha256 = @run AND replayed_score >= 0 ORDER BY id DESC LIMIT 1",
            ("run", fingerprint));
        return await find.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>What an install's own replayed runs proved it earned; a new install's first row, when the address may
    /// still bring one in today (null when it may not).</summary>
    public async Task<InstallProof?> InstallAsync(string install, string address, int newPerDay, DateTimeOffset at, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        if (await ProofAsync(connection, install, ct) is { } known) return known;
        await using (var add = Command(connection, null, """
            INSERT INTO score_installs (install, address, first_seen, verified_level, verified_coins)
            SELECT @install, @address, @at, 0, 0
            WHERE (SELECT COUNT(*) FROM score_installs WHERE address = @address AND first_seen > @since) < @limit
            ON CONFLICT (install) DO NOTHING
            """, ("install", install), ("address", address), ("at", at.ToUnixTimeMilliseconds()),
            ("since", at.AddDays(-1).ToUnixTimeMilliseconds()), ("limit", newPerDay)))
        {
            await add.ExecuteNonQueryAsync(ct);
        }
        return await ProofAsync(connection, install, ct);
    }

    private async Task<InstallProof?> ProofAsync(DbConnection connection, string install, CancellationToken ct)
    {
        await using var read = Command(connection, null, "SELECT verified_level, verified_coins FROM score_installs WHERE install = @install",
            ("install", install));
        await using var reader = await read.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new InstallProof((int)reader.Long(0), reader.Long(1));
    }

    /// <summary>The board's best lines, best first, each with its run when its recording is kept.</summary>
    public async Task<List<StoredPlace>> TopAsync(int board, int top, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var read = Command(connection, null, """
            SELECT install, score, CASE WHEN length(recording) > 0 THEN submission ELSE 0 END FROM scores WHERE board = @board
            ORDER BY score DESC, submission ASC LIMIT @top
            """, ("board", board), ("top", top));
        await using var reader = await read.ExecuteReaderAsync(ct);
        var lines = new List<StoredPlace>(top);
        while (await reader.ReadAsync(ct)) lines.Add(new StoredPlace(reader.Text(0), (int)reader.Long(1), lines.Count + 1, reader.Long(2)));
        return lines;
    }

    // A line only leaves the day's top when one enters above it, a place at a time, and never comes back (a line's
    // score only rises): after each new or raised line, those just below the top kept (ScoreSettings.DailyRecordings)
    // lose their recording. After the line's own transaction, holding no lock of it, so that two runs kept at once
    // cannot wait on each other's lines; the few places below the top cover lines that entered at once.
    private async Task DropRecordingsBelowTopAsync(int board, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var drop = Command(connection, null, """
            UPDATE scores SET recording = @none WHERE board = @board AND length(recording) > 0 AND submission IN (
                SELECT submission FROM scores WHERE board = @board ORDER BY score DESC, submission ASC LIMIT @below OFFSET @top)
            """, ("none", Array.Empty<byte>()), ("board", board), ("below", DroppedAtOnce), ("top", settings.DailyRecordings));
        await drop.ExecuteNonQueryAsync(ct);
    }

    private const int DroppedAtOnce = 64;

    /// <summary>The run a board line keeps under this id (its submission), null when no line holds its recording.</summary>
    public async Task<StoredRun?> RunAsync(long id, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        // The all-time line first: the same run's daily line shows the same figures.
        await using var read = Command(connection, null, """
            SELECT board, install, score, distance, max_floor, achieved_at, recording FROM scores
            WHERE submission = @id AND length(recording) > 0 ORDER BY board LIMIT 1
            """, ("id", id));
        await using var reader = await read.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredRun(id, (int)reader.Long(0), reader.Text(1), (int)reader.Long(2), (int)reader.Long(3), (int)reader.Long(4),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.Long(5)), (byte[])reader.GetValue(6));
    }

    /// <summary>The boards the run holds a line on, with its place on each (the all-time board first).</summary>
    public async Task<List<(int Board, long Rank)>> PlacesOfRunAsync(long id, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        var lines = new List<(int Board, string Install)>();
        await using (var read = Command(connection, null, "SELECT board, install FROM scores WHERE submission = @id ORDER BY board", ("id", id)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct)) lines.Add(((int)reader.Long(0), reader.Text(1)));
        }
        var places = new List<(int, long)>(lines.Count);
        foreach (var (board, install) in lines)
            if (await PlaceAsync(connection, null, board, install, ct) is { } place) places.Add((board, place.Rank));
        return places;
    }

    /// <summary>The install's best on the board and its place there, null when it has none.</summary>
    public async Task<StoredPlace?> PlaceAsync(int board, string install, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        return await PlaceAsync(connection, null, board, install, ct);
    }

    private async Task<long> NoteAsync(DbConnection connection, DbTransaction? tx, string install, string address, int build,
        ScoreVerdict verdict, int recordingBytes, DateTimeOffset at, CancellationToken ct)
    {
        await using var note = Command(connection, tx, """
            INSERT INTO score_submissions (install, address, received_at, build, day, accepted, score, reason, run_sha256, recording_bytes,
                replayed_score)
            VALUES (@install, @address, @at, @build, @day, @accepted, @score, @reason, @sha, @bytes, @replayed)
            RETURNING id
            """,
            ("install", install), ("address", address), ("at", at.ToUnixTimeMilliseconds()), ("build", build), ("day", verdict.Day),
            ("accepted", verdict.Accepted ? 1 : 0), ("score", verdict.Score), ("reason", verdict.Reason),
            ("sha", verdict.Fingerprint), ("bytes", recordingBytes), ("replayed", verdict.Replayed ? verdict.WholeScore : -1));
        return await note.ScalarLongAsync(ct);
    }

    // An equal score keeps the older place: the earlier submission stands above. The board's counts by score band
    // follow the line: one install's lines are changed one transaction at a time, so the old score read is the one
    // replaced.
    // Whether the line was added or raised.
    private async Task<bool> KeepBestAsync(DbConnection connection, DbTransaction tx, int board, string install, ScoreVerdict verdict,
        long submission, DateTimeOffset at, byte[] recording, CancellationToken ct)
    {
        var score = verdict.Score;
        if (db.Dialect == SqlDialect.Postgres)
        {
            await using var serial = Command(connection, tx, "SELECT pg_advisory_xact_lock(@board, hashtext(@install))", ("board", board), ("install", install));
            await serial.ExecuteNonQueryAsync(ct);
        }
        int? old;
        await using (var read = Command(connection, tx, "SELECT score FROM scores WHERE board = @board AND install = @install",
            ("board", board), ("install", install)))
        {
            old = await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        if (old >= score) return false;
        await using (var keep = Command(connection, tx, """
            INSERT INTO scores (board, install, score, submission, achieved_at, recording, distance, max_floor)
            VALUES (@board, @install, @score, @submission, @at, @recording, @distance, @floor)
            ON CONFLICT (board, install) DO UPDATE SET score = excluded.score, submission = excluded.submission,
                achieved_at = excluded.achieved_at, recording = excluded.recording, distance = excluded.distance,
                max_floor = excluded.max_floor
            """,
            ("board", board), ("install", install), ("score", score), ("submission", submission),
            ("at", at.ToUnixTimeMilliseconds()), ("recording", recording), ("distance", verdict.Distance), ("floor", verdict.Floor)))
        {
            await keep.ExecuteNonQueryAsync(ct);
        }
        if (old is { } before && Band(before) == Band(score)) return true;
        await using (var up = Command(connection, tx, """
            INSERT INTO score_bands (board, band, lines) VALUES (@board, @band, 1)
            ON CONFLICT (board, band) DO UPDATE SET lines = score_bands.lines + 1
            """, ("board", board), ("band", Band(score))))
        {
            await up.ExecuteNonQueryAsync(ct);
        }
        if (old is { } was)
        {
            await using var down = Command(connection, tx, "UPDATE score_bands SET lines = lines - 1 WHERE board = @board AND band = @band",
                ("board", board), ("band", Band(was)));
            await down.ExecuteNonQueryAsync(ct);
        }
        return true;
    }

    /// <summary>
    /// Points of score one band of a board's counts spans. A place is the lines of the bands above plus those above
    /// in its own band, so a read costs the bands above (a few thousand at most) and one band's lines, not every line
    /// above, however long the board.
    /// </summary>
    public const int BandWidth = 64;

    /// <summary>Lines of its own band a place counts one by one at most; past that it is told from the band's share.</summary>
    public const int ExactInBand = 2000;

    private static int Band(int score) => score / BandWidth;

    private async Task<StoredPlace?> PlaceAsync(DbConnection connection, DbTransaction? tx, int board, string install, CancellationToken ct)
    {
        int score;
        long submission;
        await using (var read = Command(connection, tx, "SELECT score, submission FROM scores WHERE board = @board AND install = @install",
            ("board", board), ("install", install)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            score = (int)reader.Long(0);
            submission = reader.Long(1);
        }
        var band = Band(score);
        long bandsAbove, bandLines;
        await using (var bands = Command(connection, tx, """
            SELECT COALESCE(SUM(CASE WHEN band > @band THEN lines ELSE 0 END), 0), COALESCE(SUM(CASE WHEN band = @band THEN lines ELSE 0 END), 0)
            FROM score_bands WHERE board = @board AND band >= @band
            """, ("board", board), ("band", band)))
        await using (var reader = await bands.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            bandsAbove = reader.Long(0);
            bandLines = reader.Long(1);
        }
        // Within its band: counted exactly while few enough are above it, else its share of the band above it.
        await using var near = Command(connection, tx, """
            SELECT COUNT(*) FROM (SELECT 1 FROM scores s WHERE s.board = @board AND s.score < @top AND s.score >= @score
                AND (s.score > @score OR (s.score = @score AND s.submission < @submission)) LIMIT @cap) n
            """, ("board", board), ("top", (band + 1) * BandWidth), ("score", score), ("submission", submission), ("cap", ExactInBand + 1));
        var inBand = await near.ScalarLongAsync(ct);
        if (inBand > ExactInBand) inBand = Math.Max(ExactInBand, (long)(bandLines * ((band + 1) * BandWidth - 1 - score) / (double)BandWidth));
        return new StoredPlace(install, score, bandsAbove + inBand + 1);
    }

    private DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var command = connection.Command(db, sql, args);
        command.Transaction = tx;
        return command;
    }
}
