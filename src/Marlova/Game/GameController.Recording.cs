using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;

namespace Marlova.Game;

// Every run is recorded as the simulation consumed it, so that it can be told again exactly.
public sealed partial class GameController
{
    private readonly FrameTicks _frameTicks = new();
    private readonly FrameStream _frames = new();
    private readonly StepClock _steps = new();
    private int _runSteps;
    private RunStart? _recordingStart;
    private int _runSeed;
    private int _recordedFrames = -1;

    /// <summary>The recording of the run that ended last (also under the autopilot), for tests and the daily best.</summary>
    public Recording? LastRecording { get; private set; }

    /// <summary>A run is being recorded now.</summary>
    public bool Recording => _recordingStart != null;

    /// <summary>The seed of the current run's track.</summary>
    public int RunSeed => _runSeed;

    private void BeginRecording()
    {
        _steps.Reset();
        _stepped = false;
        _runSteps = 0;
        _recordToPath = null;
        _frameTicks.Reset();
        _frames.Clear();
        _recordedFrames = -1;
        _recordingStart = Showroom ? null
            : RunStart.Capture(Online.Build, _runSeed, _world.Lanes.Count, !GameSettings.Of(Context).Riviera, DebugStartZ(), _dailyDay, RunRules);
    }

    /// <summary>
    /// A step and its swipe. Its time goes in as whole ticks, the rounding carried on, so that the recording's
    /// length is the run's; the replay steps the same fixed step whatever the ticks say.
    /// </summary>
    private void RecordStep(Swipe swipe)
    {
        var ticks = _frameTicks.Take(StepClock.Step);
        if (_recordingStart != null) _frames.AddFrame(ticks, swipe);
    }

    private void RecordRevive()
    {
        _steps.Reset();
        _stepped = false;
        if (_recordingStart != null) _frames.AddRevive();
    }

    /// <summary>Where the run stands now, as its recording would end.</summary>
    public RunFigures Figures => RunFigures.Of(_run, _motor, _revives, RunRules.Missions.Level);

    /// <summary>The recording so far, with the run's figures now; null when nothing is recorded.</summary>
    /// <summary>
    /// With <paramref name="recount"/> the frames are counted from the bytes copied, for a reader on another thread
    /// (an error report) that may copy while the frame is being written.
    /// </summary>
    public Recording? CurrentRecording(int maxFrameBytes = -1, bool recount = false)
    {
        if (_recordingStart == null) return null;
        var trimmed = maxFrameBytes >= 0 && _frames.Length > maxFrameBytes;
        var r = new Recording
        {
            Start = _recordingStart,
            End = Figures,
            Trimmed = trimmed,
        };
        if (!trimmed && !recount)
        {
            r.Frames = _frames.ToArray();
            r.FrameCount = _frames.FrameCount;
            r.Ticks = _frames.Ticks;
            return r;
        }
        // Cut at a whole entry: the frames read back, their count and time are those of the cut.
        var bytes = _frames.ToArray();
        var cut = trimmed ? maxFrameBytes : bytes.Length;
        while (cut > 0 && bytes[cut - 1] >= 0x80) cut--;
        r.Frames = bytes[..cut];
        var entries = new List<FrameStream.Entry>();
        FrameStream.TryRead(r.Frames, entries, out _);
        foreach (var e in entries)
        {
            if (e.Revive) continue;
            r.FrameCount++;
            r.Ticks += e.Ticks;
        }
        return r;
    }

