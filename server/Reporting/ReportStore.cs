/*
 * Keeps game reports in one SQL table and reads them back for listing or in full. TakeAsync folds
 * repeats of a report into one row with a single upsert; ListAsync and GetAsync build a SELECT and
 * pass each row to Read, which turns it into a StoredReport. Read takes columns by position, so
 * the two column lists and its indexes have to change together. Each method opens its own
 * connection and disposes it, and times are stored as Unix milliseconds.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Marlova.Server.Storage;
using Marlova.Simulation.Contract;

namespace Marlova.Server.Reporting;

/// <summary>One report as kept: the game's report with when, from where and how many times it came.</summary>
public sealed class StoredReport
{
    public long id;
    public DateTimeOffset firstSeen;
    public DateTimeOffset lastSeen;
    public long count;
    public string address = "";
    public Report report = new();
}

/// <summary>What the operator's listing asks for: newest first, from before the cursor on.</summary>
public sealed record ReportQuery(DateTimeOffset? Since, string? Kind, string? Install, long? Before, int Limit);

/// <summary>The reports table: a report is one row per fingerprint (install, kind, message, stack) and window.</summary>
public sealed class ReportStore(SiteDatabase db, TimeProvider clock)
{
    private const string Summary = "id, first_seen, last_seen, hits, address, install, kind, build, version, device, os, gpu, memory_mb, game_time, message";
    /// <summary>
    /// Appended to Summary so that positions 0 to 14 mean the same in both lists; stack, log,
    /// exit_json and recording follow as 15 to 18.
    /// </summary>
    private const string Whole = Summary + ", stack, log, exit_json, recording";

    /// <summary>Keeps the report, or raises the count of the same report taken within the window; the row's count.</summary>
    public async Task<(long Id, long Count)> TakeAsync(Report r, string address, TimeSpan window, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // At least 1, because the window start below divides by it: a window of zero or under a
        // millisecond would otherwise divide by zero.
        var length = Math.Max(1L, (long)window.TotalMilliseconds);
        await using var connection = await db.OpenAsync(ct);
        // Windows are fixed slices of the clock, not spans counted from the first report. With a
        // length of 60000, a report at 125000 gets window_start 120000; a repeat at 179999 raises
        // that row, one at 180000 starts a new row. A conflict changes only hits and last_seen, so
        // address, build, log and recording stay those of the first report. ON CONFLICT needs a
        // unique index over exactly these two columns.
        await using var take = connection.Command(db, """
            INSERT INTO reports (fingerprint, window_start, first_seen, last_seen, hits, install, address, kind, build,
                version, device, os, gpu, memory_mb, game_time, message, stack, log, exit_json, recording)
            VALUES (@fingerprint, @window, @now, @now, 1, @install, @address, @kind, @build,
                @version, @device, @os, @gpu, @memory, @time, @message, @stack, @log, @exit, @recording)
            ON CONFLICT (fingerprint, window_start) DO UPDATE SET hits = reports.hits + 1, last_seen = excluded.last_seen
            RETURNING id, hits
            """,
            ("fingerprint", Fingerprint(r)), ("window", now / length * length), ("now", now), ("install", r.install),
            ("address", address), ("kind", r.kind), ("build", r.build), ("version", r.version), ("device", r.device),
            ("os", r.os), ("gpu", r.gpu), ("memory", r.memoryMb), ("time", r.time), ("message", r.message),
            ("stack", r.stack), ("log", r.log), ("exit", ExitJson.Write(r.exit)), ("recording", r.recording));
        await using var reader = await take.ExecuteReaderAsync(ct);
        // RETURNING yields a row for an insert and for an update alike, so the result is not
        // tested.
        await reader.ReadAsync(ct);
        return (reader.Long(0), reader.Long(1));
    }

    /// <summary>The reports the query asks for, without their stacks, logs, exits and recordings.</summary>
    public async Task<List<StoredReport>> ListAsync(ReportQuery q, CancellationToken ct)
    {
        var where = new List<string>();
        var args = new List<(string, object?)>();
        // Compares last_seen, so an old row that was hit again since then is still listed.
        if (q.Since is { } since)
        {
            where.Add("last_seen >= @since");
            args.Add(("since", since.ToUnixTimeMilliseconds()));
        }
        if (q.Kind != null)
        {
            where.Add("kind = @kind");
            args.Add(("kind", q.Kind));
        }
        if (q.Install != null)
        {
            where.Add("install = @install");
            args.Add(("install", q.Install));
        }
        // Exclusive, for paging: when a page ends at id 41, passing 41 continues with 40 and
        // below.
        if (q.Before != null)
        {
            where.Add("id < @before");
            args.Add(("before", q.Before.Value));
        }
        args.Add(("limit", q.Limit));
        // Only fixed text is joined into the SQL; the values travel as parameters. The order is by
        // id, so a repeat does not move a row and the cursor stays valid between pages.
        var sql = "SELECT " + Summary + " FROM reports" + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + " ORDER BY id DESC LIMIT @limit";
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(db, sql, [.. args]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<StoredReport>();
        while (await reader.ReadAsync(ct)) list.Add(Read(reader, whole: false));
        return list;
    }

    /// <summary>One report whole, or null.</summary>
    public async Task<StoredReport?> GetAsync(long id, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(db, "SELECT " + Whole + " FROM reports WHERE id = @id", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader, whole: true) : null;
    }

    /// <summary>
    /// The reader must already stand on a row, and whole may be true only for a query over Whole,
    /// since Summary has no columns past 14.
    /// </summary>
    private static StoredReport Read(DbDataReader d, bool whole)
    {
        var s = new StoredReport
        {
            id = d.Long(0),
            firstSeen = DateTimeOffset.FromUnixTimeMilliseconds(d.Long(1)),
            lastSeen = DateTimeOffset.FromUnixTimeMilliseconds(d.Long(2)),
            count = d.Long(3),
            address = d.Text(4),
        };
        var r = s.report;
        r.install = d.Text(5);
        r.kind = d.Text(6);
        r.build = (int)d.Long(7);
        r.version = d.Text(8);
        r.device = d.Text(9);
        r.os = d.Text(10);
        r.gpu = d.Text(11);
        r.memoryMb = (int)d.Long(12);
        // Convert accepts whichever numeric type the provider boxes; casting a boxed double
        // straight to float would throw.
        r.time = Convert.ToSingle(d.GetValue(13), System.Globalization.CultureInfo.InvariantCulture);
        r.message = d.Text(14);
        if (!whole) return s;
        r.stack = d.Text(15);
        r.log = d.Text(16);
        r.exit = ExitJson.Read(d.Text(17)) ?? new ReportExit();
        r.recording = d.Text(18);
        return s;
    }

    /// <summary>What makes two reports the same: the installation, the kind, the message and the stack.</summary>
    internal static string Fingerprint(Report r)
    {
        // The separator keeps field borders apart: "ab" with "c" and "a" with "bc" would otherwise
        // give the same hash. Changing the fields or their order stops new reports from matching
        // rows already stored.
        var text = string.Join('\0', r.install, r.kind, r.message, r.stack);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
