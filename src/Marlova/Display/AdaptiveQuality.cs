namespace Marlova.Display;

/// <summary>
/// Walks the quality ladder from measured frame times: a run of slow frames steps down one rung at once; a step back
/// up is tried only after the rung has held for minutes and with a clear margin, and each failed try doubles that
/// wait. A rung the game had to leave twice is not tried again, so the player does not see shadows come and go.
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

    /// <summary>
    /// Wall-clock time a rung must hold before the rung above is tried (doubled for each time that one failed): a
    /// step up that fails costs the player a slow stretch and a visible change, twice.
    /// </summary>
    public const float HoldBeforeUpMs = 120_000f;

    /// <summary>Share of the window's frames that must also come under the target for a step up: a clear margin, not a lucky median.</summary>
    public const float UpQuantile = 0.9f;

    private readonly int[] _failures = new int[GraphicsQuality.Ladder.Length];
    private readonly float[] _window = new float[UpWindow];
    private int _count;
    private float _heldMs;

    /// <summary>The rung in use, 0 the best.</summary>
    public int Level { get; private set; }

    public QualityStep Step => GraphicsQuality.Ladder[Level];

    /// <summary>Starts again from a rung (the best unless the machine is known to need a lower one) with nothing measured.</summary>
    public void Reset(int startLevel = 0)
    {
        Level = Math.Clamp(startLevel, 0, GraphicsQuality.Ladder.Length - 1);
        _count = 0;
        _heldMs = 0f;
        Array.Clear(_failures);
    }

    /// <summary>Adds one frame's wall-clock time; true when the rung changed (the caller applies and logs it).</summary>
    public bool AddFrame(float frameMs)
    {
        if (_count < _window.Length) _window[_count++] = frameMs;
        _heldMs += frameMs;
        if (_count >= DownWindow && Quantile(DownWindow, 0.5f) > TargetMs * SlowFactor)
        {
            _count = 0;
            if (Level == GraphicsQuality.Ladder.Length - 1) return false;
            _failures[Level]++;
            Level++;
            _heldMs = 0f;
            return true;
        }
        if (_count < UpWindow) return false;
        var room = Quantile(UpWindow, 0.5f) < TargetMs * RoomFactor && Quantile(UpWindow, UpQuantile) < TargetMs;
        _count = 0;
        if (!room || Level == 0 || _failures[Level - 1] >= MaxFailures) return false;
        if (_heldMs < HoldBeforeUpMs * (1 << _failures[Level - 1])) return false;
        Level--;
        _heldMs = 0f;
        return true;
    }

    /// <summary>The value a share q of the last n frames of the window is at or under.</summary>
    private float Quantile(int n, float q)
    {
        Span<float> recent = stackalloc float[n];
        _window.AsSpan(_count - n, n).CopyTo(recent);
        recent.Sort();
        return recent[(int)((n - 1) * q)];
    }
}
