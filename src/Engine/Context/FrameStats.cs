using System.Diagnostics;

namespace Engine.Context;

/// <summary>The geometry one render pass submitted in the last drawn frame.</summary>
public struct PassCounts
{
    public int Draws;
    public long Vertices;
    public long Triangles;

    public void Add(int vertices, int indices, int instances = 1)
    {
        Draws++;
        Vertices += (long)vertices * instances;
        Triangles += (long)indices / 3 * instances;
    }
}

/// <summary>
/// Wall-clock frame times, update and render times and the geometry drawn per pass, for the stats overlay, the
/// adaptive quality and the exit line. Recent frames are kept in a ring for the overlay; the whole run goes into a
/// histogram of 0.1 ms buckets, so nothing grows with the length of a run. The host's first frame, which builds the
/// first world, is start-up and is kept apart, so the figures of play are the frames a player meets.
/// </summary>
public sealed class FrameStats
{
    public const int RecentFrames = 240;
    private const float BucketMs = 0.1f;
    private const int Buckets = 20_000;

    private readonly float[] _recent = new float[RecentFrames];
    private readonly float[] _sorted = new float[RecentFrames];
    private int _recentCount, _recentNext;
    private readonly int[] _histogram = new int[Buckets];
    private long _frames, _drawSum, _vertexSum, _shadowDrawSum, _shadowVertexSum;
    private long _lastStamp;
    private int _over33, _over50, _over100;

    /// <summary>The shadow pass and the main (camera) pass of the last drawn frame.</summary>
    public PassCounts Shadow, Main;

    public float LastFrameMs { get; private set; }
    public float LastUpdateMs { get; private set; }
    public float LastRenderMs { get; private set; }
    public float WorstFrameMs { get; private set; }
    public float WorstUpdateMs { get; private set; }
    public long Frames => _frames;

    /// <summary>The host's first frame: its own work, and its end counted from the start of the process.</summary>
    public float StartupFrameMs { get; private set; }
    public float FirstFrameSinceLaunchMs { get; private set; }

    /// <summary>When the window first showed a whole picture (the host's loading picture, else the first frame).</summary>
    public float FirstPictureSinceLaunchMs { get; private set; }

    /// <summary>The host showed its loading picture now, before its first frame.</summary>
    public void MarkFirstPicture()
    {
        if (FirstPictureSinceLaunchMs == 0) FirstPictureSinceLaunchMs = SinceLaunchMs();
    }

    /// <summary>Whether the overlay with these figures is drawn over the game.</summary>
    public bool OverlayVisible { get; set; }

    /// <summary>Median, 99th percentile and worst of the recent frames, in milliseconds.</summary>
    public (float Median, float P99, float Worst) Recent()
    {
        if (_recentCount == 0) return (0, 0, 0);
        Array.Copy(_recent, _sorted, _recentCount);
        Array.Sort(_sorted, 0, _recentCount);
        return (_sorted[(_recentCount - 1) / 2], _sorted[Math.Min(_recentCount - 1, (int)(_recentCount * 0.99f))], _sorted[_recentCount - 1]);
    }

    /// <summary>Median and 99th percentile of every frame measured since the start, to a tenth of a millisecond.</summary>
    public (float Median, float P99) Whole()
    {
        if (_frames == 0) return (0, 0);
        return (Percentile(0.5), Percentile(0.99));
    }

    private float Percentile(double q)
    {
        var rank = (long)Math.Ceiling(q * _frames);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return (i + 0.5f) * BucketMs;
        }
        return Buckets * BucketMs;
    }

    public double MeanShadowDraws => _frames == 0 ? 0 : (double)_shadowDrawSum / _frames;
    public double MeanShadowVertices => _frames == 0 ? 0 : (double)_shadowVertexSum / _frames;
    public double MeanDraws => _frames == 0 ? 0 : (double)_drawSum / _frames;
    public double MeanVertices => _frames == 0 ? 0 : (double)_vertexSum / _frames;

    /// <summary>Called by a renderer before it counts a frame's passes.</summary>
    public void BeginPasses()
    {
        Shadow = default;
        Main = default;
    }

    /// <summary>Records one frame: its update and render time, and the wall-clock time since the previous frame ended.</summary>
    public void EndFrame(float updateMs, float renderMs) => EndFrame(updateMs, renderMs, Stopwatch.GetTimestamp());

    internal void EndFrame(float updateMs, float renderMs, long stamp)
    {
        LastUpdateMs = updateMs;
        LastRenderMs = renderMs;
        var previous = _lastStamp;
        _lastStamp = stamp;
        if (previous == 0)
        {
            LastFrameMs = StartupFrameMs = updateMs + renderMs;
            FirstFrameSinceLaunchMs = SinceLaunchMs();
            if (FirstPictureSinceLaunchMs == 0) FirstPictureSinceLaunchMs = FirstFrameSinceLaunchMs;
            return;
        }
        Record((float)((stamp - previous) * 1000.0 / Stopwatch.Frequency), updateMs);
    }

    private static float SinceLaunchMs()
    {
        try { return (float)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (InvalidOperationException) { return 0; }
        catch (System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>Adds a frame of known length (tests, and hosts that keep their own clock).</summary>
    public void Record(float frameMs, float updateMs)
    {
        LastFrameMs = frameMs;
        _recent[_recentNext] = frameMs;
        _recentNext = (_recentNext + 1) % RecentFrames;
        if (_recentCount < RecentFrames) _recentCount++;
        _histogram[Math.Clamp((int)(frameMs / BucketMs), 0, Buckets - 1)]++;
        _frames++;
        _drawSum += Shadow.Draws + Main.Draws;
        _vertexSum += Shadow.Vertices + Main.Vertices;
        _shadowDrawSum += Shadow.Draws;
        _shadowVertexSum += Shadow.Vertices;
        if (frameMs > 33.4f) _over33++;
        if (frameMs > 50f) _over50++;
        if (frameMs > 100f) _over100++;
        if (frameMs > WorstFrameMs) WorstFrameMs = frameMs;
        if (updateMs > WorstUpdateMs) WorstUpdateMs = updateMs;
    }

    /// <summary>Forgets the recent frames (after a change of quality, so the next decision sees only new frames).</summary>
    public void ClearRecent()
    {
        _recentCount = 0;
        _recentNext = 0;
    }

    public int RecentCount => _recentCount;

    /// <summary>
    /// The exit line: start-up on its own, then the frames of play: their median, percentile and worst, the worst
    /// update, how many missed 30, 20 and 10 frames a second, and the mean draws and vertices per frame.
    /// </summary>
    public string Summary()
    {
        var (median, p99) = Whole();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(ci, "STATS startup_frame_ms={0:0.0} first_frame_at_ms={1:0} frames={2} median_ms={3:0.0} p99_ms={4:0.0} worst_ms={5:0.0} update_worst_ms={6:0.00} over33={7} over50={8} over100={9} draws={10:0} vertices={11:0} shadow_draws={12:0} shadow_vertices={13:0} first_picture_at_ms={14:0}",
            StartupFrameMs, FirstFrameSinceLaunchMs, _frames, median, p99, WorstFrameMs, WorstUpdateMs, _over33, _over50, _over100,
            MeanDraws, MeanVertices, MeanShadowDraws, MeanShadowVertices, FirstPictureSinceLaunchMs);
    }
}
