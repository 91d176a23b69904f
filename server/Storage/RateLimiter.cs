namespace Marlova.Server.Storage;

/// <summary>
/// Fixed-window request counters kept in the database, so that every instance behind the load balancer counts
/// against the same limits. A request is counted even when refused: a client that keeps pushing stays refused for
/// the rest of the window.
/// </summary>
public sealed class RateLimiter(SiteDatabase db, TimeProvider clock)
{
    /// <summary>Counts one request under key; true while the window's count is within limit.</summary>
    public Task<bool> TryTakeAsync(string key, int limit, TimeSpan window, CancellationToken ct = default) =>
        TryTakeAsync(key, limit, window, ct, 1);

    /// <summary>Counts a cost (work asked for rather than requests) under key; true while the window's sum is within limit.</summary>
    public async Task<bool> TryTakeAsync(string key, long limit, TimeSpan window, CancellationToken ct, long cost)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var length = Math.Max(1L, (long)window.TotalMilliseconds);
        var start = now / length * length;
        await using var connection = await db.OpenAsync(ct);
        await using var take = connection.Command(db, """
            INSERT INTO rate_counters (bucket_key, window_start, hits, expires) VALUES (@key, @start, @cost, @expires)
            ON CONFLICT (bucket_key, window_start) DO UPDATE SET hits = rate_counters.hits + @cost
            RETURNING hits
            """, ("key", key), ("start", start), ("expires", start + length), ("cost", cost));
        var hits = await take.ScalarLongAsync(ct);
        if (hits == cost)
        {
            // A key's first request of a window clears the windows that are over, so the table stays small.
            await using var sweep = connection.Command(db, "DELETE FROM rate_counters WHERE expires < @now", ("now", now));
            await sweep.ExecuteNonQueryAsync(ct);
        }
        return hits <= limit;
    }

    /// <summary>The requests counted under key in the window now running, without counting one.</summary>
    public async Task<long> HitsAsync(string key, TimeSpan window, CancellationToken ct = default)
    {
        var length = Math.Max(1L, (long)window.TotalMilliseconds);
        var start = clock.GetUtcNow().ToUnixTimeMilliseconds() / length * length;
        await using var connection = await db.OpenAsync(ct);
        await using var read = connection.Command(db, "SELECT hits FROM rate_counters WHERE bucket_key = @key AND window_start = @start",
            ("key", key), ("start", start));
        return await read.ScalarLongAsync(ct);
    }
}
