using System.Globalization;
using Engine;

namespace Marlova;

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
        _runSteps = 0;
        _recordToPath = null;
        _frameTicks.Reset();
        _frames.Clear();
        _recordedFrames = -1;
        _recordingStart = Showroom ? null
            : RunStart.Capture(Online.Build, _runSeed, Tuning.LaneCount, !GameSettings.Of(Context).Riviera, DebugStartZ(), _dailyDay, _save);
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
        if (_recordingStart != null) _frames.AddRevive();
    }

    /// <summary>Where the run stands now, as its recording would end.</summary>
    public RunFigures Figures => RunFigures.Of(_run, _motor, _revives, _save.Missions.Level);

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
    /// the best run. A run continued after its game over is written again, longer, when it ends again.
    /// </summary>
    private void FinishRecording(bool best)
    {
        if (_recordingStart == null || _frames.FrameCount == 0 || _frames.FrameCount == _recordedFrames) return;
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
        if (_save.ReadOnly) return;
        if (best) RecordingStore.Write(RecordingStore.BestPath, bytes);
        var dailyBest = _recordingStart.Day != 0 && _save.DailyBest(_recordingStart.Day) < recording.End.Score;
        if (dailyBest)
        {
            _save.SetDailyBest(_recordingStart.Day, recording.End.Score);
            RecordingStore.Write(RecordingStore.DailyPath, bytes);
        }
        // The site proves a score by replaying its recording from the start of the track.
        if ((best || dailyBest) && _recordingStart.StartZ == 0f) _board.Submit(recording.End.Score, _recordingStart.Day, bytes);
    }

    private DateTime _recordingStarted;
    // The file of this run in "-recordto": a continued run writes its longer recording over its own file only.
    private string? _recordToPath;
}

/// <summary>Recordings kept in the data folder, each written to a temporary file first and moved over the old one.</summary>
public static class RecordingStore
{
    public static string BestPath => Path.Combine(AppPaths.DataFolder, "best-run" + RecordingFile.Extension);
    public static string DailyPath => Path.Combine(AppPaths.DataFolder, "daily-run" + RecordingFile.Extension);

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
    public static bool Write(string path, byte[] bytes)
    {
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
            Log.Error("[Marlova] cannot write the recording " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The recording in a file, or null with an error "[Marlova] {doing}: {reason}" when it is damaged (or missing,
    /// when that is an error).
    /// </summary>
    public static Recording? Load(string path, string doing, bool missingIsError = false)
    {
        var bytes = Read(path);
        if (bytes == null)
        {
            if (missingIsError) Log.Error("[Marlova] " + doing + ": no such recording");
            return null;
        }
        var recording = RecordingFile.TryRead(bytes, out var error);
        if (recording == null) Log.Error("[Marlova] " + doing + ": " + error);
        return recording;
    }

    /// <summary>The file's bytes, or null (logged when it exists but cannot be read).</summary>
    public static byte[]? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > RecordingFile.MaxBytes)
            {
                Log.Error("[Marlova] the recording " + path + " is larger than any recording: ignored");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Error("[Marlova] cannot read the recording " + path + ": " + e.Message);
            return null;
        }
    }
}
