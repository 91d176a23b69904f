using Engine.Context;

namespace Engine.Services;

/// <summary>Something a routine can yield to pause until it is over.</summary>
public abstract class WaitInstruction
{
    /// <summary>Checked once per frame on the main thread; the routine resumes the first frame it is false.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called by the routine runner when a routine yields this wait, with the runner's game.</summary>
    internal virtual void Yielded(EngineContext context) { }
}

/// <summary>Ready-made waits for routines: <c>yield return Wait.Seconds(2);</c>.</summary>
public static class Wait
{
    /// <summary>Yielding this (or null) resumes the routine on the next frame.</summary>
    public static readonly object? Frame = null;

    /// <summary>Seconds of scaled game time: stands still while the time scale is 0.</summary>
    /// <remarks>The wait counts on the clock of the game whose routine first yields it, from that moment.</remarks>
    public static WaitInstruction Seconds(float seconds) => new ClockWait(seconds, scaled: true);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction Realtime(float seconds) => new ClockWait(seconds, scaled: false);

    /// <summary>Until the request has completed (successfully or not).</summary>
    public static WaitInstruction Request(HttpRequest request) => request;

    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class ClockWait(float seconds, bool scaled) : WaitInstruction
    {
        private FrameClock? _clock;
        private double _end;

        private double Now => scaled ? _clock!.GameTime : _clock!.SinceStart;

        // Not yielded yet: nothing has started counting.
        public override bool KeepWaiting => _clock == null || Now < _end;

        internal override void Yielded(EngineContext context)
        {
            if (_clock != null) return;
            _clock = context.Time;
            _end = Now + seconds;
        }
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
    {
        public override bool KeepWaiting => condition() != until;
    }
}
