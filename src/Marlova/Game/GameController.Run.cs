using Engine;

namespace Marlova;

// The run simulation: swipes to motor commands, speed, score, pickups, power-ups, near misses, missions, tutorial.
public sealed partial class GameController
{
    /// <summary>Seconds within which a dodge still counts as a near miss.</summary>
    public const float NearMissWindow = 0.3f;
    /// <summary>Oncoming vehicles close in at 1.55 times the runner's own speed.</summary>
    private const float OncomingClosing = 1.55f;
    private const float HornDistance = 55f;

    public void Simulate(float dt, Swipe swipe)
    {
        switch (swipe)
        {
            case Swipe.Left: _motor.MoveLeft(); break;
            case Swipe.Right: _motor.MoveRight(); break;
            case Swipe.Up: _motor.Jump(); break;
            case Swipe.Down: _motor.Slide(); break;
        }

        TickPowerUps(dt);
        _dayClock += DaySpeed * dt;

        if (Showroom)
        {
            _motor.Unstoppable = true;
            _motor.Speed = MathX.MoveTowards(_motor.Speed, 9f, 3f * dt);
            ShowroomCaptions();
        }
        else
        {
            _motor.Speed = Tuning.EaseSpeed(_motor.Speed, Tuning.SpeedAt(_motor.Z, _motor.Floor), dt);
        }

        _motor.Step(dt);
        if (_motor.Crashed)
        {
            Die();
            return;
        }

        var floor = _motor.Floor;
        var multiplier = Multiplier(floor);
        _score += (_motor.Z - _lastZ) * multiplier;
        _lastZ = _motor.Z;

        if (_motor.Grounded && floor != _lastFloor)
        {
            if (floor > _maxFloorRun)
            {
                _maxFloorRun = floor;
                if (!_floorRecordShown && floor > _save.BestFloor)
                {
                    _floorRecordShown = true;
                    _ui.Toast(Loc.T("ÉTAGE RECORD : ", "RECORD FLOOR: ") + floor + Loc.T(" !", "!"), Palette.UiGold, 1.4f);
                }
                else
                {
                    _ui.Toast(Loc.T("ÉTAGE ", "FLOOR ") + floor + Loc.T(" !", "!"), Palette.FloorChip(floor), 1.4f);
                }
                _audio.Play(Sfx.FloorUp, 1f + 0.04f * Math.Min(floor, 10), 1f);
            }
            _lastFloor = floor;
        }

        CollectPickups();
        HornCheck();

        var missions = _save.Missions;
        OnMission(missions.Report(MissionKind.DistanceInRun, (int)MathF.Floor(_motor.Z - _runStartZ)));
        OnMission(missions.Report(MissionKind.FloorInRun, _maxFloorRun));
        OnMission(missions.Report(MissionKind.ScoreInRun, (int)MathF.Floor(_score)));

        var keepBehind = _motor.Z - _runStartZ < 150f ? 250f : 60f;
        _world.Stream(_motor.Z, floor, keepBehind);
        SyncWorldView(floor);

        _audio.MusicPitch(1f + 0.12f * Tuning.Difficulty(_motor.Z));
        _ui.SetHud((int)MathF.Floor(_score), _coinsRun, floor, multiplier);

        if (!_scoreRecordShown && _score > _save.BestScore)
        {
            _scoreRecordShown = true;
            _ui.Toast(Loc.T("NOUVEAU RECORD !", "NEW RECORD!"), Palette.UiGold, 1.8f);
            _audio.Play(Sfx.PowerUp, 1.2f, 1f);
            Burst(new Vec3(_motor.X, _motor.Y + 1.2f, _motor.Z + 1f), Palette.UiGold, 40);
        }

        Tutorial();
    }

    /// <summary>Floor plus mission level plus one, doubled while the score multiplier runs.</summary>
    public int Multiplier(int floor)
    {
        var m = floor + _save.Missions.Level + 1;
        return PowerActive(PickupKind.Multiplier) ? m << 1 : m;
    }

    public void TickPowerUps(float dt)
    {
        for (var k = 0; k < PickupKinds; k++)
        {
            if (_power[k] <= 0f) continue;
            var left = _power[k] - dt;
            if (left <= 0f)
            {
                _power[k] = 0f;
                _ui.SetPowerBar((PickupKind)k, 0f);
            }
            else
            {
                _power[k] = left;
                _ui.SetPowerBar((PickupKind)k, left / _powerMax[k]);
            }
        }
        _motor.SuperJump = PowerActive(PickupKind.SuperJump);
        _motor.ShieldCharges = PowerActive(PickupKind.Shield) ? 1 : 0;
    }

    /// <summary>Starts a power-up at its full duration; picking up a running one restarts it, durations never add up.</summary>
    public void Activate(PickupKind k)
    {
        var duration = _save.Duration(UpgradeOf(k));
        _power[(int)k] = _powerMax[(int)k] = duration;
        _ui.Toast(GameUI.PowerName(k).ToUpperInvariant(), Palette.PowerUp(k), 1.2f);
        OnMission(_save.Missions.Add(MissionKind.PowerUps, 1));
        _audio.Play(Sfx.PowerUp, 1f, 1f);
        Burst(new Vec3(_motor.X, _motor.Y + 1f, _motor.Z + 1f), Palette.PowerUp(k), 24);
    }

