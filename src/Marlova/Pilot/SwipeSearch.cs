using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Pilot;

/// <summary>
/// A depth-first search over swipes that runs copies of the real motor against the world, one decision every
/// <see cref="Tick"/> of simulated time, in the very fixed steps the run plays (<see cref="StepClock.Step"/>).
/// It finds a sequence that does not crash for a number of decisions (or up to a z), preferring the caller's
/// hints, and remembers states already proven dead. It keeps its own stack, so a search can be begun and then
/// carried on a slice of decisions at a time, across steps of the run, and ends exactly as one whole search would.
/// Scratch motors and buffers are made once, so a search allocates nothing.
/// </summary>
public sealed class SwipeSearch
{
    /// <summary>Simulated seconds between two decisions.</summary>
    public const float Tick = 0.1f;
    public const int FramesPerTick = 6;
    public const float Frame = StepClock.Step;

    private static readonly Swipe[] Fallback = [Swipe.None, Swipe.Left, Swipe.Right, Swipe.Up, Swipe.Down];
    private const int Swipes = 5;

    private readonly PlayerMotor[] _m;
    private readonly Swipe[] _path;
    private readonly Swipe[] _best;
    private readonly Swipe[] _plan;
    // The search's own stack: per depth the swipes to try in order, how many, the next one, and the state's key.
    private readonly Swipe[] _order;
    private readonly int[] _count;
    private readonly int[] _next;
    private readonly long[] _keys;
    private readonly HashSet<long> _dead = new(8192);
    // Super jump seconds left as each decision's first step sees them, along the way being tried.
    private readonly float[] _super;
    // The super jumps lying ahead that a way may pick up, which change every jump after them. The pickups of the
    // stretch ahead, coins and all, fit in the buffer's room from the start, so a search never grows it.
    private readonly List<Pickup> _pickups = new(1024);
    private readonly List<Pickup> _superJumps = new(8);
    // Super jumps the last prediction picked up: the run takes them before the foreseen decision, so its search
    // leaves them out as a search from the real runner would.
    private readonly List<Pickup> _picked = new(8);
    private readonly int _maxDepth;
    /// <summary>How far ahead of the runner the search looks for super jumps to pick up.</summary>
    private const float PickupReach = 120f;

    private int _horizon, _maxNodes, _nodes, _bestDepth, _planLength, _climbLane, _floor, _depth;
    private float _goalZ;
    private bool _avoidPads, _padHit, _aborted, _done, _found;
    private Swipe _first;
    private World? _world;
    private Swipe[]? _hint;
    private int _hintLength;

    public SwipeSearch(int maxDepth)
    {
        _maxDepth = maxDepth;
        _m = new PlayerMotor[maxDepth + 1];
        Action<MotorEvent> onEvent = e => { if (e == MotorEvent.Pad) _padHit = true; };
        for (var i = 0; i <= maxDepth; i++) _m[i] = new PlayerMotor { OnEvent = onEvent };
        _path = new Swipe[maxDepth];
        _best = new Swipe[maxDepth];
        _plan = new Swipe[maxDepth];
        _super = new float[maxDepth + 1];
        _order = new Swipe[(maxDepth + 1) * Swipes];
        _count = new int[maxDepth + 1];
        _next = new int[maxDepth + 1];
        _keys = new long[maxDepth + 1];
        _done = true;
    }

    /// <summary>
    /// Seconds a super jump picked up on the way lasts (the save's upgrade); 0 leaves the pickups out of the search.
    /// </summary>
    public float SuperJumpDuration { get; set; }

    /// <summary>The swipes found: a whole crash-free way after a success, else the way that lasted longest.</summary>
    public ReadOnlySpan<Swipe> Plan => _plan.AsSpan(0, _planLength);

    /// <summary>Decisions survived by the longest way tried.</summary>
    public int BestDepth => _bestDepth;

    /// <summary>Decisions simulated by the last search.</summary>
    public int Nodes => _nodes;

    /// <summary>The last search ran out of its node budget before it could answer.</summary>
    public bool Aborted => _aborted;

    /// <summary>The search begun last has ended; <see cref="Found"/> and <see cref="Plan"/> hold its answer.</summary>
    public bool Done => _done;

    /// <summary>The search ended with a whole crash-free way.</summary>
    public bool Found => _found;

    /// <summary>The state the search begun last started from (shield left out).</summary>
    public PlayerMotor Root => _m[0];

    /// <summary>Super jump seconds left at the root of the search begun last.</summary>
    public float RootSuperJump => _super[0];

    /// <summary>A whole search at once: <see cref="Begin"/> then carried on to its end; whether it found a way.</summary>
    public bool Find(World world, PlayerMotor from, int horizon, float goalZ, int maxNodes, bool avoidPads, int climbLane,
        Swipe first, Swipe[]? hint, int hintLength, float superJumpLeft)
    {
        _picked.Clear();
        Begin(world, from, horizon, goalZ, maxNodes, avoidPads, climbLane, first, hint, hintLength, superJumpLeft);
        Continue(int.MaxValue, from.Z);
        return _found;
    }

