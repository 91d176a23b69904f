using Marlova.Simulation.Motor;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Pilot;

/// <summary>
/// The autopilot's way of running: every decision it looks a short way ahead by searching swipes on copies of the
/// real motor, and plays the first swipe of a way that does not crash. It keeps to the way it chose before, so it
/// does not swing between two plans, and it makes a lane change it already knows it needs as soon as that is safe.
/// While climbing it heads for the next pad or whole-floor ramp; without climbing a pad launch counts as a failure.
/// </summary>
public sealed class RunPlanner
{
    /// <summary>Decisions looked ahead (3 s).</summary>
    public const int Horizon = 30;
    /// <summary>Decisions one search may simulate before it settles for the longest way found.</summary>
    public const int MaxNodes = 4000;

    private readonly SwipeSearch _search = new(Horizon);
    private readonly Swipe[] _plan = new Swipe[Horizon];
    private int _planLength;
    private readonly bool _climb;

    public RunPlanner(bool climb) => _climb = climb;

    /// <summary>Whether the last decision found a whole crash-free way.</summary>
    public bool LastFound { get; private set; }

    /// <summary>Decisions simulated by the last search.</summary>
    public int LastNodes => _search.Nodes;

    /// <summary>Seconds a super jump picked up on the way lasts; 0 plans as if none were picked up.</summary>
    public float SuperJumpDuration
    {
        get => _search.SuperJumpDuration;
        set => _search.SuperJumpDuration = value;
    }

    /// <summary>Forgets the current way (a new run).</summary>
    public void Reset() => _planLength = 0;

    /// <summary>The swipe to play now for a runner of this world; <paramref name="superJumpLeft"/> is the power-up's time left.</summary>
    public Swipe Decide(World world, PlayerMotor m, float superJumpLeft)
    {
        // What is left of the previous way, one decision on.
        var hintLength = Math.Max(0, _planLength - 1);
        if (hintLength > 0) Array.Copy(_plan, 1, _plan, 0, hintLength);
        var first = Swipe.None;
        for (var i = 0; i < hintLength; i++)
        {
            var s = _plan[i];
            if (s is Swipe.Left or Swipe.Right)
            {
                first = s;
                break;
            }
            if (s != Swipe.None) break;
        }

        var climbLane = _climb ? ClimbLane(world, m) : -1;
        LastFound = _search.Find(world, m, Horizon, float.PositiveInfinity, MaxNodes, !_climb, climbLane, first, _plan, hintLength,
            superJumpLeft);

        var plan = _search.Plan;
        plan.CopyTo(_plan);
        _planLength = plan.Length;
        return _planLength > 0 ? _plan[0] : Swipe.None;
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
