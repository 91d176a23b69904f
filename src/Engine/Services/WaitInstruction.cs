namespace Engine;

/// <summary>Something a routine can yield to pause until it is over.</summary>
public abstract class WaitInstruction
{
    /// <summary>Checked once per frame on the main thread; the routine resumes the first frame it is false.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Ready-made waits for routines: <c>yield return Wait.Seconds(2);</c>.</summary>
public static class Wait
{
    /// <summary>Yielding this (or null) resumes the routine on the next frame.</summary>
    public static readonly object? Frame = null;

    /// <summary>Seconds of scaled game time: stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => new ScaledWait(Time.GameTime + seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction Realtime(float seconds) => new RealtimeWait(Time.SinceStart + seconds);

    /// <summary>Until the request has completed (successfully or not).</summary>
    public static WaitInstruction Request(HttpRequest request) => request;

    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class ScaledWait(double end) : WaitInstruction
    {
        public override bool KeepWaiting => Time.GameTime < end;
    }

    private sealed class RealtimeWait(double end) : WaitInstruction
    {
        public override bool KeepWaiting => Time.SinceStart < end;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
    {
        public override bool KeepWaiting => condition() != until;
    }
}
