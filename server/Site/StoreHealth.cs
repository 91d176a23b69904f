using System.Data.Common;
using System.Net.Sockets;
using Marlova.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlova.Server.Site;

/// <summary>
/// Whether the database answers. The first failure of an outage is logged once; while it lasts every request that
/// needs the database is answered 503 with Retry-After (no stack traces), and a probe logs its end once it answers again.
/// </summary>
public sealed class StoreHealth(SiteDatabase db, ILogger<StoreHealth> log, TimeProvider clock)
{
    /// <summary>What a 503 tells clients to wait, and how often the probe asks again.</summary>
    public const int RetryAfterSeconds = 5;
    private static readonly TimeSpan _probeEvery = TimeSpan.FromSeconds(1);

    private int _down;
    private DateTimeOffset _since;

    public bool Down => Volatile.Read(ref _down) != 0;

    /// <summary>Whether the exception says the database is gone or overwhelmed, rather than a fault of a query.</summary>
    public static bool IsOutage(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException p:
                    // Connection lost (08), the server shutting down or starting (57P), out of resources (53).
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                        || p.SqlState.StartsWith("53", StringComparison.Ordinal);
                case NpgsqlException:
                case SocketException:
                case TimeoutException:
                    return true;
                case SqliteException s:
                    // Busy or locked past the wait, the disk failing or full, the file gone.
                    return s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14;
                case DbException:
                    return false;
            }
        }
        return false;
    }

    /// <summary>Notes a failure; the first of an outage is logged, and the probe starts.</summary>
    public void Failed(Exception e)
    {
        if (Interlocked.Exchange(ref _down, 1) != 0) return;
        _since = clock.GetUtcNow();
        log.LogError("database {Database} unavailable ({Reason}): answering 503 until it is back", db.Description, Reason(e));
        _ = Task.Run(ProbeAsync);
    }

    private async Task ProbeAsync()
    {
        while (true)
        {
            await Task.Delay(_probeEvery);
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await using var connection = await db.OpenAsync(timeout.Token);
                await using var ping = connection.Command(db, "SELECT 1");
                await ping.ExecuteScalarAsync(timeout.Token);
                break;
            }
            catch (Exception e) when (IsOutage(e) || e is OperationCanceledException)
            {
            }
        }
        log.LogWarning("database {Database} back after {Seconds:0} s", db.Description, (clock.GetUtcNow() - _since).TotalSeconds);
        Volatile.Write(ref _down, 0);
    }

    private static string Reason(Exception e)
    {
        var x = e;
        while (x.InnerException != null && x is not (SocketException or PostgresException)) x = x.InnerException;
        return x.Message.ReplaceLineEndings(" ");
    }
}
