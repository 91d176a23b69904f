using System.Globalization;
using Engine.Context;
using Engine.Core;
using Engine.Services;
using Marlova.Core;
using Marlova.Game;
using Marlova.Replays;
using Marlova.Simulation.Replays;

namespace Marlova.Services;

/// <summary>
/// Fetches the recordings of the world's runs ("/runs/{id}", the id a board line carries) to watch or race them.
/// A run already in the <see cref="RunCache"/> is answered from it without a request; a fetched one is read with the
/// game's recording reader before it is kept or handed out, and one of another build is told apart, since it would
/// not replay the same. Nothing here waits for the network: answers always arrive later on the main thread, never
/// inside <see cref="Fetch"/>, and requests for a run already on its way share its answer.
/// </summary>
public sealed class RunDownloads
{
    public const float FetchTimeout = 10f;
    /// <summary>No recording the game writes is larger; a longer reply is cut off and is no run.</summary>
    public const int MaxReplyBytes = RecordingFile.MaxBytes;

    /// <summary>Tests shorten the time-out.</summary>
    internal float FetchSeconds = FetchTimeout;

    private readonly RunCache _cache;
    private readonly bool _online;
    private readonly Dictionary<long, List<Action<RunDownload>>> _waiting = [];
    private readonly WorkQueue _mainThread = EngineContext.Current.MainThread;

    /// <summary><paramref name="online"/> false: only cached runs are answered, the others are Offline (no request).</summary>
    public RunDownloads(string dataFolder, bool online = true, long cacheCapBytes = RunCache.DefaultCapBytes)
    {
        _cache = new RunCache(dataFolder, cacheCapBytes);
        _online = online;
    }

    /// <summary>The runs of the game's data folder; online as the ranking is (see <see cref="Leaderboards.Create"/>).</summary>
    public static RunDownloads Create(ILeaderboard board) => new(AppPaths.DataFolder, online: !board.Simulated);

    public RunCache Cache => _cache;

    /// <summary>Requests under way.</summary>
    public int Fetching => _waiting.Count;

    /// <summary>Asks for a run; <paramref name="done"/> gets the outcome on the main thread, at a later frame.</summary>
    public void Fetch(long run, Action<RunDownload> done)
    {
        if (_waiting.TryGetValue(run, out var others))
        {
            others.Add(done);
            return;
        }
        if (run is < 1 or > BoardReply.MaxRunId)
        {
            Answer(done, Fail(run, RunOutcome.NotFound, "no run id"));
            return;
        }
        if (_cache.Read(run) is { } kept)
        {
            var answer = Read(run, kept, fromCache: true);
            if (answer.Outcome != RunOutcome.Damaged)
            {
                Answer(done, answer);
                return;
            }
            Log.Warning(GameHost.LogPrefix + "the kept run " + _cache.PathOf(run) + " is no recording (" + answer.Detail + "): it is fetched again");
            _cache.Drop(run);
        }
        if (!_online)
        {
            Answer(done, Fail(run, RunOutcome.Offline, "the game plays without the site"));
            return;
        }
        _waiting[run] = [done];
        var url = Online.Site + BoardReply.RunsPath + run.ToString(CultureInfo.InvariantCulture);
        Http.Get(url, FetchSeconds, r => Fetched(run, r), MaxReplyBytes);
    }

    private void Fetched(long run, HttpRequest r)
    {
        var answer = r.Status == 404 ? Fail(run, RunOutcome.NotFound, r.Error)
            // A success whose body was cut off at the cap.
            : r.Status is >= 200 and < 300 && !r.Succeeded ? Fail(run, RunOutcome.Damaged, r.Error)
            : r.Succeeded ? Read(run, r.Body, fromCache: false)
            : Fail(run, RunOutcome.Offline, r.Error.Length > 0 ? r.Error : "no answer");
        if (answer.Recording != null) _cache.Keep(run, answer.Bytes);
        else Log.Info(GameHost.LogPrefix + "the run " + run + " cannot be watched (" + answer.Outcome + ": " + answer.Detail + ")");
        if (!_waiting.Remove(run, out var waiting)) return;
        foreach (var done in waiting)
        {
            try { done(answer); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The run in a file's bytes: Ready, OtherBuild, or Damaged with the reader's reason.</summary>
    private static RunDownload Read(long run, byte[] bytes, bool fromCache)
    {
        var recording = RecordingFile.TryRead(bytes, out var error);
        if (recording == null) return Fail(run, RunOutcome.Damaged, error, fromCache);
        var other = recording.Start.Build != Online.Build;
        return new RunDownload
        {
            Run = run,
            Outcome = other ? RunOutcome.OtherBuild : RunOutcome.Ready,
            Recording = recording,
            Bytes = bytes,
            FromCache = fromCache,
            Detail = other ? "recorded by build " + recording.Start.Build + ", this is build " + Online.Build : "",
        };
    }

    private static RunDownload Fail(long run, RunOutcome outcome, string detail, bool fromCache = false) =>
        new() { Run = run, Outcome = outcome, Detail = detail, FromCache = fromCache };

    private void Answer(Action<RunDownload> done, RunDownload answer) => _mainThread.Post(() =>
    {
        try { done(answer); }
        catch (Exception e) { Log.Exception(e); }
    });
}