    /// <summary>
    /// Starts a search from a copy of <paramref name="from"/>, simulating nothing yet. A way succeeds when it survives
    /// <paramref name="horizon"/> decisions or reaches <paramref name="goalZ"/>. <paramref name="avoidPads"/> treats a
    /// pad launch as a failure, and so is rising over a floor above the one it starts on (a super jump's: one that
    /// lands and jumps again in the same sub-step is never seen standing there);
    /// <paramref name="climbLane"/> (−1 for none) is headed for first while on the ground; <paramref name="first"/>
    /// is tried first now, then <paramref name="hint"/> per decision, then staying, then the rest. The hint is read
    /// until the search ends, so it must stay as it is until then. Super jumps the last <see cref="Predict"/> picked
    /// up are left out.
    /// </summary>
    public void Begin(World world, PlayerMotor from, int horizon, float goalZ, int maxNodes, bool avoidPads, int climbLane,
        Swipe first, Swipe[]? hint, int hintLength, float superJumpLeft)
    {
        _world = world;
        _horizon = Math.Min(horizon, _maxDepth);
        _goalZ = goalZ;
        _maxNodes = maxNodes;
        _avoidPads = avoidPads;
        _floor = from.Floor;
        _climbLane = climbLane;
        _first = first;
        _hint = hint;
        _hintLength = hint == null ? 0 : Math.Min(hintLength, hint.Length);
        _super[0] = superJumpLeft;
        GatherSuperJumps(world, from.Z);
        _nodes = 0;
        _bestDepth = 0;
        _planLength = 0;
        _aborted = false;
        _done = false;
        _found = false;
        _dead.Clear();

        var root = _m[0];
        root.CopyFrom(from);
        // A shield would break obstacles of the real world; plan as if there were none.
        root.ShieldCharges = 0;
        Enter(0);
    }

    /// <summary>
    /// Carries the search on for at most <paramref name="budget"/> more decisions; true once it has ended. The
    /// oncoming vehicles are left where a runner at <paramref name="liveZ"/> (the real one) sees them.
    /// </summary>
    public bool Continue(int budget, float liveZ)
    {
        if (_done) return true;
        var world = _world!;
        var stopAt = budget >= int.MaxValue - _nodes ? int.MaxValue : _nodes + budget;
        while (!_done)
        {
            var d = _depth;
            if (_next[d] >= _count[d])
            {
                // Every swipe from this state crashed within the horizon.
                _dead.Add(_keys[d]);
                if (d == 0) End(false);
                else _depth = d - 1;
                continue;
            }
            if (_nodes >= stopAt) break;
            var swipe = _order[d * Swipes + _next[d]++];
            if (++_nodes > _maxNodes)
            {
                _aborted = true;
                End(false);
                break;
            }
            var m = _m[d];
            var child = _m[d + 1];
            child.CopyFrom(m);
            // Oncoming vehicles stand where the last simulated copy left them; a lane request must see them
            // where they are for this state.
            world.UpdateMoving(m.Z);
            if (!Apply(child, swipe)) continue;
            _path[d] = swipe;
            if (!Advance(child, d)) continue;
            if (d + 1 > _bestDepth)
            {
                _bestDepth = d + 1;
                Array.Copy(_path, _best, d + 1);
            }
            Enter(d + 1);
        }
        world.UpdateMoving(liveZ);
        return _done;
    }

    /// <summary>Steps onto the state at depth <paramref name="d"/>: a success, a state known dead, or its swipes to try.</summary>
    private void Enter(int d)
    {
        var m = _m[d];
        if (d >= _horizon || m.Z >= _goalZ)
        {
            _planLength = d;
            Array.Copy(_path, _plan, d);
            End(true);
            return;
        }
        var key = Key(m, d, _super[d] > 0f);
        if (_dead.Contains(key))
        {
            if (d == 0) End(false);
            return;
        }
        var order = _order.AsSpan(d * Swipes, Swipes);
        var n = 0;
        if (d == 0) Add(order, ref n, _first);
        if (d < _hintLength) Add(order, ref n, _hint![d]);
        if (_climbLane >= 0 && m.Grounded && m.TargetLane != _climbLane)
            Add(order, ref n, _climbLane < m.TargetLane ? Swipe.Left : Swipe.Right);
        foreach (var s in Fallback) Add(order, ref n, s);
        _count[d] = n;
        _next[d] = 0;
        _keys[d] = key;
        _depth = d;
    }

    private void End(bool found)
    {
        _done = true;
        _found = found;
        if (!found)
        {
            _planLength = _bestDepth;
            Array.Copy(_best, _plan, _bestDepth);
        }
    }