    private static Upgrade UpgradeOf(PickupKind k) => k switch
    {
        PickupKind.Magnet => Upgrade.Magnet,
        PickupKind.Shield => Upgrade.Shield,
        PickupKind.SuperJump => Upgrade.SuperJump,
        _ => Upgrade.Multiplier,
    };

    public void CollectPickups()
    {
        var magnet = PowerActive(PickupKind.Magnet);
        var z = _motor.Z;
        _pickups.Clear();
        _world.GatherPickups(z - 1.5f, z + (magnet ? Tuning.MagnetRange : Tuning.PickupRadiusZ), _pickups);

        if (_coinStreakT > 0f) _coinStreakT -= Time.DeltaTime;
        else _coinStreak = 0;

        var floor = _motor.Floor;
        var x = _motor.X;
        var y = _motor.Y;
        foreach (var p in _pickups)
        {
            if (p.Taken) continue;
            var caught = MathF.Abs(Tuning.LaneX(p.Lane) - x) < Tuning.PickupRadiusX
                && MathF.Abs(p.Z - z) < Tuning.PickupRadiusZ
                && p.Y > y - 0.4f && p.Y < y + _motor.Height + 0.5f;
            var pulled = !caught && magnet && p.Kind == PickupKind.Coin && MathF.Abs(p.Y - (y + 1f)) < 3.5f;
            if (!caught && !pulled) continue;

            p.Taken = true;
            switch (p.Kind)
            {
                case PickupKind.Gem:
                    _save.AddGems(1);
                    _save.Save();
                    _score += 250 * (floor + 1);
                    _audio.Play(Sfx.PowerUp, 1.5f, 1f);
                    Burst(new Vec3(Tuning.LaneX(p.Lane), p.Y, p.Z), Palette.PowerUp(PickupKind.Gem), 30);
                    _ui.Pop(Loc.T("GEMME ! +1", "GEM! +1"), Palette.PowerUp(PickupKind.Gem));
                    OnMission(_save.Missions.Add(MissionKind.Gems, 1));
                    break;
                case PickupKind.Coin:
                    _coinsPicked = Saturating.Add(_coinsPicked, 1);
                    _coinsRun = Saturating.Add(_coinsRun, 1);
                    _runCoinsShown = Saturating.Add(_runCoinsShown, 1);
                    OnMission(_save.Missions.Add(MissionKind.Coins, 1));
                    OnMission(_save.Missions.Report(MissionKind.CoinsInRun, _coinsPicked));
                    _score += 10 * (floor + 1);
                    _coinStreakT = 0.6f;
                    _coinStreak = Saturating.Add(_coinStreak, 1);
                    _audio.Play(Sfx.Coin, 1f + 0.03f * Math.Min(_coinStreak, 12), 0.8f);
                    if (pulled) AddFlyingCoin(new Vec4(Tuning.LaneX(p.Lane), p.Y, p.Z, 0f));
                    else CoinSparkle(new Vec3(Tuning.LaneX(p.Lane), p.Y, p.Z));
                    break;
                default:
                    Activate(p.Kind);
                    break;
            }
        }
    }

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

    public void OnMotorEvent(MotorEvent e)
    {
        var playing = _state == State.Playing;
        switch (e)
        {
            case MotorEvent.Jump:
                _audio.Play(Sfx.Jump, 1f, 1f);
                CheckNearMiss(_motor.TargetLane, true);
                if (playing) OnMission(_save.Missions.Add(MissionKind.Jumps, 1));
                break;
            case MotorEvent.SuperJump:
                _audio.Play(Sfx.SuperJump, 1f, 1f);
                SuperJumpView(true);
                break;
            case MotorEvent.Land:
                _audio.Play(Sfx.Land, 1f, 0.6f);
                LandView(_motor.LastFallHeight);
                if (_motor.LastFallHeight > 1f) LandFx(0.3f);
                break;
            case MotorEvent.HardLand:
                _audio.Play(Sfx.Land, 0.8f, 1f);
                LandFx(1f);
                LandView(_motor.LastFallHeight);
                Shake(Math.Clamp(0.06f * _motor.LastFallHeight, 0.15f, 0.6f));
                break;
            case MotorEvent.Slide:
                _audio.Play(Sfx.Slide, 1f, 1f);
                if (playing) OnMission(_save.Missions.Add(MissionKind.Rolls, 1));
                break;
            case MotorEvent.LaneChange:
                _audio.Play(Sfx.Lane, 1f, 0.6f);
                CheckNearMiss(_motor.LastLane, false);
                break;
            case MotorEvent.Bump:
                _audio.Play(Sfx.Bump, 1f, 1f);
                Shake(0.25f);
                break;
            case MotorEvent.Pad:
                _audio.Play(Sfx.Pad, 1f, 1f);
                if (playing) OnMission(_save.Missions.Add(MissionKind.Pads, 1));
                SuperJumpView(false);
                Burst(new Vec3(_motor.X, _motor.Y + 0.3f, _motor.Z), Theme.Riviera ? new Color(1f, 0.65f, 0.2f) : Palette.Pad, 30);
                break;
            case MotorEvent.ShieldBreak:
                _audio.Play(Sfx.ShieldBreak, 1f, 1f);
                Burst(new Vec3(_motor.X, _motor.Y + 1f, _motor.Z + 0.5f), Palette.PowerUp(PickupKind.Shield), 36);
                Shake(0.5f);
                _power[(int)PickupKind.Shield] = 0f;
                _ui.SetPowerBar(PickupKind.Shield, 0f);
                break;
        }
    }

