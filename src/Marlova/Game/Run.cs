using Engine;

namespace Marlova;

/// <summary>
/// The rules of one run: swipes to motor commands, speed, score, floors, pickups, power-ups, near misses, horns,
/// missions reported from the run, records and the first-run tutorial. It draws, plays and saves nothing itself:
/// whatever the player should see, hear or keep goes out through the callbacks below.
/// </summary>
public sealed class Run
{
    /// <summary>Seconds within which a dodge still counts as a near miss.</summary>
    public const float NearMissWindow = 0.3f;
    /// <summary>Metres into a run during which the menu's lead-in stays streamed in behind the runner.</summary>
    public const float LeadInRunDistance = 150f;
    /// <summary>Where the first-run hints show: jumping, rolling, then the trampolines.</summary>
    public const float JumpHintZ = 70f, RollHintZ = 150f, PadHintZ = 230f;
    /// <summary>Where the tutorial ends during a run.</summary>
    public const float TutorialEndZ = 320f;
    /// <summary>A first run that ends past this point has seen enough: the tutorial is not shown again.</summary>
    public const float TutorialSeenZ = 250f;
    /// <summary>Oncoming vehicles close in at 1.55 times the runner's own speed.</summary>
    private const float OncomingClosing = 1.55f;
    private const float HornDistance = 55f;
    /// <summary>An obstacle met is forgotten once it ends this far behind the runner, where it can be met no more.</summary>
    private const float PassedBehind = 10f;
    private const int PickupKinds = 6;

    private readonly World _world;
    private readonly PlayerMotor _motor;
    private readonly SaveData _save;
    // The save whose missions and upgrades steer the rules: the player's own, or in a daily run the standard start
    // that everybody plays from.
    private SaveData _rules;
    private readonly bool _showroom;

    private float _score;
    private float _lastZ, _runStartZ;
    private int _coinsPicked, _coinsRun, _runCoinsShown;
    private int _maxFloorRun, _lastFloor;
    private int _coinStreak;
    private float _coinStreakT;
    private int _tutorialStep;
    private bool _scoreRecordShown, _floorRecordShown;
    private readonly float[] _power = new float[PickupKinds];
    private readonly float[] _powerMax = new float[PickupKinds];
    // The obstacles already honked at or dodged, while they are ahead of or beside the runner: the world hands the
    // records of what it left behind out again, and a new obstacle must not pass for one already met.
    private readonly HashSet<Obstacle> _horned = new(64);
    private readonly HashSet<Obstacle> _nearMissed = new(64);
    private readonly Predicate<Obstacle> _isPassed;
    private float _passedZ;
    private readonly List<Obstacle> _near = new(64);
    private readonly List<Pickup> _pickups = new(64);

    /// <summary>The device the player used last, whose controls the hints name; the game's input sets it.</summary>
    public Func<InputDevice> LastDevice = static () => InputDevice.Keyboard;

    // What the run tells the game; each is optional.
    public Action<Sfx, float, float>? Sound;
    public Action<string, Color, float>? Toast;
    public Action<string, Color>? Pop;
    public Action<string, float>? Hint;
    public Action<Vec3, Color, int>? Burst;
    public Action<float>? Shake;
    public Action<PickupKind, float>? PowerBar;
    /// <summary>A coin caught where it lay, at its place.</summary>
    public Action<Vec3>? CoinSparkle;
    /// <summary>A coin the magnet pulls in: x, y, z and age 0.</summary>
    public Action<Vec4>? CoinPulled;
    /// <summary>A jump's launch: true for a super jump, false for a pad.</summary>
    public Action<bool>? Launched;
    /// <summary>A landing, with the height of the fall.</summary>
    public Action<float>? Landed;
    /// <summary>Dust at the runner's feet, by amount.</summary>
    public Action<float>? LandDust;
    /// <summary>Score, coins of the run, floor and multiplier, once per simulated frame.</summary>
    public Action<int, int, int, int>? Hud;
    public Action<float>? MusicPitch;
    /// <summary>The track has been streamed around the runner's floor; the view may build what became visible.</summary>
    public Action<int>? Streamed;
    /// <summary>The showroom's runner has its speed for the frame, before it moves.</summary>
    public Action? ShowroomStep;
    /// <summary>The runner crashed: the run stops simulating until it is revived.</summary>
    public Action? Crashed;
    /// <summary>Something the player keeps changed in the save.</summary>
    public Action? SaveDue;

