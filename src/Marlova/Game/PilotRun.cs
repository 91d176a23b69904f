namespace Marlova;

/// <summary>How one autopilot run ended: where, on which floor, against what, and how early it was doomed.</summary>
public sealed class PilotDeath
{
    public float Z;
    public int Floor;
    public ObstacleKind Kind;
    public int Lane;
    public float ObstacleZ;
    /// <summary>
    /// Seconds before the crash from which a search over swipes still found a crash-free way (the shortest of the
    /// look-backs tried), or −1 when none of them had one: then the crash could not be avoided. Not a number
    /// while unsearched, or when the search ran out of its budget before it could tell.
    /// </summary>
    public float EscapeFrom = float.NaN;

    public bool Unavoidable => EscapeFrom < 0f;

    /// <summary>How the search judged the crash, in a few words.</summary>
    public string Verdict => Unavoidable ? "unavoidable"
        : float.IsNaN(EscapeFrom) ? "not decided by the search"
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, "a way out from {0:0} s before", EscapeFrom);
}

/// <summary>
/// One seed played by the autopilot's planner straight on a world and a motor, the way the run simulation steps
/// them (speed, swipes, streaming) but without the rest of the game, so that many seeds can run side by side.
/// It keeps the runner's state of the last seconds so that a crash can be searched for a way out afterwards.
/// </summary>
public sealed class PilotRun
{
    /// <summary>Look-backs, in seconds before a crash, from which the way out is searched.</summary>
    public static readonly float[] LookBacks = [1f, 2f, 4f];
    private const int HistoryTicks = 64;
    private const float KeepBehind = 150f;

    private readonly RunPlanner _planner;
    private readonly PlayerMotor[] _history = new PlayerMotor[HistoryTicks];
    private readonly float _frame;
    private readonly bool _climb;
    private int _ticks;

    public readonly World World;
    public readonly PlayerMotor Motor = new();
    public int TopFloor;
    public float Seconds;
    /// <summary>Decisions for which the planner found no whole crash-free way.</summary>
    public int Unplanned;

    public PilotRun(int seed, bool climb, float frameTime = 1f / 60f)
    {
        _climb = climb;
        _frame = frameTime;
        _planner = new RunPlanner(climb);
        for (var i = 0; i < HistoryTicks; i++) _history[i] = new PlayerMotor();
        World = new World(seed, false);
        Motor.Reset(World, 0f);
        World.Stream(Motor.Z, 0, World.MenuBehindDistance);
    }

    /// <summary>Plays until the runner crashes or reaches <paramref name="goalZ"/>; the death, or none.</summary>
    public PilotDeath? Run(float goalZ)
    {
        var m = Motor;
        double clock = 0, next = 0;
        while (m.Z < goalZ)
        {
            if (clock >= next - 1e-4)
            {
                _history[_ticks % HistoryTicks].CopyFrom(m);
                _ticks++;
                var swipe = _planner.Decide(World, m, 0f);
                if (!_planner.LastFound) Unplanned++;
                next += SwipeSearch.Tick;
                Give(m, swipe);
            }
            m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), _frame);
            m.Step(_frame);
            clock += _frame;
            Seconds = (float)clock;
            if (m.Crashed)
            {
                var o = m.CrashObstacle!;
                return new PilotDeath { Z = m.Z, Floor = m.Floor, Kind = o.Kind, Lane = o.Lane, ObstacleZ = o.Z0 };
            }
            TopFloor = Math.Max(TopFloor, m.Floor);
            World.Stream(m.Z, m.Floor, KeepBehind);
        }
        return null;
    }

    /// <summary>A swipe as the run simulation turns it into motor commands.</summary>
    public static void Give(PlayerMotor m, Swipe swipe)
    {
        switch (swipe)
        {
            case Swipe.Left: m.MoveLeft(); break;
            case Swipe.Right: m.MoveRight(); break;
            case Swipe.Up: m.Jump(); break;
            case Swipe.Down: m.Slide(); break;
        }
    }

    /// <summary>
    /// Searches swipes from the runner's state at each look-back before the crash and fills in the first
    /// look-back with a way that runs 2 s past the crash, or −1 when there is none.
    /// </summary>
    public void FindEscape(PilotDeath death, int maxNodes = 200_000)
    {
        death.EscapeFrom = -1f;
        foreach (var back in LookBacks)
        {
            var ticks = (int)MathF.Round(back / SwipeSearch.Tick);
            if (ticks >= _ticks || ticks >= HistoryTicks) ticks = Math.Min(_ticks, HistoryTicks) - 1;
            if (ticks <= 0) continue;
            var from = _history[(_ticks - ticks) % HistoryTicks];
            var search = new SwipeSearch(ticks + 20);
            var climbLane = _climb ? RunPlanner.ClimbLane(World, from) : -1;
            if (search.Find(World, from, ticks + 20, float.PositiveInfinity, maxNodes, !_climb, climbLane, Swipe.None, null, 0, 0f))
            {
                death.EscapeFrom = back;
                return;
            }
            if (search.Aborted) death.EscapeFrom = float.NaN;
        }
    }
}