    /// <summary>
    /// The run ended (a game over, or left mid-run): its recording goes to "-recordto", and beside the save when it is
    /// the best run. A run continued after its game over is written again, longer, when it ends again. Returns whether
    /// it changed the save (a new daily best), which the caller then writes.
    /// </summary>
    /// <remarks>
    /// A best run's recording is only kept once the save that names it as the best is on disk: it is written beside
    /// the kept one first, and moves over it when that save goes through (<see cref="KeepPendingRecordings"/>), so a
    /// kill at any moment leaves a kept recording that is the save's best, never a better run than the save knows
    /// that a lesser one would later overwrite, nor a lesser one under a better save.
    /// </remarks>
    private bool FinishRecording(bool best)
    {
        if (_recordingStart == null || _frames.FrameCount == 0 || _frames.FrameCount == _recordedFrames) return false;
        _recordedFrames = _frames.FrameCount;
        var recording = CurrentRecording()!;
        LastRecording = recording;
        var bytes = RecordingFile.Write(recording);
        if (Options.RecordTo is { } dir)
        {
            _recordToPath ??= RecordingStore.FreePath(dir, string.Format(CultureInfo.InvariantCulture, "run-{0:yyyyMMdd-HHmmss}-{1}",
                _recordingStarted, (uint)_runSeed));
            RecordingStore.Write(_recordToPath, bytes);
        }
        if (_save.ReadOnly) return false;
        if (best) _pendingBest = Pending(RecordingStore.BestPath, bytes, recording.End.Score, 0);
        var dailyBest = _recordingStart.Day != 0 && _save.DailyBest(_recordingStart.Day) < recording.End.Score;
        if (dailyBest)
        {
            _save.SetDailyBest(_recordingStart.Day, recording.End.Score);
            _pendingDaily = Pending(RecordingStore.DailyPath, bytes, recording.End.Score, _recordingStart.Day);
        }
        // The site proves a score by replaying its recording from the start of the track. Every run goes, not only the
        // bests: what each proves the install earned (mission levels, coins) is what lets later runs start from there.
        if (_recordingStart.StartZ == 0f) _board.Submit(recording.End.Score, _recordingStart.Day, bytes);
        return dailyBest;
    }

    private DateTime _recordingStarted;

    /// <summary>
    /// A best run's recording written beside the kept one, waiting for the save that names it; its bytes are held
    /// while it could not be written at all, for the next try.
    /// </summary>
    private sealed record PendingRecording(string Path, int Score, int Day, byte[]? Bytes);

    private PendingRecording? _pendingBest, _pendingDaily;

    /// <summary>Why the last recording to keep could not be written; None when it was.</summary>
    private OwnFiles.WriteFault _recordingFailure;

    private PendingRecording Pending(string path, byte[] bytes, int score, int day) =>
        WritePending(new PendingRecording(path, score, day, bytes));

    // The bytes go beside the kept file; on failure they stay in memory and the reason on screen.
    private PendingRecording WritePending(PendingRecording p)
    {
        if (p.Bytes == null) return p;
        if (!RecordingStore.Write(RecordingStore.PendingOf(p.Path), p.Bytes, out var failure))
        {
            _recordingFailure = failure;
            return p;
        }
        _recordingFailure = OwnFiles.WriteFault.None;
        return p with { Bytes = null };
    }

    /// <summary>After a save reached the disk: the recordings it names as bests take the place of the kept ones.</summary>
    private void KeepPendingRecordings()
    {
        if (_pendingBest != null && _save.BestScore >= _pendingBest.Score && Promote(ref _pendingBest)) _bestRunRefused = false;
        if (_pendingDaily != null && _save.DailyBest(_pendingDaily.Day) >= _pendingDaily.Score) Promote(ref _pendingDaily);
    }