    /// <summary>The game is in its playing state: only then do jumps, rolls and pads count for missions and near misses.</summary>
    public bool Playing;

    public Run(World world, PlayerMotor motor, SaveData save, bool showroom = false)
    {
        _world = world;
        _motor = motor;
        _save = save;
        _rules = save;
        _showroom = showroom;
        _isPassed = o => o.Z1 < _passedZ;
        _motor.OnEvent += OnMotorEvent;
    }

    /// <summary>Stops listening to the motor: another run (a replay's) takes it over.</summary>
    public void Detach() => _motor.OnEvent -= OnMotorEvent;

    /// <summary>Listens to the motor again after a replay gave it back.</summary>
    public void Attach()
    {
        _motor.OnEvent -= OnMotorEvent;
        _motor.OnEvent += OnMotorEvent;
    }

    /// <summary>
    /// Plays the next runs on these rules instead of the save's own missions and upgrades (null: the save's again).
    /// What such a run's missions earn belongs to nobody: the player keeps the coins and gems picked up, the records
    /// and the tutorial, not the rewards of a mission set that is not theirs.
    /// </summary>
    public void UseRules(SaveData? rules) => _rules = rules ?? _save;

    /// <summary>The missions and upgrades the run plays by.</summary>
    public SaveData Rules => _rules;

    /// <summary>The mission level the run scores with now.</summary>
    public int MissionLevel => _rules.Missions.Level;

    public float Score => _score;
    public int CoinsPicked => _coinsPicked;
    public int CoinsRun => _coinsRun;
    public int RunCoinsShown => _runCoinsShown;
    public int MaxFloorRun => _maxFloorRun;
    public int TutorialStep => _tutorialStep;

    /// <summary>Seconds left of a power-up, 0 when it is not running.</summary>
    public float PowerLeft(PickupKind k) => _power[(int)k];
    public bool PowerActive(PickupKind k) => _power[(int)k] > 0f;

    /// <summary>A fresh run from where the motor stands; the records to beat are the save's.</summary>
    public void Reset()
    {
        _score = 0;
        _runCoinsShown = _coinsRun = _maxFloorRun = _lastFloor = _coinsPicked = _tutorialStep = 0;
        _runStartZ = _lastZ = _motor.Z;
        _scoreRecordShown = _save.BestScore <= 0;
        _floorRecordShown = _save.BestFloor <= 0;
        Array.Clear(_power);
        Array.Clear(_powerMax);
        _horned.Clear();
        _nearMissed.Clear();
        for (var k = 0; k < PickupKinds; k++) PowerBar?.Invoke((PickupKind)k, 0f);
    }

    /// <summary>Hands the run's coins over to be banked; the run keeps none of them afterwards.</summary>
    public int TakeCoins()
    {
        var coins = _coinsRun;
        _coinsRun = 0;
        return coins;
    }

    /// <summary>Coins paid out again by a doubling show on the game-over screen with the run's own.</summary>
    public void ShowExtraCoins(int coins) => _runCoinsShown = Saturating.Add(_runCoinsShown, coins);

    /// <summary>A tour's game-over screen shows some coins even when its run picked none.</summary>
    public void ShowTourCoins(int coins)
    {
        if (_runCoinsShown == 0) _runCoinsShown = _coinsPicked = coins;
    }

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

        if (_showroom)
        {
            _motor.Unstoppable = true;
            _motor.Speed = MathX.MoveTowards(_motor.Speed, 9f, 3f * dt);
            ShowroomStep?.Invoke();
        }
        else
        {
            _motor.Speed = Tuning.EaseSpeed(_motor.Speed, Tuning.SpeedAt(_motor.Z, _motor.Floor), dt);
        }