    /// <summary>
    /// The runner of the next decision, as the run plays one decision's steps from <paramref name="from"/> with
    /// <paramref name="swipe"/> (a swipe the search found to change something), super jumps picked up on the way
    /// counted as the search counts them: into <paramref name="into"/>; the super jump seconds that decision sees.
    /// </summary>
    public float Predict(World world, PlayerMotor from, Swipe swipe, float superJumpLeft, PlayerMotor into)
    {
        _picked.Clear();
        GatherSuperJumps(world, from.Z);
        into.CopyFrom(from);
        Apply(into, swipe);
        var left = superJumpLeft;
        for (var f = 0; f < FramesPerTick && !into.Crashed; f++)
        {
            into.SuperJump = left > 0f;
            into.Speed = Tuning.EaseSpeed(into.Speed, Tuning.SpeedAt(into.Z, into.Floor), Frame);
            into.Step(Frame);
            if (_superJumps.Count > 0 && PicksSuperJump(into, _picked)) left = SuperJumpDuration;
            left -= Frame;
        }
        world.UpdateMoving(from.Z);
        return MathF.Max(0f, left);
    }

    /// <summary>The super jumps a way from <paramref name="z"/> may pick up, none when they are left out.</summary>
    private void GatherSuperJumps(World world, float z)
    {
        _superJumps.Clear();
        if (SuperJumpDuration <= 0f) return;
        _pickups.Clear();
        world.GatherPickups(z - 1.5f, z + PickupReach, _pickups);
        foreach (var p in _pickups)
            if (p.Kind == PickupKind.SuperJump && !p.Taken && !_picked.Contains(p)) _superJumps.Add(p);
    }

    private static void Add(Span<Swipe> order, ref int n, Swipe s)
    {
        for (var i = 0; i < n; i++)
            if (order[i] == s) return;
        order[n++] = s;
    }

    /// <summary>Gives the swipe to the motor; false when it would change nothing (a refused lane, a second roll).</summary>
    private static bool Apply(PlayerMotor m, Swipe s)
    {
        switch (s)
        {
            case Swipe.Left:
            case Swipe.Right:
                var lane = m.TargetLane + (s == Swipe.Left ? -1 : 1);
                if (!m.Lanes.Has(lane)) return false;
                m.RequestLane(lane);
                return m.TargetLane == lane;
            case Swipe.Up:
                // In the air a jump only waits for the landing, which is near only on the way down.
                if (!m.Grounded && m.VY > 0f) return false;
                m.Jump();
                return true;
            case Swipe.Down:
                if (m.Grounded && m.Sliding) return false;
                if (!m.Grounded && m.Diving) return false;
                m.Slide();
                return true;
            default:
                return true;
        }
    }

    /// <summary>One decision's steps as the run plays them; false on a crash, or an unwanted pad or floor above.</summary>
    private bool Advance(PlayerMotor m, int d)
    {
        _padHit = false;
        // The run counts a power-up down before each step; a super jump picked up after a step runs from the next.
        var left = _super[d];
        for (var f = 0; f < FramesPerTick; f++)
        {
            m.SuperJump = left > 0f;
            m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), Frame);
            m.Step(Frame);
            if (m.Crashed || (_avoidPads && (_padHit || m.Floor > _floor))) return false;
            if (_superJumps.Count > 0 && PicksSuperJump(m, null)) left = SuperJumpDuration;
            left -= Frame;
        }
        _super[d + 1] = left;
        return true;
    }

    /// <summary>
    /// Whether the runner touches a super jump where it stands, as the run's pickup test has it. Given
    /// <paramref name="taken"/>, a super jump is taken once, as the run takes it, and added there.
    /// </summary>
    private bool PicksSuperJump(PlayerMotor m, List<Pickup>? taken)
    {
        var picks = false;
        foreach (var p in _superJumps)
        {
            if (!(MathF.Abs(m.Lanes.X(p.Lane) - m.X) < Tuning.PickupRadiusX && MathF.Abs(p.Z - m.Z) < Tuning.PickupRadiusZ
                && p.Y > m.Y - 0.4f && p.Y < m.Y + m.Height + 0.5f)) continue;
            if (taken == null) return true;
            if (taken.Contains(p)) continue;
            taken.Add(p);
            picks = true;
        }
        return picks;
    }

    /// <summary>What tells one state from another at a depth, coarsely enough that near-equal states share it.</summary>
    private static long Key(PlayerMotor m, int d, bool superJump)
    {
        long k = d;
        k = k * 2 + (superJump ? 1 : 0);
        k = k * 8 + m.TargetLane;
        k = k * 8 + m.LastLane;
        k = k * 2 + (m.Grounded ? 1 : 0);
        k = k * 2 + (m.Diving ? 1 : 0);
        k = k * 16 + Math.Clamp((int)(m.SlideTimer * 20f), 0, 15);
        k = k * 2048 + Math.Clamp((int)MathF.Round(m.Y * 8f), 0, 2047);
        k = k * 128 + Math.Clamp((int)MathF.Round(m.VY) + 64, 0, 127);
        k = k * 128 + Math.Clamp((int)MathF.Round(m.X * 4f) + 64, 0, 127);
        return k;
    }
}
