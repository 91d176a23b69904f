using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Simulation.Runs;

/// <summary>
/// The rules of one run: swipes to motor commands, speed, score, floors, pickups, power-ups, near misses, horns,
/// missions reported from the run, records and the first-run tutorial. It draws, plays and saves nothing itself:
/// what happened goes out as facts through the callbacks below, for the game to show, play and keep.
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

    // What happened in the run, told as facts; the game's presenter turns them into texts, colours and sounds.
    // Each is optional.
    /// <summary>The runner reached a floor higher than any before in this run; true when it beats the save's best.</summary>
    public Action<int, bool>? FloorReached;
    /// <summary>The score has just passed the save's best.</summary>
    public Action? ScoreRecord;
    /// <summary>A coin or a gem taken at its place; true for a coin the magnet pulled in.</summary>
    public Action<PickupKind, Vec3, bool>? PickedUp;
    /// <summary>A power-up started at its full duration.</summary>
    public Action<PickupKind>? PowerStarted;
    /// <summary>What the motor did, once the run has applied its rules to it.</summary>
    public Action<MotorEvent>? Moved;
    /// <summary>A near miss: true when it was dodged by a jump, and the bonus it scored.</summary>
    public Action<bool, int>? NearMiss;
    /// <summary>An oncoming vehicle came within horn range in the runner's lane.</summary>
    public Action? Oncoming;
    /// <summary>A mission was completed.</summary>
    public Action<Mission>? MissionDone;
    /// <summary>The missions' set was completed: the new mission level and the coins it paid the player (0: none).</summary>
    public Action<int, int>? LevelUp;
    /// <summary>The first-run tutorial reached a hint: 1 jumping, 2 rolling, 3 the trampolines.</summary>
    public Action<int>? TutorialHint;
    public Action<PickupKind, float>? PowerBar;
    /// <summary>What the heads-up display shows, once per simulated frame.</summary>
    public Action<HudFigures>? Hud;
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
    /// <summary>Coins caught in quick succession, the last one included.</summary>
    public int CoinStreak => _coinStreak;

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
            _motor.Speed = MoveTowards(_motor.Speed, 9f, 3f * dt);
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
                var record = !_floorRecordShown && floor > _save.BestFloor;
                if (record) _floorRecordShown = true;
                FloorReached?.Invoke(floor, record);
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
        Hud?.Invoke(new HudFigures((int)MathF.Floor(_score), _coinsRun, floor, multiplier));

        if (!_scoreRecordShown && _score > _save.BestScore)
        {
            _scoreRecordShown = true;
            ScoreRecord?.Invoke();
        }

        Tutorial();
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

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
        PowerStarted?.Invoke(k);
        OnMission(_rules.Missions.Add(MissionKind.PowerUps, 1));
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
            var caught = MathF.Abs(_world.Lanes.X(p.Lane) - x) < Tuning.PickupRadiusX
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
                    PickedUp?.Invoke(PickupKind.Gem, new Vec3(_world.Lanes.X(p.Lane), p.Y, p.Z), false);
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
                    PickedUp?.Invoke(PickupKind.Coin, new Vec3(_world.Lanes.X(p.Lane), p.Y, p.Z), pulled);
                    break;
                default:
                    Activate(p.Kind);
                    break;
            }
        }
    }

    public void OnMotorEvent(MotorEvent e)
    {
        // Told first, so that the motion's own sound comes before what the rules make of it.
        Moved?.Invoke(e);
        switch (e)
        {
            case MotorEvent.Jump:
                CheckNearMiss(_motor.TargetLane, true);
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Jumps, 1));
                break;
            case MotorEvent.Slide:
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Rolls, 1));
                break;
            case MotorEvent.LaneChange:
                CheckNearMiss(_motor.LastLane, false);
                break;
            case MotorEvent.Pad:
                if (Playing) OnMission(_rules.Missions.Add(MissionKind.Pads, 1));
                break;
            case MotorEvent.ShieldBreak:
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
            NearMiss?.Invoke(jump, bonus);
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
            Oncoming?.Invoke();
        }
    }

    /// <summary>A mission the run completed: the hint, and the reward when it finished the set.</summary>
    public void OnMission(Mission? done)
    {
        if (done == null) return;
        MissionDone?.Invoke(done);
        var reward = _rules.Missions.TryLevelUp();
        if (reward > 0)
        {
            // A set of the standard start's missions is nobody's: its reward is not banked nor shown.
            var theirs = _rules == _save;
            if (theirs)
            {
                _save.AddCoins(reward);
                _save.AddGems(Revives.MissionSetGems);
            }
            LevelUp?.Invoke(_rules.Missions.Level, theirs ? reward : 0);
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
                TutorialHint?.Invoke(1);
                break;
            case 1 when z > RollHintZ:
                _tutorialStep = 2;
                TutorialHint?.Invoke(2);
                break;
            case 2 when z > PadHintZ:
                _tutorialStep = 3;
                TutorialHint?.Invoke(3);
                break;
            case 3 when z > TutorialEndZ:
                _tutorialStep = 4;
                _save.TutorialDone = true;
                SaveDue?.Invoke();
                break;
        }
    }
}
