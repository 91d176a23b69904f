using System.Globalization;
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Pilot;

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
        : string.Format(CultureInfo.InvariantCulture, "a way out from {0:0} s before", EscapeFrom);
}

/// <summary>
/// One seed played by the game itself as "-headless -autoplay" plays it (a fresh save, the tutorial, the run's own
/// stepping, every frame through the engine) until the runner crashes or reaches a distance. A crash is then
/// searched for a way out from the seconds before it, on the run told again from its recording.
/// </summary>
public sealed class PilotRun : IDisposable
{
    /// <summary>Look-backs, in seconds before a crash, from which the way out is searched.</summary>
    public static readonly float[] LookBacks = [1f, 2f, 4f];
    /// <summary>A way out must run this many decisions past the crash.</summary>
    private const int PastCrash = 20;
    /// <summary>Simulated seconds after which a run that goes nowhere stops (no run is this slow).</summary>
    private const double MaxSecondsPerUnit = 0.2;

    private readonly string _dataDir;
    private readonly HeadlessGame _game;
    private readonly bool _climb;
    private readonly bool _autoplay;

    public int TopFloor;
    public double Seconds => _game.Seconds;
    public GameController Game => _game.Game;

    /// <summary>The lanes of the track the game plays.</summary>
    public int Lanes => _game.Game.World.Lanes.Count;

    /// <summary>
    /// The game as the command line "-headless -autoplay -seed N -lanes L [-noclimb] -fps P" starts it. Without
    /// <paramref name="autoplay"/> nobody swipes: the run starts at once and goes straight on.
    /// </summary>
    public PilotRun(int seed, int lanes, bool climb, string fps = "60", bool autoplay = true)
    {
        _climb = climb;
        _autoplay = autoplay;
        var args = new List<string> { "-headless", "-seed", seed.ToString(CultureInfo.InvariantCulture),
            "-lanes", lanes.ToString(CultureInfo.InvariantCulture), "-fps", fps };
        if (autoplay) args.Add("-autoplay");
        if (!climb) args.Add("-noclimb");
        // A fresh save of its own: the first run of a new player, tutorial included.
        _dataDir = Path.Combine(Path.GetTempPath(), "marlova-pilot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        AppPaths.Override(_dataDir);
        var argv = args.ToArray();
        _game = new HeadlessGame(argv, LaunchSwitches.Parse(argv, _ => { }), echoLog: false);
    }

    /// <summary>Plays until the runner crashes or reaches <paramref name="goalZ"/>; the death, or none.</summary>
    public PilotDeath? Run(float goalZ)
    {
        var g = _game.Game;
        var limit = 30.0 + goalZ * MaxSecondsPerUnit;
        while (_game.Step() && _game.Seconds < limit)
        {
            var m = g.Motor;
            if (!_autoplay && g.CurrentState == GameController.State.Menu) g.StartRun();
            if (m.Crashed && g.Recording)
            {
                var o = m.CrashObstacle;
                return new PilotDeath
                {
                    Z = m.Z,
                    Floor = m.Floor,
                    Kind = o?.Kind ?? ObstacleKind.Wall,
                    Lane = o?.Lane ?? -1,
                    ObstacleZ = o?.Z0 ?? m.Z,
                };
            }
            if (g.CurrentState == GameController.State.Playing) TopFloor = Math.Max(TopFloor, m.Floor);
            if (m.Z >= goalZ) return null;
        }
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "the run stopped at z {0:0.0} after {1:0} s without reaching {2:0}", g.Motor.Z, _game.Seconds, goalZ));
    }

    /// <summary>
    /// Searches swipes from the runner's state at each look-back before the crash, on the run replayed from its
    /// recording, and fills in the first look-back with a way that runs on past the crash, or −1 when none has one.
    /// </summary>
    public void FindEscape(PilotDeath death, int maxNodes = 200_000)
    {
        var recording = _game.Game.CurrentRecording()!;
        death.EscapeFrom = -1f;
        var entries = new List<FrameStream.Entry>(recording.FrameCount + 8);
        FrameStream.TryRead(recording.Frames, entries, out _);
        foreach (var back in LookBacks)
        {
            var stop = recording.Ticks - (long)MathF.Round(back * FrameTicks.PerSecond);
            if (stop <= 0) continue;
            var replay = new ReplayPlayer(recording.Start);
            long ticks = 0;
            foreach (var e in entries)
            {
                if (ticks + e.Ticks > stop) break;
                ticks += e.Ticks;
                replay.Apply(e);
            }
            var decisions = (int)MathF.Round(back / SwipeSearch.Tick) + PastCrash;
            var superJump = MathF.Max(0f, replay.Run.PowerLeft(PickupKind.SuperJump) - StepClock.Step);
            if (WayOut(replay.World, replay.Motor, decisions, !_climb, maxNodes, superJump, _game.Game.Save.Duration(Upgrade.SuperJump)) is { } found)
            {
                if (found)
                {
                    death.EscapeFrom = back;
                    return;
                }
            }
            else death.EscapeFrom = float.NaN;
        }
    }

    /// <summary>
    /// Whether any way of swiping survives <paramref name="decisions"/> decisions from this runner; null when the
    /// search ran out of its budget before it could tell.
    /// </summary>
    public static bool? WayOut(World world, PlayerMotor from, int decisions, bool avoidPads, int maxNodes, float superJumpLeft = 0f,
        float superJumpDuration = 0f)
    {
        var search = new SwipeSearch(decisions) { SuperJumpDuration = superJumpDuration };
        var climbLane = avoidPads ? -1 : RunPlanner.ClimbLane(world, from);
        if (search.Find(world, from, decisions, float.PositiveInfinity, maxNodes, avoidPads, climbLane, Swipe.None, null, 0, superJumpLeft))
            return true;
        return search.Aborted ? null : false;
    }

    public void Dispose()
    {
        _game.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
