using System.Globalization;
using Engine.Core;
using Engine.Services;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;

namespace Marlova.Game.Recordings;

/// <summary>
/// Every run is recorded as the simulation consumed it, so that it can be told again exactly; when it ends its
/// recording goes to "-recordto", to the site, and beside the save when it is a best.
/// </summary>
public sealed class RunRecorder
{
    private readonly GameController _game;
    private readonly FrameTicks _frameTicks = new();
    private readonly FrameStream _frames = new();
    private RunStart? _start;
    private int _recordedFrames = -1;
    private DateTime _started;
    // The file of this run in "-recordto": a continued run writes its longer recording over its own file only.
    private string? _recordToPath;

    internal RunRecorder(GameController game) => _game = game;

    private SaveData Save => _game.Save;

    /// <summary>The recording of the run that ended last (also under the autopilot), for tests and the daily best.</summary>
    public Recording? Last { get; private set; }

    /// <summary>A run is being recorded now.</summary>
    internal bool Active => _start != null;

    /// <summary>Why the last recording to keep could not be written; None when it was.</summary>
    internal OwnFiles.WriteFault Failure => _failure;

    /// <summary>No new best run's recording is waiting for its save.</summary>
    internal bool BestKept => _pendingBest == null;

    /// <summary>A run starts: null for one that is not recorded (the showroom).</summary>
    internal void Begin(RunStart? start)
    {
        _started = DateTime.UtcNow;
        _recordToPath = null;
        _frameTicks.Reset();
        _frames.Clear();
        _recordedFrames = -1;
        _start = start;
    }

    /// <summary>
    /// A step and its swipe. Its time goes in as whole ticks, the rounding carried on, so that the recording's
    /// length is the run's; the replay steps the same fixed step whatever the ticks say.
    /// </summary>
    internal void Step(Swipe swipe)
    {
        var ticks = _frameTicks.Take(StepClock.Step);
        if (_start != null) _frames.AddFrame(ticks, swipe);
    }

    internal void Revive()
    {
        if (_start != null) _frames.AddRevive();
    }

    /// <summary>
    /// The recording so far, with the run's figures now; null when nothing is recorded.
    /// With <paramref name="recount"/> the frames are counted from the bytes copied, for a reader on another thread
    /// (an error report) that may copy while the frame is being written.
    /// </summary>
    public Recording? CurrentRecording(int maxFrameBytes = -1, bool recount = false)
    {
        if (_start == null) return null;
        var trimmed = maxFrameBytes >= 0 && _frames.Length > maxFrameBytes;
        var r = new Recording
        {
            Start = _start,
            End = _game.Figures,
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
    /// the kept one first, and moves over it when that save goes through (<see cref="KeepPending"/>), so a
    /// kill at any moment leaves a kept recording that is the save's best, never a better run than the save knows
    /// that a lesser one would later overwrite, nor a lesser one under a better save.
    /// </remarks>
    internal bool Finish(bool best)
    {
        if (_start == null || _frames.FrameCount == 0 || _frames.FrameCount == _recordedFrames) return false;
        _recordedFrames = _frames.FrameCount;
        var recording = CurrentRecording()!;
        Last = recording;
        var bytes = RecordingFile.Write(recording);
        if (_game.Options.RecordTo is { } dir)
        {
            _recordToPath ??= RecordingStore.FreePath(dir, string.Format(CultureInfo.InvariantCulture, "run-{0:yyyyMMdd-HHmmss}-{1}",
                _started, (uint)_game.RunSeed));
            RecordingStore.Write(_recordToPath, bytes);
        }
        if (Save.ReadOnly) return false;
        if (best) _pendingBest = Pending(RecordingStore.BestPath, bytes, recording.End.Score, 0);
        var dailyBest = _start.Day != 0 && Save.DailyBest(_start.Day) < recording.End.Score;
        if (dailyBest)
        {
            Save.SetDailyBest(_start.Day, recording.End.Score);
            _pendingDaily = Pending(RecordingStore.DailyPath, bytes, recording.End.Score, _start.Day);
        }
        // The site proves a score by replaying its recording from the start of the track. Every run goes, not only the
        // bests: what each proves the install earned (mission levels, coins) is what lets later runs start from there.
        // A slowed run is the player's own (its best and its replay are kept) but the boards compare runs at full speed.
        if (_start.StartZ == 0f && !_start.Slowed) _game.Board.Submit(recording.End.Score, _start.Day, bytes);
        return dailyBest;
    }

    /// <summary>
    /// A best run's recording written beside the kept one, waiting for the save that names it; its bytes are held
    /// while it could not be written at all, for the next try.
    /// </summary>
    private sealed record PendingRecording(string Path, int Score, int Day, byte[]? Bytes);

    private PendingRecording? _pendingBest, _pendingDaily;

    private OwnFiles.WriteFault _failure;

    private PendingRecording Pending(string path, byte[] bytes, int score, int day) =>
        WritePending(new PendingRecording(path, score, day, bytes));

    // The bytes go beside the kept file; on failure they stay in memory and the reason on screen.
    private PendingRecording WritePending(PendingRecording p)
    {
        if (p.Bytes == null) return p;
        if (!RecordingStore.Write(RecordingStore.PendingOf(p.Path), p.Bytes, out var failure))
        {
            _failure = failure;
            return p;
        }
        _failure = OwnFiles.WriteFault.None;
        return p with { Bytes = null };
    }

    /// <summary>
    /// After a save reached the disk: the recordings it names as bests take the place of the kept ones. Returns
    /// whether a new best run's recording is now the kept one.
    /// </summary>
    internal bool KeepPending()
    {
        var best = _pendingBest != null && Save.BestScore >= _pendingBest.Score && Promote(ref _pendingBest);
        if (_pendingDaily != null && Save.DailyBest(_pendingDaily.Day) >= _pendingDaily.Score) Promote(ref _pendingDaily);
        return best;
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
            _failure = OwnFiles.FaultOf(e);
            Log.Error(GameHost.LogPrefix + "cannot keep the recording " + p.Path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// At start-up, a recording left beside a kept one by a process that ended between the two writes: it is kept
    /// when the save names its score (the save went through), and dropped when it does not (the save never did).
    /// </summary>
    internal void SettleLeft()
    {
        if (Save.ReadOnly) return;
        Settle(RecordingStore.BestPath, r => r.End.Score == Save.BestScore);
        Settle(RecordingStore.DailyPath, r => r.Start.Day != 0 && r.End.Score == Save.DailyBest(r.Start.Day));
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
}
