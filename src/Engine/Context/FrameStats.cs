using System.Diagnostics;

namespace Engine;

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
/// histogram of 0.1 ms buckets, so nothing grows with the length of a run.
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

    /// <summary>The shadow pass and the main (camera) pass of the last drawn frame.</summary>
    public PassCounts Shadow, Main;

    public float LastFrameMs { get; private set; }
    public float LastUpdateMs { get; private set; }
    public float LastRenderMs { get; private set; }
    public float WorstFrameMs { get; private set; }
    public float WorstUpdateMs { get; private set; }
    public long Frames => _frames;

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
        var first = _lastStamp == 0;
        var frameMs = first ? updateMs + renderMs : (float)((stamp - _lastStamp) * 1000.0 / Stopwatch.Frequency);
        _lastStamp = stamp;
        // The first frame's wall clock includes start-up; it counts as the work it did.
        Record(frameMs, updateMs);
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

    /// <summary>The exit line: whole-run frame times, the worst update, and the mean draws and vertices per frame.</summary>
    public string Summary()
    {
        var (median, p99) = Whole();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(ci, "STATS frames={0} median_ms={1:0.0} p99_ms={2:0.0} worst_ms={3:0.0} update_worst_ms={4:0.00} draws={5:0} vertices={6:0} shadow_draws={7:0} shadow_vertices={8:0}",
            _frames, median, p99, WorstFrameMs, WorstUpdateMs, MeanDraws, MeanVertices, MeanShadowDraws, MeanShadowVertices);
    }
}
