using System.Globalization;
using Engine.Context;
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Pilot;

/// <summary>
/// Plays the game by itself for soak runs, screenshots and a tour of every screen. It replaces the player's swipe,
/// restarts after each game over, and logs a line per run and a summary. Its runs are played by a
/// <see cref="RunPlanner"/>: the controller asks it for each fixed step's swipe, and it decides every sixth step
/// (a tenth of a simulated second) on the run's own state, so a run plays out alike at any frame rate.
/// </summary>
public sealed class AutoPilot
{
    public const int MaxShots = 40;

    private readonly GameController _g;
    private readonly FrameClock _time;
    private readonly List<Obstacle> _obs = new(64);
    private readonly string? _shotDir;
    private readonly float _quitAfter;
    private readonly float _shotEvery;
    private readonly bool _tour;
    private readonly int _shotScale;
    private readonly bool _noClimb;
    private readonly RunPlanner _planner;
    // Each death's "z:floor:kind", for the summary; it grows once per run, never per frame.
    private readonly System.Text.StringBuilder _deaths = new(256);
    private bool _deathNoted;
    private int _tourStep;
    private float _t;
    private float _nextShot = 1f;
    private float _overT;
    private int _shots, _runs, _maxFloor, _frames, _deathCount;
    private float _lastJumpZ, _bestZ;

    public int Shots => _shots;
    public int Runs => _runs;
    public int TourStep => _tourStep;
    public float BestZ => _bestZ;
    public int Deaths => _deathCount;

    public AutoPilot(GameController g, LaunchOptions options)
    {
        _g = g;
        _time = g.Context.Time;
        _shotDir = options.Shots;
        _quitAfter = options.QuitAfter;
        _shotEvery = options.ShotEvery;
        _tour = options.Tour;
        _shotScale = options.ShotScale;
        _noClimb = options.NoClimb;
        _planner = new RunPlanner(!_noClimb);
        if (_shotDir != null)
        {
            try { Directory.CreateDirectory(_shotDir); }
            catch (Exception e)
            {
                Log.Warning(GameHost.LogPrefix + "cannot create the screenshot folder " + _shotDir + ": " + e.Message);
                _shotDir = null;
            }
        }
        Log.Info("[AutoPilot] enabled");
    }

    /// <summary>How many times the window's size each screenshot is drawn at.</summary>
    public int ShotScale => _shotScale;