        _motor.Step(dt);
        if (_motor.Crashed)
        {
            Crashed?.Invoke();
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
                    Toast?.Invoke(Loc.T("ÉTAGE RECORD : ", "RECORD FLOOR: ") + floor + Loc.T(" !", "!"), Palette.UiGold, 1.4f);
                }
                else
                {
                    Toast?.Invoke(Loc.T("ÉTAGE ", "FLOOR ") + floor + Loc.T(" !", "!"), Palette.FloorChip(floor), 1.4f);
                }
                Sound?.Invoke(Sfx.FloorUp, 1f + 0.04f * Math.Min(floor, 10), 1f);
            }
            _lastFloor = floor;
        }

        CollectPickups(dt);
        ForgetPassed();
        HornCheck();

        var missions = _rules.Missions;
        OnMission(missions.Report(MissionKind.DistanceInRun, (int)MathF.Floor(_motor.Z - _runStartZ)));
        OnMission(missions.Report(MissionKind.FloorInRun, _maxFloorRun));
        OnMission(missions.Report(MissionKind.ScoreInRun, (int)MathF.Floor(_score)));

        _world.Stream(_motor.Z, floor, KeepBehind(_motor.Z - _runStartZ));
        Streamed?.Invoke(floor);

        MusicPitch?.Invoke(1f + 0.12f * Tuning.Difficulty(_motor.Z));
        Hud?.Invoke((int)MathF.Floor(_score), _coinsRun, floor, multiplier);

        if (!_scoreRecordShown && _score > _save.BestScore)
        {
            _scoreRecordShown = true;
            Toast?.Invoke(Loc.T("NOUVEAU RECORD !", "NEW RECORD!"), Palette.UiGold, 1.8f);
            Sound?.Invoke(Sfx.PowerUp, 1.2f, 1f);
            Burst?.Invoke(new Vec3(_motor.X, _motor.Y + 1.2f, _motor.Z + 1f), Palette.UiGold, 40);
        }

        Tutorial();
    }

    /// <summary>Floor plus mission level plus one, doubled while the score multiplier runs.</summary>
    public int Multiplier(int floor)
    {
        var m = floor + _rules.Missions.Level + 1;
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
                PowerBar?.Invoke((PickupKind)k, 0f);
            }
            else
            {
                _power[k] = left;
                PowerBar?.Invoke((PickupKind)k, left / _powerMax[k]);
            }
        }
        _motor.SuperJump = PowerActive(PickupKind.SuperJump);
        _motor.ShieldCharges = PowerActive(PickupKind.Shield) ? 1 : 0;
    }

    /// <summary>Starts a power-up at its full duration; picking up a running one restarts it, durations never add up.</summary>
    public void Activate(PickupKind k)
    {
        var duration = _rules.Duration(UpgradeOf(k));
        _power[(int)k] = _powerMax[(int)k] = duration;
        Toast?.Invoke(GameUI.PowerName(k).ToUpperInvariant(), Palette.PowerUp(k), 1.2f);
        OnMission(_rules.Missions.Add(MissionKind.PowerUps, 1));
        Sound?.Invoke(Sfx.PowerUp, 1f, 1f);
        Burst?.Invoke(new Vec3(_motor.X, _motor.Y + 1f, _motor.Z + 1f), Palette.PowerUp(k), 24);
    }

    private static Upgrade UpgradeOf(PickupKind k) => k switch
    {
        PickupKind.Magnet => Upgrade.Magnet,
        PickupKind.Shield => Upgrade.Shield,
        PickupKind.SuperJump => Upgrade.SuperJump,
        _ => Upgrade.Multiplier,
    };

    /// <summary>Takes what the runner touches, and coins within the magnet's reach; <paramref name="dt"/> times the coin streak.</summary>
    public void CollectPickups(float dt)
    {
        var magnet = PowerActive(PickupKind.Magnet);
        var z = _motor.Z;
        _pickups.Clear();
        _world.GatherPickups(z - 1.5f, z + (magnet ? Tuning.MagnetRange : Tuning.PickupRadiusZ), _pickups);

        if (_coinStreakT > 0f) _coinStreakT -= dt;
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
                    SaveDue?.Invoke();
                    _score += 250 * (floor + 1);
                    Sound?.Invoke(Sfx.PowerUp, 1.5f, 1f);
                    Burst?.Invoke(new Vec3(Tuning.LaneX(p.Lane), p.Y, p.Z), Palette.PowerUp(PickupKind.Gem), 30);
                    Pop?.Invoke(Loc.T("GEMME ! +1", "GEM! +1"), Palette.PowerUp(PickupKind.Gem));
                    OnMission(_rules.Missions.Add(MissionKind.Gems, 1));
                    break;
                case PickupKind.Coin:
                    _coinsPicked = Saturating.Add(_coinsPicked, 1);
                    _coinsRun = Saturating.Add(_coinsRun, 1);
                    _runCoinsShown = Saturating.Add(_runCoinsShown, 1);
                    OnMission(_rules.Missions.Add(MissionKind.Coins, 1));
                    OnMission(_rules.Missions.Report(MissionKind.CoinsInRun, _coinsPicked));
                    _score += 10 * (floor + 1);
                    _coinStreakT = 0.6f;
                    _coinStreak = Saturating.Add(_coinStreak, 1);
                    Sound?.Invoke(Sfx.Coin, 1f + 0.03f * Math.Min(_coinStreak, 12), 0.8f);
                    if (pulled) CoinPulled?.Invoke(new Vec4(Tuning.LaneX(p.Lane), p.Y, p.Z, 0f));
                    else CoinSparkle?.Invoke(new Vec3(Tuning.LaneX(p.Lane), p.Y, p.Z));
                    break;
                default:
                    Activate(p.Kind);
                    break;
            }
        }
    }

    public void OnMotorEvent(MotorEvent e)
    {
        switch (e)
        {
            case MotorEvent.Jump:
                Sound?.Invoke(Sfx.Jump, 1f, 1f);
                CheckNearMiss(_motor.TargetLane, true);
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Jumps, 1));
                break;
            case MotorEvent.SuperJump:
                Sound?.Invoke(Sfx.SuperJump, 1f, 1f);
                Launched?.Invoke(true);
                break;
            case MotorEvent.Land:
                Sound?.Invoke(Sfx.Land, 1f, 0.6f);
                Landed?.Invoke(_motor.LastFallHeight);
                if (_motor.LastFallHeight > 1f) LandDust?.Invoke(0.3f);
                break;
            case MotorEvent.HardLand:
                Sound?.Invoke(Sfx.Land, 0.8f, 1f);
                LandDust?.Invoke(1f);
                Landed?.Invoke(_motor.LastFallHeight);
                Shake?.Invoke(Math.Clamp(0.06f * _motor.LastFallHeight, 0.15f, 0.6f));
                break;
            case MotorEvent.Slide:
                Sound?.Invoke(Sfx.Slide, 1f, 1f);
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Rolls, 1));
                break;
            case MotorEvent.LaneChange:
                Sound?.Invoke(Sfx.Lane, 1f, 0.6f);
                CheckNearMiss(_motor.LastLane, false);
                break;
            case MotorEvent.Bump:
                Sound?.Invoke(Sfx.Bump, 1f, 1f);
                Shake?.Invoke(0.25f);
                break;
            case MotorEvent.Pad:
                Sound?.Invoke(Sfx.Pad, 1f, 1f);
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Pads, 1));
                Launched?.Invoke(false);
                Burst?.Invoke(new Vec3(_motor.X, _motor.Y + 0.3f, _motor.Z), Theme.Riviera ? new Color(1f, 0.65f, 0.2f) : Palette.Pad, 30);
                break;
            case MotorEvent.ShieldBreak:
                Sound?.Invoke(Sfx.ShieldBreak, 1f, 1f);
                Burst?.Invoke(new Vec3(_motor.X, _motor.Y + 1f, _motor.Z + 0.5f), Palette.PowerUp(PickupKind.Shield), 36);
                Shake?.Invoke(0.5f);
                _power[(int)PickupKind.Shield] = 0f;
                PowerBar?.Invoke(PickupKind.Shield, 0f);
                break;
        }
    }

    /// <summary>Rewards dodging an obstacle in the last 0.3 s before reaching it; at most one per call.</summary>
    public void CheckNearMiss(int lane, bool jump)
    {
        if (!Playing) return;
        var z0 = _motor.Z + 0.3f;
        _near.Clear();
        _world.GatherObstacles(z0, z0 + 15f, _near);
        var floor = _motor.Floor;
        var y = _motor.Y;
        foreach (var o in _near)
        {
            if (o.Lane != lane || o.Floor != floor || _nearMissed.Contains(o)) continue;
            if (!(o.Top > y + 0.05f && o.Bottom < y + Tuning.StandHeight)) continue;
            if (jump && o.Kind is not (ObstacleKind.Barrier or ObstacleKind.Flatcar or ObstacleKind.Hurdle)) continue;
            var t = (o.Z0 - z0) / MathF.Max(1f, _motor.Speed * (o.Moving ? OncomingClosing : 1f));
            if (t < 0f || t > NearMissWindow) continue;

            _nearMissed.Add(o);
            var bonus = 50 * (floor + 1) * (o.Moving ? 2 : 1);
            _score += bonus;
            Pop?.Invoke((jump ? Loc.T("JUSTE ! +", "CLOSE! +") : Loc.T("FRÔLÉ ! +", "NEAR MISS! +")) + bonus, Palette.UiGold);
            Sound?.Invoke(Sfx.Whoosh, 1.1f, 1f);
            OnMission(_rules.Missions.Add(MissionKind.NearMisses, 1));
            return;
        }
    }

    /// <summary>Forgets the obstacles met that lie well behind the runner.</summary>
    private void ForgetPassed()
    {
        _passedZ = _motor.Z - PassedBehind;
        _horned.RemoveWhere(_isPassed);
        _nearMissed.RemoveWhere(_isPassed);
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
            Sound?.Invoke(Sfx.Horn, 1f, 1f);
        }
    }

    /// <summary>A mission the run completed: the hint, and the reward when it finished the set.</summary>
    public void OnMission(Mission? done)
    {
        if (done == null) return;
        Hint?.Invoke(Loc.T("Mission accomplie !\n", "Mission complete!\n") + done.Text, 2.6f);
        Sound?.Invoke(Sfx.Mission, 1f, 1f);
        var reward = _rules.Missions.TryLevelUp();
        if (reward > 0)
        {
            Toast?.Invoke(Loc.T("MULTIPLICATEUR x", "MULTIPLIER x") + (_rules.Missions.Level + 1) + Loc.T(" !", "!"), Palette.UiGold, 2f);
            Sound?.Invoke(Sfx.LevelUp, 1f, 1f);
            if (_rules == _save)
            {
                _save.AddCoins(reward);
                _save.AddGems(Revives.MissionSetGems);
                Pop?.Invoke("+" + reward + Loc.T(" pièces", " coins") + "  +" + 1 + Loc.T(" gemme", " gem"), Palette.UiGold);
            }
            Burst?.Invoke(new Vec3(_motor.X, _motor.Y + 1.2f, _motor.Z + 1f), Palette.UiGold, 40);
        }
        SaveDue?.Invoke();
    }

    /// <summary>How far behind the runner the world keeps its sections, this far into a run.</summary>
    public static float KeepBehind(float runDistance) =>
        runDistance < LeadInRunDistance ? World.MenuBehindDistance : World.BehindDistance;

    public void Tutorial()
    {
        if (_save.TutorialDone) return;
        var z = _motor.Z;
        switch (_tutorialStep)
        {
            case 0 when z > JumpHintZ:
                _tutorialStep = 1;
                Hint?.Invoke(ControlHints.JumpOn(LastDevice()), 3.2f);
                break;
            case 1 when z > RollHintZ:
                _tutorialStep = 2;
                Hint?.Invoke(ControlHints.RollOn(LastDevice()), 3.2f);
                break;
            case 2 when z > PadHintZ:
                _tutorialStep = 3;
                Hint?.Invoke(Loc.T("Saute sur les trampolines :\nplus tu montes, plus tu marques !", "Bounce on the trampolines:\nthe higher you go, the more you score!"), 3.2f);
                break;
            case 3 when z > TutorialEndZ:
                _tutorialStep = 4;
                _save.TutorialDone = true;
                SaveDue?.Invoke();
                break;
        }
    }
}
