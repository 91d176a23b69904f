namespace Engine.Context;

/// <summary>Frame timing: scaled and unscaled frame time, time since start, the time scale.</summary>
public sealed class FrameClock
{
    /// <summary>Frame time after the time scale; 0 while paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Real time since the last frame, ignoring the time scale and never clamped: countdowns, slow motion and
    /// timers run on it, so they keep to the wall clock however slow the frames are.
    /// </summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double SinceStart { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame rate asked of the host; the desktop host caps its loop to it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the screen should stay awake; a desktop window has nothing to keep awake.</summary>
    public bool KeepAwake { get; set; }

    public long FrameCount { get; private set; }

    /// <summary>The simulation's step is clamped so a stall (a debugger, a dragged window) does not teleport the game.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The real frame time clamped as the simulation's is, for motion drawn on unscaled time.</summary>
    public float ClampedUnscaledDeltaTime => Math.Min(UnscaledDeltaTime, MaxFrameTime);

    internal void Advance(float unscaledDt)
    {
        unscaledDt = float.IsFinite(unscaledDt) ? Math.Max(unscaledDt, 0f) : 0f;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = Math.Min(unscaledDt, MaxFrameTime) * Math.Max(0f, TimeScale);
        GameTime += DeltaTime;
        SinceStart += unscaledDt;
        FrameCount++;
    }

    internal void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = SinceStart = 0;
        TimeScale = 1;
        TargetFrameRate = 60;
        FrameCount = 0;
    }
}
