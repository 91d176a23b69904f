using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Game;

// The run's rules live in Run and its presenter shows what it tells; here both reach the views, the sound, the
// interface and the save.
public sealed partial class GameController
{
    private void CreateRun() => _run = CreateRun(_save, replay: false);

    /// <summary>A run bound to the views; a replay's run plays on a save of its own and never ends the game's run.</summary>
    private Run CreateRun(SaveData save, bool replay)
    {
        var run = new Run(_world, _motor, save, Showroom && !replay);
        var shown = new RunPresenter(run, _motor);
        shown.Sound += (sfx, pitch, volume) => _audio.Play(sfx, pitch, volume);
        shown.Toast += (text, colour, seconds) => _ui.Toast(text, colour, seconds);
        shown.Pop += (text, colour) => _ui.Pop(text, colour);
        shown.Hint += (text, seconds) => _ui.Hint(text, seconds);
        shown.LastDevice = () => Context.Input.LastDevice;
        shown.Burst += Burst;
        shown.Shake += Shake;
        shown.CoinSparkle += CoinSparkle;
        shown.CoinPulled += AddFlyingCoin;
        shown.Launched += SuperJumpView;
        shown.Landed += LandView;
        shown.LandDust += LandFx;
        run.PowerBar += (kind, fraction) => _ui.SetPowerBar(kind, fraction);
        run.Hud += hud => _ui.SetHud(hud);
        run.MusicPitch += pitch => _audio.MusicPitch(pitch);
        run.Streamed += StreamWorldView;
        run.ShowroomStep += ShowroomCaptions;
        if (replay)
        {
            run.Crashed += ReplayCrashed;
            return run;
        }
        run.Crashed += Die;
        run.SaveDue += () => _save.Save();
        return run;
    }

    /// <summary>
    /// A displayed frame of the run: the steps its time is worth, each with its swipe (the autopilot's, decided on
    /// the run's own clock, or the player's, played by the frame's first step: the one that starts nearest the
    /// moment the frame before was shown, which the player answered).
    /// </summary>
    public void Simulate(float dt, Swipe swipe)
    {
        // Nothing reads the day clock within the run's steps, so it may follow the display.
        _dayClock += DaySpeed * dt;
        _steps.Queue(swipe);
        var steps = _steps.Advance(dt);
        for (var i = 0; i < steps && _state == State.Playing && !_motor.Crashed; i++)
            SimulateStep(_autoPilot != null ? _autoPilot.DecideStep() : _steps.Next());
    }

    /// <summary>One fixed step of the run, recorded as it is played.</summary>
    private void SimulateStep(Swipe swipe)
    {
        _stepFrom = new Vec3(_motor.X, _motor.Y, _motor.Z);
        _stepped = true;
        RecordStep(swipe);
        _run.Simulate(StepClock.Step, swipe);
        _runSteps++;
        if (_ghost != null) StepGhost(StepClock.Step);
    }

    /// <summary>Steps the run has played since it started (continues go on counting).</summary>
    public int RunSteps => _runSteps;

    /// <summary>Floor plus mission level plus one, doubled while the score multiplier runs.</summary>
    public int Multiplier(int floor) => _run.Multiplier(floor);

    /// <summary>Starts a power-up at its full duration; picking up a running one restarts it, durations never add up.</summary>
    public void Activate(PickupKind k) => _run.Activate(k);

    /// <summary>Magnet-pulled coins fly into the runner's chest for 0.2 s.</summary>
    public void UpdateFlyingCoins(float dt)
    {
        var coins = FlyingCoins;
        if (coins == null) return;
        var chest = new Vec3(_motor.X, _motor.Y + 1f, _motor.Z);
        for (var i = coins.Count - 1; i >= 0; i--)
        {
            var c = coins[i];
            c.W += dt;
            if (c.W > 0.2f)
            {
                coins.RemoveAt(i);
                continue;
            }
            var f = Math.Clamp(c.W * 6f, 0f, 1f);
            var pos = Vec3.Lerp(new Vec3(c.X, c.Y, c.Z), chest, f);
            coins[i] = new Vec4(pos, c.W);
        }
    }
}
