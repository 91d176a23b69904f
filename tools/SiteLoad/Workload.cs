using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Marlova.Services;

namespace Marlova.Tools.SiteLoad;

/// <summary>How the posting of recordings went.</summary>
public sealed record SubmitFigures
{
    public int Accepted, Refused, Busy, Limited, Failed;
    public double Seconds;
    /// <summary>Times of the accepted posts only: the others end before any replay.</summary>
    public Latencies Times = new();
    public double AcceptedPerSecond => Seconds > 0 ? Accepted / Seconds : 0;
}

/// <summary>How the reads went, in all and per endpoint.</summary>
public sealed record ReadFigures
{
    public int Ok, Failed;
    public double Seconds;
    public Latencies All = new();
    public Latencies[] ByKind = [new(), new(), new(), new()];
    public double PerSecond => Seconds > 0 ? Ok / Seconds : 0;
}

/// <summary>
/// The clients: many at once, each request sent to the next instance in turn (the round-robin a load balancer would
/// do), each phase ending at its count or its time, whichever comes first; requests under way then are let finish.
/// </summary>
public sealed class Workload(HttpClient client, IReadOnlyList<Uri> instances)
{
    /// <summary>The read endpoints measured, in the order of <see cref="ReadFigures.ByKind"/>.</summary>
    public static readonly string[] ReadKinds = ["/leaderboard", "/leaderboard?board=daily&install=…", "/latest.json", "/leaderboard?top=10&install=… (my place)"];

    private int _next;

    private Uri Next(string pathAndQuery) =>
        new(instances[(int)((uint)Interlocked.Increment(ref _next) % (uint)instances.Count)], pathAndQuery);

    /// <summary>The address a player stands for: one of its own per install.</summary>
    public static string PlayerAddress(int install) => "10." + (install >> 16 & 255) + "." + (install >> 8 & 255) + "." + (install & 255);

    /// <summary>Posts runs from the pool, each from one of <paramref name="installs"/> in turn.</summary>
    public async Task<SubmitFigures> SubmitAsync(RecordingPool recordings, IReadOnlyList<string> installs, int count,
        double seconds, int concurrency, CancellationToken ct)
    {
        var figures = new SubmitFigures();
        var taken = -1;
        var clock = Stopwatch.StartNew();
        async Task Client()
        {
            int i;
            while ((i = Interlocked.Increment(ref taken)) < count && clock.Elapsed.TotalSeconds < seconds)
            {
                using var body = new ByteArrayContent(recordings.Next());
                body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var request = new HttpRequestMessage(HttpMethod.Post, Next("/scores")) { Content = body };
                request.Headers.Add("X-Install", installs[i % installs.Count]);
                request.Headers.Add("X-Forwarded-For", PlayerAddress(i % installs.Count));
                var began = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await client.SendAsync(request, ct);
                    await answer.Content.ReadAsByteArrayAsync(ct);
                    switch (answer.StatusCode)
                    {
                        case HttpStatusCode.OK:
                            figures.Times.Add(Stopwatch.GetTimestamp() - began);
                            Interlocked.Increment(ref figures.Accepted);
                            break;
                        case HttpStatusCode.UnprocessableEntity: Interlocked.Increment(ref figures.Refused); break;
                        case HttpStatusCode.ServiceUnavailable: Interlocked.Increment(ref figures.Busy); break;
                        case HttpStatusCode.TooManyRequests: Interlocked.Increment(ref figures.Limited); break;
                        default: Interlocked.Increment(ref figures.Failed); break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !ct.IsCancellationRequested))
                {
                    // No answer, or none within the client's timeout.
                    Interlocked.Increment(ref figures.Failed);
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(Client, ct)));
        figures.Seconds = clock.Elapsed.TotalSeconds;
        return figures;
    }

    /// <summary>Reads the all-time board, the daily board with an install's own place, the latest build, and an install's own place on the all-time board, in turn.</summary>
    public async Task<ReadFigures> ReadAsync(IReadOnlyList<string> installs, int count, double seconds, int concurrency, CancellationToken ct)
    {
        var figures = new ReadFigures();
        var taken = -1;
        var clock = Stopwatch.StartNew();
        async Task Client()
        {
            int i;
            while ((i = Interlocked.Increment(ref taken)) < count && clock.Elapsed.TotalSeconds < seconds)
            {
                var kind = i % ReadKinds.Length;
                var path = kind switch
                {
                    0 => "/leaderboard",
                    1 => "/leaderboard?board=daily&install=" + installs[i / ReadKinds.Length % installs.Count],
                    2 => Online.LatestPath,
                    _ => "/leaderboard?top=10&install=" + installs[i / ReadKinds.Length % installs.Count],
                };
                var began = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await client.GetAsync(Next(path), ct);
                    await answer.Content.ReadAsByteArrayAsync(ct);
                    if (!answer.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref figures.Failed);
                        continue;
                    }
                    var took = Stopwatch.GetTimestamp() - began;
                    figures.All.Add(took);
                    figures.ByKind[kind].Add(took);
                    Interlocked.Increment(ref figures.Ok);
                }
                catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !ct.IsCancellationRequested))
                {
                    // No answer, or none within the client's timeout.
                    Interlocked.Increment(ref figures.Failed);
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(Client, ct)));
        figures.Seconds = clock.Elapsed.TotalSeconds;
        return figures;
    }
}