    public Swipe Decide(Swipe user)
    {
        var dt = _time.UnscaledDeltaTime;
        _t += dt;
        _frames++;

        if (_shotDir != null && _t >= _nextShot && _shots < MaxShots)
        {
            var path = Path.Combine(_shotDir, string.Format(CultureInfo.InvariantCulture, "shot_{0:00}.png", _shots));
            _g.Context.Renderer.Screenshot(path, _shotScale);
            _shots++;
            _nextShot = _t + _shotEvery;
        }

        if (_quitAfter > 0f && _t > _quitAfter)
        {
            NoteDeath();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AutoPilot] SUMMARY runs={0} bestZ={1:0} maxFloor={2} avgFps={3:0} deaths={4}",
                _runs, _bestZ, _maxFloor, _frames / MathF.Max(_t, 0.001f), _deaths));
            _g.Context.App.Quit(0);
            return Swipe.None;
        }

        NoteDeath();
        switch (_g.CurrentState)
        {
            case GameController.State.Playing:
                return Playing();
            case GameController.State.GameOver:
                return GameOver(dt);
            default:
                return Menu();
        }
    }

    /// <summary>Adds the runner's crash to the summary's deaths once, as soon as it happens.</summary>
    private void NoteDeath()
    {
        var m = _g.Motor;
        if (!m.Crashed)
        {
            _deathNoted = false;
            return;
        }
        if (_deathNoted) return;
        _deathNoted = true;
        _deathCount++;
        if (_deaths.Length > 0) _deaths.Append(',');
        _deaths.Append(CultureInfo.InvariantCulture, $"{m.Z:0}:{m.Floor}:{(m.CrashObstacle == null ? "" : m.CrashObstacle.Kind.ToString())}");
    }

    private Swipe Playing()
    {
        if (_tour)
        {
            if (_tourStep == 7 && _t > 17f)
            {
                _tourStep = 8;
                _g.Pause();
                return Swipe.None;
            }
            if (_tourStep == 9 && _t > 27f)
            {
                _tourStep = 10;
                _g.Tour.GameOver();
                return Swipe.None;
            }
        }
        var m = _g.Motor;
        _bestZ = MathF.Max(_bestZ, m.Z);
        _maxFloor = Math.Max(_maxFloor, m.Floor);
        // The swipes come step by step (DecideStep).
        return Swipe.None;
    }

    /// <summary>The swipe of the run's next fixed step: a decision every <see cref="SwipeSearch.FramesPerTick"/> steps, a slice of the next one's search between them.</summary>
    public Swipe DecideStep()
    {
        var step = _g.RunSteps;
        var m = _g.Motor;
        // The run counts the power-up down before it moves the runner, so the coming step already runs on what is
        // left after it.
        var superJump = MathF.Max(0f, _g.PowerLeft(PickupKind.SuperJump) - StepClock.Step);
        _planner.SuperJumpDuration = _g.Save.Duration(Upgrade.SuperJump);
        var swipe = _planner.Step(step, _g.World, m, superJump);
        if (swipe == Swipe.Up) _lastJumpZ = -DistanceAhead(m);
        return swipe;
    }

    /// <summary>How far ahead the nearest obstacle in the runner's lane starts (for the run log).</summary>
    private float DistanceAhead(PlayerMotor m)
    {
        _obs.Clear();
        _g.World.GatherObstacles(m.Z, m.Z + 30f, _obs);
        var d = 30f;
        foreach (var o in _obs)
            if (o.Lane == m.TargetLane && o.Z0 >= m.Z) d = MathF.Min(d, o.Z0 - m.Z);
        return d;
    }

    private Swipe GameOver(float dt)
    {
        _overT += dt;
        if (_tour)
        {
            if (_tourStep == 10 && _overT > 0.8f)
            {
                _tourStep = 11;
                _g.Tour.ShowAd(AdKind.Interstitial);
            }
            else if (_tourStep == 11 && _overT > 4f)
            {
                _tourStep = 12;
                _g.Tour.CloseOverlays();
            }
        }
        var delay = _tour && _tourStep is 10 or 11 ? 99f : 1.5f;
        if (_overT > delay)
        {
            _overT = 0f;
            _runs++;
            LogRun();
            _planner.Reset();
            _g.ResetRun(true);
            _g.StartRun();
        }
        return Swipe.None;
    }

    private Swipe Menu()
    {
        if (!_tour)
            return _t > 2.5f && !_g.IsDying ? Swipe.Up : Swipe.None;

        switch (_tourStep)
        {
            case 0 when _t > 2f: _tourStep = 1; _g.Tour.ShowMissions(); break;
            case 1 when _t > 4f: _tourStep = 2; _g.Tour.ShowSettings(); break;
            case 2 when _t > 6f: _tourStep = 3; _g.Tour.ShowShop(); break;
            case 3 when _t > 7.2f: _tourStep = 4; _g.Tour.ShowPurchase(); break;
            case 4 when _t > 8.6f: _tourStep = 5; _g.Tour.CloseOverlays(); _g.ShowLeaderboard(); break;
            case 5 when _t > 10f: _tourStep = 6; _g.EnterMenu(); _g.Tour.ShowGems(); break;
            case 6 when _t > 11.2f: _tourStep = 7; _g.Tour.CloseOverlays(); _g.EnterMenu(); break;
            case 8 when _t > 20f && _g.CurrentState == GameController.State.Paused: _tourStep = 9; _g.BeginCountdown(); break;
        }
        var state = _g.CurrentState;
        if ((_tourStep == 7 || _tourStep >= 9) && _t > 12f && state is not (GameController.State.Dying or GameController.State.Countdown or GameController.State.Paused))
            return Swipe.Up;
        return Swipe.None;
    }

    private void LogRun()
    {
        var m = _g.Motor;
        var o = m.CrashObstacle;
        var crash = o == null ? "" : o.Kind.ToString();
        // The figures the run's recording ends with: the score rounded down, the highest floor reached.
        var end = _g.Figures;
        var detail = o == null ? "obsLane= obsZ= obsFloor=" : string.Format(CultureInfo.InvariantCulture, "obsLane={0} obsZ={1:0.0} obsFloor={2}", o.Lane, o.Z0, o.Floor);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[AutoPilot] run {0} ended z={1:0} floor={2} score={3:0} crash={4} {5} x={6:0.00} tl={7} y={8:0.00} vy={9:0.0} grounded={10} slide={11} lastJump={12:0.0}",
            _runs, m.Z, end.MaxFloor, end.Score, crash, detail, m.X, m.TargetLane, m.Y, m.VY, m.Grounded, m.Sliding, _lastJumpZ));
    }
}
