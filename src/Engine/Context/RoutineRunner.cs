using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.Services;

namespace Engine.Context;

/// <summary>A running waiting routine; keep it to stop it early or to yield on it from another routine.</summary>
public sealed class Routine : WaitInstruction
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;
    internal long LastStepFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    /// <summary>False once the routine ended, failed, was stopped, or its component was destroyed.</summary>
    public bool Running { get; internal set; } = true;

    public override bool KeepWaiting => Running;
}

/// <summary>
/// Waiting routines on components, resumed on the main thread after the components' frames. A routine yields null
/// (next frame), a <see cref="WaitInstruction"/> (see <see cref="Wait"/>), another routine, or a nested enumerator.
/// It stops when it ends, throws (logged), is stopped, or its component is destroyed.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new(16);

    private readonly EngineContext _ctx;

    internal RoutineRunner(EngineContext ctx)
    {
        _ctx = ctx;
        ServiceHooks.Ensure(ctx);
    }

    public int Count => _running.Count;

    /// <summary>Starts a routine: it runs at once up to its first yield, then on later frames.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { LastStepFrame = _ctx.Time.FrameCount };
        _running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine != null) routine.Running = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Running = false;
    }

    internal void Tick()
    {
        var frame = _ctx.Time.FrameCount;
        // Routines started during this pass are appended and first checked on the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Running) continue;
            if (r.Owner.Destroyed) { r.Running = false; continue; }
            if (r.LastStepFrame >= frame) continue;
            if (r.Waiting is WaitInstruction w && w.KeepWaiting) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        for (var i = _running.Count - 1; i >= 0; i--)
            if (!_running[i].Running) _running.RemoveAt(i);
    }

    /// <summary>Advances the routine until it yields something to wait on or ends.</summary>
    private void Step(Routine r)
    {
        r.Waiting = null;
        while (r.Running && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                r.Running = false;
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                continue; // the enclosing enumerator goes on at once, as a call would
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            if (yielded is WaitInstruction wait) wait.Yielded(_ctx);
            return;
        }
        r.Running = false;
    }
}
