/*
 * Puts timed load on a set of servers and turns the answers into figures. SubmitAsync posts
 * recorded runs and ReadAsync fetches two pages in turn; both start a number of client loops, each
 * of which sends its next request only after the last one has ended. The loops of a call share one
 * clock and one request counter. The place in the list of runs is static, so it carries over from
 * one SubmitAsync call to the next until FromFirstRun resets it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Marlova.Tools;

/// <summary>Submissions verified a second, by outcome.</summary>
public sealed record SubmitFigures(int Accepted, int Busy, int Other, double Seconds, double ServerCpuMs = 0)
{
    /// <summary>
    /// Only accepted runs count; busy and other answers still use up time and so lower the rate.
    /// </summary>
    public double PerSecond => Accepted / Seconds;
    /// <summary>The instances' processor time for each run they accepted: the cost of a verification, whatever the machine's load.</summary>
    public double CpuMsPerRun => ServerCpuMs / Math.Max(1, Accepted);
}

/// <summary>Read latencies in milliseconds.</summary>
public sealed record ReadFigures(double[] Board, double[] Latest, int Failed, double Seconds)
{
    /// <summary>
    /// Nearest-rank percentile of an ascending array, with p as a fraction. For 150 values and p =
    /// 0.99, 148.5 rounds up to rank 149, which is index 148. The clamp keeps p = 0 at the first
    /// value, and an empty array gives NaN.
    /// </summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    public double ReadsPerSecond => (Board.Length + Latest.Length) / Seconds;
}

/// <summary>Clients sending at once, round robin over the instances, until the phase's time or count is spent.</summary>
public static class Load
{
    /// <summary>
    /// Starts at -1 because Increment returns the new value, so the first submission takes runs[0].
    /// </summary>
    private static int _next = -1;

    /// <summary>The next submissions start again from the first run (a new database has seen none).</summary>
    public static void FromFirstRun() => _next = -1;

    public static async Task<SubmitFigures> SubmitAsync(HttpClient http, IReadOnlyList<ServerProcess> servers, IReadOnlyList<byte[]> runs,
        TimeSpan phase, int maxRequests, int clients)
    {
        int accepted = 0, busy = 0, other = 0, sent = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            // Seeded by client number, so each client draws its own repeatable series of install
            // values.
            var rng = new Random(c);
            while (clock.Elapsed < phase)
            {
                var n = Interlocked.Increment(ref sent);
                // Each n is handed out once, so no more than maxRequests are sent. The counter
                // itself can end higher, as each client may take one number too many before it
                // stops.
                if (n > maxRequests) break;
                // Each run once, in turn; past the last the same runs again, which the site refuses as copies ("other").
                var content = new ByteArrayContent(runs[Interlocked.Increment(ref _next) % runs.Count]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var request = new HttpRequestMessage(HttpMethod.Post, servers[n % servers.Count].Address + "/scores") { Content = content };
                // Values below 2^48 fit in 12 hex digits; x12 pads the smaller ones with zeros.
                request.Headers.Add("X-Install", rng.NextInt64(1L << 48).ToString("x12"));
                try
                {
                    using var answer = await http.SendAsync(request);
                    if (answer.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref accepted);
                    else if (answer.StatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref busy);
                    else Interlocked.Increment(ref other);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref other);
                }
            }
        }));
        // The clock is read after the last client has finished, so answers still under way when
        // the phase ended count in both the tally and the time.
        return new SubmitFigures(accepted, busy, other, clock.Elapsed.TotalSeconds);
    }

    public static async Task<ReadFigures> ReadAsync(HttpClient http, IReadOnlyList<ServerProcess> servers, TimeSpan phase, int maxRequests, int clients)
    {
        var board = new List<double>();
        var latest = new List<double>();
        int failed = 0, sent = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var rng = new Random(1000 + c);
            // Each client collects its own latencies and merges them once at the end, so no lock
            // is taken between requests.
            var mine = (Board: new List<double>(), Latest: new List<double>());
            while (clock.Elapsed < phase)
            {
                var n = Interlocked.Increment(ref sent);
                if (n > maxRequests) break;
                var isBoard = n % 2 == 0;
                var path = isBoard ? "/leaderboard?top=50&install=" + rng.NextInt64(1L << 48).ToString("x12") : "/latest.json";
                var start = Stopwatch.GetTimestamp();
                try
                {
                    // The parity of n already picks the page, so the server is picked by n / 2.
                    // With two servers, 2 and 3 go to server 1, 4 and 5 to server 0, and each
                    // serves both pages; n % 2 would tie each page to one server.
                    using var answer = await http.GetAsync(servers[n / 2 % servers.Count].Address + path);
                    await answer.Content.ReadAsByteArrayAsync();
                    if (!answer.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref failed);
                        continue;
                    }
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                    continue;
                }
                (isBoard ? mine.Board : mine.Latest).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // The lock on board guards latest too.
            lock (board)
            {
                board.AddRange(mine.Board);
                latest.AddRange(mine.Latest);
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        // Percentile relies on this ascending order.
        board.Sort();
        latest.Sort();
        return new ReadFigures([.. board], [.. latest], failed, seconds);
    }
}