    /// <summary>Rewards dodging an obstacle in the last 0.3 s before reaching it; at most one per call.</summary>
    public void CheckNearMiss(int lane, bool jump)
    {
        if (_state != State.Playing) return;
        var z0 = _motor.Z + 0.3f;
        _near.Clear();
        _world.GatherObstacles(z0, z0 + 15f, _near);
        var floor = _motor.Floor;
        var y = _motor.Y;
        foreach (var o in _near)
        {
            if (o.Lane != lane || o.Floor != floor || _nearMissed.Contains(o)) continue;
            if (!(o.Top > y + 0.05f && o.Bottom < y + 1.7f)) continue;
            if (jump && o.Kind is not (ObstacleKind.Barrier or ObstacleKind.Flatcar or ObstacleKind.Hurdle)) continue;
            var t = (o.Z0 - z0) / MathF.Max(1f, _motor.Speed * (o.Moving ? OncomingClosing : 1f));
            if (t < 0f || t > NearMissWindow) continue;

            _nearMissed.Add(o);
            var bonus = 50 * (floor + 1) * (o.Moving ? 2 : 1);
            _score += bonus;
            _ui.Pop((jump ? Loc.T("JUSTE ! +", "CLOSE! +") : Loc.T("FRÔLÉ ! +", "NEAR MISS! +")) + bonus, Palette.UiGold);
            _audio.Play(Sfx.Whoosh, 1.1f, 1f);
            OnMission(_save.Missions.Add(MissionKind.NearMisses, 1));
            return;
        }
    }

    public void HornCheck()
    {
        _near.Clear();
        _world.GatherObstacles(_motor.Z, _motor.Z + HornDistance, _near);
        var floor = _motor.Floor;
        foreach (var o in _near)
        {
            if (!o.Moving || o.Destroyed || o.Floor != floor || o.Lane != _motor.TargetLane) continue;
            var ahead = o.Z0 - _motor.Z;
            if (ahead <= 0f || ahead >= HornDistance || !_horned.Add(o)) continue;
            _audio.Play(Sfx.Horn, 1f, 1f);
        }
    }

    public void OnMission(Mission? done)
    {
        if (done == null) return;
        _ui.Hint(Loc.T("Mission accomplie !\n", "Mission complete!\n") + done.Text, 2.6f);
        _audio.Play(Sfx.Mission, 1f, 1f);
        var reward = _save.Missions.TryLevelUp();
        if (reward > 0)
        {
            _save.AddCoins(reward);
            _save.AddGems(Revives.MissionSetGems);
            _ui.Toast(Loc.T("MULTIPLICATEUR x", "MULTIPLIER x") + (_save.Missions.Level + 1) + Loc.T(" !", "!"), Palette.UiGold, 2f);
            _audio.Play(Sfx.LevelUp, 1f, 1f);
            _ui.Pop("+" + reward + Loc.T(" pièces", " coins") + "  +" + 1 + Loc.T(" gemme", " gem"), Palette.UiGold);
            Burst(new Vec3(_motor.X, _motor.Y + 1.2f, _motor.Z + 1f), Palette.UiGold, 40);
        }
        _save.Save();
    }

    public void Tutorial()
    {
        if (_save.TutorialDone) return;
        var z = _motor.Z;
        switch (_tutorialStep)
        {
            case 0 when z > 70f:
                _tutorialStep = 1;
                _ui.Hint(Loc.T("Glisse vers le haut pour sauter\npar-dessus les bancs", "Swipe up to jump\nover the benches"), 3.2f);
                break;
            case 1 when z > 150f:
                _tutorialStep = 2;
                _ui.Hint(Loc.T("Glisse vers le bas pour rouler\nsous les portiques", "Swipe down to roll\nunder the arches"), 3.2f);
                break;
            case 2 when z > 230f:
                _tutorialStep = 3;
                _ui.Hint(Loc.T("Saute sur les trampolines :\nplus tu montes, plus tu marques !", "Bounce on the trampolines:\nthe higher you go, the more you score!"), 3.2f);
                break;
            case 3 when z > 320f:
                _tutorialStep = 4;
                _save.TutorialDone = true;
                _save.Save();
                break;
        }
    }
}