    private bool Promote(ref PendingRecording? pending)
    {
        var p = pending = WritePending(pending!);
        if (p.Bytes != null) return false;
        try
        {
            File.Move(RecordingStore.PendingOf(p.Path), p.Path, overwrite: true);
            pending = null;
            return true;
        }
        catch (Exception e)
        {
            _recordingFailure = OwnFiles.FaultOf(e);
            Log.Error(GameHost.LogPrefix + "cannot keep the recording " + p.Path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// At start-up, a recording left beside a kept one by a process that ended between the two writes: it is kept
    /// when the save names its score (the save went through), and dropped when it does not (the save never did).
    /// </summary>
    private void SettleLeftRecordings()
    {
        if (_save.ReadOnly) return;
        Settle(RecordingStore.BestPath, r => r.End.Score == _save.BestScore);
        Settle(RecordingStore.DailyPath, r => r.Start.Day != 0 && r.End.Score == _save.DailyBest(r.Start.Day));
    }

    private static void Settle(string path, Func<Recording, bool> named)
    {
        var pending = RecordingStore.PendingOf(path);
        if (!File.Exists(pending)) return;
        var recording = RecordingStore.Load(pending, "a recording left unfinished is dropped", ownFile: true);
        try
        {
            if (recording != null && named(recording))
            {
                File.Move(pending, path, overwrite: true);
                Log.Info(GameHost.LogPrefix + "the recording of the best score " + recording.End.Score + " is kept as " + Path.GetFileName(path));
            }
            else
            {
                File.Delete(pending);
                if (recording != null) Log.Info(GameHost.LogPrefix + "a recording of score " + recording.End.Score + " that the save never named is dropped");
            }
        }
        catch (Exception e)
        {
            Log.Error(GameHost.LogPrefix + "cannot settle the recording " + pending + ": " + e.Message);
        }
    }

    // The file of this run in "-recordto": a continued run writes its longer recording over its own file only.
    private string? _recordToPath;
}

/// <summary>Recordings kept in the data folder, each written to a temporary file first and moved over the old one.</summary>
public static class RecordingStore
{
    public static string BestPath => Path.Combine(AppPaths.DataFolder, "best-run" + RecordingFile.Extension);
    public static string DailyPath => Path.Combine(AppPaths.DataFolder, "daily-run" + RecordingFile.Extension);

    /// <summary>Where a best run's recording waits beside the kept one until the save names it.</summary>
    public static string PendingOf(string path) => path + ".new";

    /// <summary>
    /// "{stem}.mrec" in the folder, or "{stem}-2.mrec", "-3" … when that is taken: runs that start within the same
    /// second never write over each other.
    /// </summary>
    public static string FreePath(string dir, string stem)
    {
        var path = Path.Combine(dir, stem + RecordingFile.Extension);
        for (var n = 2; File.Exists(path) || File.Exists(path + ".tmp"); n++)
            path = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + RecordingFile.Extension);
        return path;
    }

    /// <summary>False (and an error in the log) when it could not be written; an older file stays whole.</summary>
    public static bool Write(string path, byte[] bytes) => Write(path, bytes, out _);

    /// <summary>As above, with what went wrong when it could not be written (None when it was).</summary>
    public static bool Write(string path, byte[] bytes, out OwnFiles.WriteFault failure)
    {
        failure = OwnFiles.WriteFault.None;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            failure = OwnFiles.FaultOf(e);
            Log.Error(GameHost.LogPrefix + "cannot write the recording " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The recording in a file, or null with an error GameHost.LogPrefix + "{doing}: {reason}" when it is damaged (or missing,
    /// when that is an error).
    /// </summary>
    public static Recording? Load(string path, string doing, bool missingIsError = false, bool ownFile = false) =>
        Load(path, doing, out _, missingIsError, ownFile);

    /// <summary>
    /// As above, with the reason it could not be read (empty when it was). <paramref name="ownFile"/>: a file of the
    /// game's own in its data folder, read only when it is a regular file (never through a link).
    /// </summary>
    public static Recording? Load(string path, string doing, out string reason, bool missingIsError = false, bool ownFile = false)
    {
        var bytes = Read(path, out reason, ownFile);
        if (bytes == null)
        {
            if (reason.Length == 0) reason = "there is no such recording";
            if (missingIsError) Log.Error(GameHost.LogPrefix + doing + ": no such recording");
            return null;
        }
        var recording = RecordingFile.TryRead(bytes, out reason);
        if (recording == null) Log.Error(GameHost.LogPrefix + doing + ": " + reason);
        return recording;
    }

    /// <summary>The file's bytes, or null (logged when it exists but cannot be read).</summary>
    public static byte[]? Read(string path) => Read(path, out _);

    /// <summary>
    /// As above, with the reason when the file exists but cannot be read (empty otherwise). <paramref name="ownFile"/>:
    /// a file of the game's own in its data folder, read only when it is a regular file (never through a link).
    /// </summary>
    public static byte[]? Read(string path, out string reason, bool ownFile = false)
    {
        reason = "";
        if (ownFile)
        {
            var bytes = OwnFiles.Read(path, RecordingFile.MaxBytes, out var refusal);
            if (refusal != null)
            {
                reason = refusal;
                Log.Error(GameHost.LogPrefix + "the recording " + path + " is not read: " + refusal);
            }
            return bytes;
        }
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > RecordingFile.MaxBytes)
            {
                reason = "it is larger than any recording";
                Log.Error(GameHost.LogPrefix + "the recording " + path + " is larger than any recording: ignored");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            reason = e.Message;
            Log.Error(GameHost.LogPrefix + "cannot read the recording " + path + ": " + e.Message);
            return null;
        }
    }
}
