using Marlova.Simulation.Motor;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Pilot;

/// <summary>
/// The autopilot's way of running: every decision it looks a short way ahead by searching swipes on copies of the
/// real motor, and plays the first swipe of a way that does not crash. It keeps to the way it chose before, so it
/// does not swing between two plans, and it makes a lane change it already knows it needs as soon as that is safe.
/// While climbing it heads for the next pad or whole-floor ramp; without climbing a pad launch counts as a failure.
/// <para>
/// A decision's search is spread over the steps before it: once a swipe is played, the runner it leads to at the
/// next decision is foreseen and searched from, a slice per step, so no step carries a whole search. When the
/// decision comes and the real runner is the one foreseen, that search is its answer, the very one a search from
/// the real runner would give; otherwise (a shield broke something, a continue) the decision is searched whole on
/// the spot.
/// </para>
/// </summary>
public sealed class RunPlanner
{
    /// <summary>Decisions looked ahead (3 s).</summary>
    public const int Horizon = 30;
    /// <summary>Decisions one search may simulate before it settles for the longest way found.</summary>
    public const int MaxNodes = 4000;
    /// <summary>The most decisions a step of the run simulates, besides <see cref="Slice"/> for the next search.</summary>
    public const int StepBudget = 700;
    /// <summary>Decisions simulated per step while a search may still end within the steps left at the full budget.</summary>
    public const int Slice = 16;
    /// <summary>Steps a search is carried over: the one of the decision before, the ones between, its own.</summary>
    private const int Slices = SwipeSearch.FramesPerTick + 1;

    private readonly SwipeSearch _search = new(Horizon);
    private readonly Swipe[] _plan = new Swipe[Horizon];
    // The hint of the search under way, which reads it until it ends.
    private readonly Swipe[] _hint = new Swipe[Horizon];
    private readonly PlayerMotor _foreseen = new();
    private int _planLength, _slice;
    private bool _ahead;
    private readonly bool _climb;

    public RunPlanner(bool climb) => _climb = climb;

    /// <summary>Whether the last decision found a whole crash-free way.</summary>
    public bool LastFound { get; private set; }

    /// <summary>Decisions simulated by the last decision's search.</summary>
    public int LastNodes { get; private set; }

    /// <summary>Decisions simulated within the last step.</summary>
    public int StepNodes { get; private set; }

    /// <summary>Decisions searched whole on the spot because the runner was not the one foreseen.</summary>
    public int Unforeseen { get; private set; }

    /// <summary>Seconds a super jump picked up on the way lasts; 0 plans as if none were picked up.</summary>
    public float SuperJumpDuration
    {
        get => _search.SuperJumpDuration;
        set => _search.SuperJumpDuration = value;
    }

    /// <summary>Forgets the current way and the search under way (a new run).</summary>
    public void Reset()
    {
        _planLength = 0;
        _ahead = false;
    }

    /// <summary>
    /// The swipe of the run's fixed step number <paramref name="step"/> (0 at the run's start): a decision every
    /// <see cref="SwipeSearch.FramesPerTick"/> steps, and between them a slice of the next decision's search.
    /// </summary>
    public Swipe Step(int step, World world, PlayerMotor m, float superJumpLeft)
    {
        if (step == 0) Reset();
        if (step % SwipeSearch.FramesPerTick != 0)
        {
            StepNodes = 0;
            if (_ahead && !_search.Done) StepNodes = Carry(m.Z);
            return Swipe.None;
        }

        int nodes;
        if (_ahead && Foreseen(m, superJumpLeft))
        {
            var before = _search.Nodes;
            _search.Continue(int.MaxValue, m.Z);
            nodes = _search.Nodes - before;
        }
        else
        {
            if (_ahead) Unforeseen++;
            var hintLength = ShiftPlan();
            _search.Find(world, m, Horizon, float.PositiveInfinity, MaxNodes, !_climb, _climb ? ClimbLane(world, m) : -1,
                FirstLaneChange(hintLength), _hint, hintLength, superJumpLeft);
            nodes = _search.Nodes;
        }
        var swipe = TakePlan();

        // The next decision's runner, and the first slice of its search.
        var superNext = _search.Predict(world, m, swipe, superJumpLeft, _foreseen);
        _ahead = !_foreseen.Crashed;
        if (_ahead)
        {
            var hintLength = ShiftPlan();
            _search.Begin(world, _foreseen, Horizon, float.PositiveInfinity, MaxNodes, !_climb,
                _climb ? ClimbLane(world, _foreseen) : -1, FirstLaneChange(hintLength), _hint, hintLength, superNext);
            _slice = 0;
            nodes += Carry(m.Z);
        }
        StepNodes = nodes;
        return swipe;
    }

