namespace Marlova.Simulation.Runs;

/// <summary>
/// The run advances in fixed steps whatever the display's rate, so that the same swipes at the same moments make
/// the same run at 10 or 144 frames a second. The display's frame times fill an accumulator that the steps drain;
/// a swipe read in a frame is played by that frame's first step (or the next one, in a frame too short for a step).
/// The accumulator starts half a step full, so a display that keeps the step's own rate with a little jitter still
/// runs exactly one step a frame.
/// </summary>
public sealed class StepClock
{
    /// <summary>Simulated seconds of one step of the run: two of the motor's sub-steps.</summary>
    public const float Step = 1f / 60f;
    /// <summary>Steps one frame may run at most; longer frames (a stall) lose the rest rather than pile up.</summary>
    public const int MaxStepsPerFrame = 8;
    private const int QueueLength = 4;

    private double _accumulator;
    private readonly Swipe[] _swipes = new Swipe[QueueLength];
    private int _head, _count;

    public StepClock() => Reset();

    /// <summary>A fresh run (or a run going on after a pause): no time owed, no swipe waiting.</summary>
    public void Reset()
    {
        _accumulator = Step * 0.5;
        _head = _count = 0;
    }

    /// <summary>How many steps are due after a frame of <paramref name="dt"/> seconds.</summary>
    public int Advance(float dt)
    {
        if (dt > 0f && float.IsFinite(dt)) _accumulator += dt;
        var steps = (int)Math.Floor(_accumulator / Step);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulator = Step * 0.5;
        }
        else _accumulator -= steps * (double)Step;
        return steps;
    }

    /// <summary>
    /// Where the display stands between the last step and the next, in steps: 0 at the moment the last step lands, as
    /// the half-full start keeps it at a display of the step's own rate, from -0.5 just after a step to 0.5 just
    /// before the next. A view drawn this far along the runner's motion moves as smoothly as the display runs.
    /// </summary>
    public float Phase => (float)Math.Clamp(_accumulator / Step - 0.5, -0.5, 0.5);

    /// <summary>A swipe for the next step; a few may wait, more in one step's time are dropped.</summary>
    public void Queue(Swipe swipe)
    {
        if (swipe == Swipe.None || _count == QueueLength) return;
        _swipes[(_head + _count) % QueueLength] = swipe;
        _count++;
    }

    /// <summary>The swipe the coming step plays: the oldest waiting one, or none.</summary>
    public Swipe Next()
    {
        if (_count == 0) return Swipe.None;
        var s = _swipes[_head];
        _head = (_head + 1) % QueueLength;
        _count--;
        return s;
    }
}
