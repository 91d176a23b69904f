namespace Marlova.Display;

/// <summary>
/// Walks the quality ladder from measured frame times: a run of slow frames steps down one rung, a long run of
/// fast ones steps back up. A rung the game had to leave twice is not tried again, so a machine on the edge does not
/// swing between two rungs.
/// </summary>
public sealed class AdaptiveQuality
{
    public const float TargetFps = 30f;
    public const float TargetMs = 1000f / TargetFps;

    /// <summary>A median this far over the target's frame time means the rung does not hold 30 frames a second.</summary>
    public const float SlowFactor = 1.1f;

    /// <summary>A median under this share of the target's frame time leaves room for the rung above.</summary>
    public const float RoomFactor = 0.6f;

    /// <summary>Frames measured before stepping down, and (longer, as going up risks a slow stretch) before stepping up.</summary>
    public const int DownWindow = 30, UpWindow = 240;

    public const int MaxFailures = 2;

    private readonly int[] _failures = new int[GraphicsQuality.Ladder.Length];
    private readonly float[] _window = new float[UpWindow];
    private int _count;

    /// <summary>The rung in use, 0 the best.</summary>
    public int Level { get; private set; }

    public QualityStep Step => GraphicsQuality.Ladder[Level];

    /// <summary>Starts again from the best rung with nothing measured.</summary>
    public void Reset()
    {
        Level = 0;
        _count = 0;
        Array.Clear(_failures);
    }

    /// <summary>Adds one frame's wall-clock time; true when the rung changed (the caller applies and logs it).</summary>
    public bool AddFrame(float frameMs)
    {
        if (_count < _window.Length) _window[_count++] = frameMs;
        if (_count >= DownWindow && Median(DownWindow) > TargetMs * SlowFactor)
        {
            _count = 0;
            if (Level == GraphicsQuality.Ladder.Length - 1) return false;
            _failures[Level]++;
            Level++;
            return true;
        }
        if (_count < UpWindow) return false;
        var room = Median(UpWindow) < TargetMs * RoomFactor;
        _count = 0;
        if (!room || Level == 0 || _failures[Level - 1] >= MaxFailures) return false;
        Level--;
        return true;
    }

    /// <summary>The median of the last n frames of the window.</summary>
    private float Median(int n)
    {
        Span<float> recent = stackalloc float[n];
        _window.AsSpan(_count - n, n).CopyTo(recent);
        recent.Sort();
        return recent[(n - 1) / 2];
    }
}
