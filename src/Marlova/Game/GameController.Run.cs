using Engine;

namespace Marlova;

// The run's rules live in Run; here its callbacks reach the views, the sound, the interface and the save.
public sealed partial class GameController
{
    private void CreateRun()
    {
        _run = new Run(_world, _motor, _save, Showroom);
        _run.Sound += (sfx, pitch, volume) => _audio.Play(sfx, pitch, volume);
        _run.Toast += (text, colour, seconds) => _ui.Toast(text, colour, seconds);
        _run.Pop += (text, colour) => _ui.Pop(text, colour);
        _run.Hint += (text, seconds) => _ui.Hint(text, seconds);
        _run.Burst += Burst;
        _run.Shake += Shake;
        _run.PowerBar += (kind, fraction) => _ui.SetPowerBar(kind, fraction);
        _run.CoinSparkle += CoinSparkle;
        _run.CoinPulled += AddFlyingCoin;
        _run.Launched += SuperJumpView;
        _run.Landed += LandView;
        _run.LandDust += LandFx;
        _run.Hud += (score, coins, floor, multiplier) => _ui.SetHud(score, coins, floor, multiplier);
        _run.MusicPitch += pitch => _audio.MusicPitch(pitch);
        _run.Streamed += SyncWorldView;
        _run.ShowroomStep += ShowroomCaptions;
        _run.Crashed += Die;
        _run.SaveDue += () => _save.Save();
    }

    public void Simulate(float dt, Swipe swipe)
    {
        // Nothing reads the day clock within the run's frame, so it may run on before it.
        _dayClock += DaySpeed * dt;
        _run.Simulate(RecordFrame(dt, swipe), swipe);
    }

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
