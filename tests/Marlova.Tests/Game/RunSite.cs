using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Game;

/// <summary>
/// A stand-in for the game's site that serves its two boards ("/leaderboard?board=all" and "board=daily") and kept
/// runs ("/runs/{id}"), each as the test sets it; everything else is a 404.
/// </summary>
internal sealed class RunSite : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly SiteOverride _override;
    public readonly ConcurrentQueue<string> Heads = new();
    public volatile string AllBoard = "{\"board\":\"all\",\"date\":null,\"entries\":[],\"you\":null}";
    public volatile string DailyBoard = "{\"board\":\"daily\",\"date\":\"2000-01-01\",\"entries\":[],\"you\":null}";
    public readonly ConcurrentDictionary<long, (int Status, byte[] Body)> Runs = new();
    /// <summary>How long a run's answer waits before it goes out.</summary>
    public volatile int RunDelayMs;

    public RunSite()
    {
        _server = new LoopbackServer(async (r, s) =>
        {
            Heads.Enqueue(r.Head);
            var line = r.Head.Split("\r\n")[0];
            if (line.StartsWith("GET /leaderboard?board=all", StringComparison.Ordinal)) await LoopbackServer.Reply(s, 200, "OK", AllBoard);
            else if (line.StartsWith("GET /leaderboard?board=daily", StringComparison.Ordinal)) await LoopbackServer.Reply(s, 200, "OK", DailyBoard);
            else if (line.StartsWith("GET /runs/", StringComparison.Ordinal) && long.TryParse(line[10..].Split(' ')[0], out var id) && Runs.TryGetValue(id, out var run))
            {
                if (RunDelayMs > 0) await Task.Delay(RunDelayMs);
                await Binary(s, run.Status, run.Body);
            }
            else await LoopbackServer.Reply(s, 404, "Not Found", "{\"error\":\"no board keeps a run with this id\"}");
        });
        _override = new SiteOverride(_server.Url(""));
    }

    /// <summary>Requests for kept runs so far.</summary>
    public int RunRequests => Heads.Count(h => h.StartsWith("GET /runs/", StringComparison.Ordinal));

    public string[] BoardLines => [.. Heads.Select(h => h.Split("\r\n")[0]).Where(l => l.StartsWith("GET /leaderboard", StringComparison.Ordinal))];

    /// <summary>A sound recording of this build (or <paramref name="build"/>) of a day, padded to about <paramref name="frameBytes"/>.</summary>
    public static byte[] Recording(int day = 0, int? build = null, int frameBytes = 64, int seed = 7)
    {
        var frames = new byte[frameBytes];
        new Random(seed).NextBytes(frames);
        return RecordingFile.Write(new Recording
        {
            Start = new RunStart { Build = build ?? Online.Build, Seed = seed, Day = day },
            End = new RunFigures { Score = 1234 },
            Frames = frames,
            FrameCount = frameBytes,
            Ticks = frameBytes,
        });
    }

    private static async Task Binary(NetworkStream s, int status, byte[] body)
    {
        var head = "HTTP/1.1 " + status + " Status\r\nContent-Type: application/octet-stream\r\nContent-Length: " + body.Length
                   + "\r\nConnection: close\r\n\r\n";
        try
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(body);
            await s.FlushAsync();
        }
        catch (IOException)
        {
            // The game stopped reading a reply over its cap.
        }
    }

    public void Dispose()
    {
        _override.Dispose();
        _server.Dispose();
    }
}