    /// <summary>
    /// One step's slice of the search under way: a few decisions, or as many as leave no more than the full budget
    /// for each step left before the decision (a search never runs over <see cref="MaxNodes"/> and the one that
    /// tells it ran out); the number simulated.
    /// </summary>
    private int Carry(float liveZ)
    {
        var before = _search.Nodes;
        var stepsAfter = Slices - 1 - _slice;
        var needed = MaxNodes + 1 - before - StepBudget * stepsAfter;
        _search.Continue(Math.Min(StepBudget, Math.Max(Slice, needed)), liveZ);
        _slice++;
        return _search.Nodes - before;
    }

    /// <summary>
    /// The swipe to play now for a runner of this world, searched whole on the spot (for callers that decide on a
    /// clock of their own); <paramref name="superJumpLeft"/> is the power-up's time left.
    /// </summary>
    public Swipe Decide(World world, PlayerMotor m, float superJumpLeft)
    {
        _ahead = false;
        var hintLength = ShiftPlan();
        _search.Find(world, m, Horizon, float.PositiveInfinity, MaxNodes, !_climb, _climb ? ClimbLane(world, m) : -1,
            FirstLaneChange(hintLength), _hint, hintLength, superJumpLeft);
        return TakePlan();
    }

    /// <summary>What is left of the current way one decision on, into the hint; its length.</summary>
    private int ShiftPlan()
    {
        var hintLength = Math.Max(0, _planLength - 1);
        if (hintLength > 0) Array.Copy(_plan, 1, _hint, 0, hintLength);
        return hintLength;
    }

    /// <summary>The hint's first lane change when nothing else comes before it: made as soon as it is safe.</summary>
    private Swipe FirstLaneChange(int hintLength)
    {
        for (var i = 0; i < hintLength; i++)
        {
            var s = _hint[i];
            if (s is Swipe.Left or Swipe.Right) return s;
            if (s != Swipe.None) break;
        }
        return Swipe.None;
    }

    /// <summary>The ended search's way becomes the current one; its first swipe.</summary>
    private Swipe TakePlan()
    {
        LastFound = _search.Found;
        LastNodes = _search.Nodes;
        var plan = _search.Plan;
        plan.CopyTo(_plan);
        _planLength = plan.Length;
        return _planLength > 0 ? _plan[0] : Swipe.None;
    }

    /// <summary>Whether the runner is, to the bit, the one the search under way started from.</summary>
    private bool Foreseen(PlayerMotor m, float superJumpLeft)
    {
        var f = _search.Root;
        return _search.RootSuperJump.Equals(superJumpLeft) && f.X.Equals(m.X) && f.Y.Equals(m.Y) && f.Z.Equals(m.Z)
            && f.VY.Equals(m.VY) && f.Speed.Equals(m.Speed) && f.TargetLane == m.TargetLane && f.LastLane == m.LastLane
            && f.Grounded == m.Grounded && f.SlideTimer.Equals(m.SlideTimer) && f.SupportY.Equals(m.SupportY)
            && f.Diving == m.Diving && f.AirTime.Equals(m.AirTime) && f.LastFallHeight.Equals(m.LastFallHeight)
            && f.SuperJump == m.SuperJump && f.InvulnerableTime.Equals(m.InvulnerableTime) && f.Unstoppable == m.Unstoppable
            && f.Crashed == m.Crashed;
    }

    /// <summary>The lane of the nearest whole-floor ramp or pad on the runner's floor within 60 ahead, −1 when none.</summary>
    public static int ClimbLane(World w, PlayerMotor m)
    {
        w.Range(m.Z, m.Z + 60f, out var first, out var last);
        var bestZ = float.MaxValue;
        var lane = -1;
        var floor = m.Floor;
        var sections = w.Sections;
        for (var i = first; i <= last; i++)
        {
            var s = sections[i];
            var ramps = s.Ramps;
            for (var j = 0; j < ramps.Count; j++)
            {
                var r = ramps[j];
                if (!r.ToNextFloor || r.Floor != floor || r.Z0 < m.Z || r.Z0 > m.Z + 60f || r.Z0 >= bestZ) continue;
                bestZ = r.Z0;
                lane = r.Lane;
            }
            var pads = s.Pads;
            for (var j = 0; j < pads.Count; j++)
            {
                var p = pads[j];
                if (p.Floor != floor || p.Z <= m.Z + 4f || p.Z > m.Z + 60f || p.Z >= bestZ) continue;
                bestZ = p.Z;
                lane = p.Lane;
            }
        }
        return lane;
    }
}
