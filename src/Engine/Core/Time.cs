/*
 * Forwards to the frame clock of the current engine context, looked up on every access, so values
 * follow a change of context.
 */
namespace Engine;

/// <summary>The current game's frame timing (see <see cref="FrameClock"/>); components can read it from their Context.</summary>
public static class Time
{
    private static FrameClock C => EngineContext.Current.Time;

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static double GameTime => C.GameTime;
    public static double SinceStart => C.SinceStart;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>
    /// The desktop loop hands a changed value to raylib on its next pass; zero or less then means
    /// no cap.
    /// </summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool KeepAwake { get => C.KeepAwake; set => C.KeepAwake = value; }
    public static long FrameCount => C.FrameCount;
    /// <summary>
    /// A compile-time constant, readable without a current context.
    /// </summary>
    public const float MaxFrameTime = FrameClock.MaxFrameTime;
    public static float ClampedUnscaledDeltaTime => C.ClampedUnscaledDeltaTime;
}
