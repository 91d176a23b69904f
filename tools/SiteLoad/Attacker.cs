using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Tools.SiteLoad;

/// <summary>What the attacker's posts got.</summary>
public sealed record AttackFigures
{
    public int Posted, Accepted, Refused, Busy, Limited, Failed;
    public Latencies Times = new();
}

/// <summary>
/// One address that keeps many costly posts in flight: a long run that never steers and continues after every
/// crash, at a thousand frames a second (the most the site lets through), each post under a new install id and with
/// its end score raised so that it is refused only once replayed, as a client holding the site's workers would send.
/// </summary>
public sealed class Attacker
{
    public const string Address = "10.255.255.1";

    private readonly byte[][] _posts;

    private Attacker(byte[][] posts) => _posts = posts;

    /// <summary>A recording of <paramref name="seconds"/> of play at 1,000 frames a second, in copies with other end scores.</summary>
    public static Attacker Make(int build, float seconds, int copies)
    {
        var start = new RunStart { Build = build, Seed = 4242, Lanes = 3 };
        var player = new ReplayPlayer(start);
        var frames = new FrameStream();
        while (frames.Ticks < seconds * FrameTicks.PerSecond)
        {
            if (player.Motor.Crashed)
            {
                player.Apply(new FrameStream.Entry(true, 0, Swipe.None));
                frames.AddRevive();
                continue;
            }
            var frame = new FrameStream.Entry(false, 10, Swipe.None);
            player.Apply(frame);
            frames.AddFrame(frame.Ticks, frame.Swipe);
        }
        var recording = new Recording { Start = start, End = player.Figures, Frames = frames.ToArray(), FrameCount = frames.FrameCount, Ticks = frames.Ticks };
        var posts = new byte[copies][];
        for (var i = 0; i < copies; i++)
        {
            recording.End = player.Figures with { Score = player.Figures.Score + 1 + i };
            posts[i] = RecordingFile.Write(recording);
        }
        return new Attacker(posts);
    }

    public int Bytes => _posts[0].Length;

    /// <summary>Posts with <paramref name="inFlight"/> requests at once until <paramref name="stop"/>.</summary>
    public async Task<AttackFigures> RunAsync(HttpClient client, IReadOnlyList<Uri> instances, int inFlight, CancellationToken stop)
    {
        var figures = new AttackFigures();
        var next = -1;
        async Task Client()
        {
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next);
                using var body = new ByteArrayContent(_posts[i % _posts.Length]);
                body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(instances[i % instances.Count], "/scores")) { Content = body };
                request.Headers.Add("X-Install", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
                request.Headers.Add("X-Forwarded-For", Address);
                var began = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref figures.Posted);
                try
                {
                    using var answer = await client.SendAsync(request, stop);
                    await answer.Content.ReadAsByteArrayAsync(stop);
                    figures.Times.Add(Stopwatch.GetTimestamp() - began);
                    switch (answer.StatusCode)
                    {
                        case HttpStatusCode.OK: Interlocked.Increment(ref figures.Accepted); break;
                        case HttpStatusCode.UnprocessableEntity: Interlocked.Increment(ref figures.Refused); break;
                        case HttpStatusCode.ServiceUnavailable: Interlocked.Increment(ref figures.Busy); break;
                        case HttpStatusCode.TooManyRequests: Interlocked.Increment(ref figures.Limited); break;
                        default: Interlocked.Increment(ref figures.Failed); break;
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref figures.Failed);
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(_ => Task.Run(Client, CancellationToken.None)));
        return figures;
    }
}
