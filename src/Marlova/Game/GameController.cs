using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.Skinning;
using Marlova.Controls;
using Marlova.Core;
using Marlova.Game.Economy;
using Marlova.Game.Lab;
using Marlova.Game.Recordings;
using Marlova.Game.Settings;
using Marlova.Game.Tour;
using Marlova.Pilot;
using Marlova.Rendering;
using Marlova.Services;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;
using Marlova.Sound;
using Marlova.UI;

namespace Marlova.Game;

/// <summary>
/// The one component that owns the game: start-up, the state machine, the frame loop and every long-lived object.
/// The settings, the economy, the lab and the tour's entries are objects of their own that it owns.
/// </summary>
public sealed partial class GameController : Component
{
    public enum State { Menu = 0, Playing = 1, Paused = 2, Dying = 3, GameOver = 4, Countdown = 5, Shop = 6, Settings = 7, Missions = 8, Leaderboard = 9, AnimLab = 10 }

    /// <summary>Unscaled seconds of slow motion between the crash and the game-over screen.</summary>
    private const float DieDuration = 1.1f;
    /// <summary>The curved-world bend: the track drops away and drifts left with the square of the distance ahead.</summary>
    internal const float CurveDown = 0.0024f;
    private const float CurveSide = -0.0012f;
    private const float CountdownSeconds = 3f;
    private const float DyingTimeScale = 0.35f;
    private const float DyingMusicPitch = 0.7f;
    private const float DayLength = 240f;
    /// <summary>Seconds between tries while the save cannot be written.</summary>
    internal const float SaveRetrySeconds = 5f;

    /// <summary>"-showroom": a slow parade of oncoming vehicles.</summary>
    private bool Showroom => Options.Showroom;
    /// <summary>"-dayspeed": how fast the day clock runs, 1 by default.</summary>
    private float DaySpeed => Options.DaySpeed;
    private static readonly int CurveDownId = ShaderProps.Id(GameMaterials.CurveDown);
    private static readonly int CurveSideId = ShaderProps.Id(GameMaterials.CurveSide);
    private static readonly int CurveOriginId = ShaderProps.Id(GameMaterials.CurveOriginZ);

    /// <summary>The checked command line of this start-up, handed over by the scene.</summary>
    public LaunchOptions? Launch;
    /// <summary>Whether the ranking talks to the web site; null: in a window, with a save the game keeps (tests set it).</summary>
    internal bool? OnlineBoard;
    /// <summary>The launch options the controller started with (the defaults until it starts).</summary>
    internal LaunchOptions Options => Launch ?? Defaults;
    private static readonly LaunchOptions Defaults = new();

    // Assets set up with the game and handed over by the scene before Initialize.
    public Material? WorldMaterial;
    public Material? GlowMaterial;
    public Material? ParticleMaterial;
    public Camera? MainCamera;
    // The optional skinned hero set up with the game (Hero/Hero.glb and its controller in the assets folder).
    public SceneObject? HeroModel;
    public Material[]? HeroMaterials;
    public AnimatorController? HeroController;

    private SaveData _save = new();
    private World _world = null!;
    private PlayerMotor _motor = null!;
    private GameUI _ui = null!;
    private AudioKit _audio = null!;
    private InputReader _input = null!;
    private ILeaderboard _board = null!;
    private AutoPilot? _autoPilot;
    private Run _run = null!;
    private GraphicsControl _graphics = null!;
    private SettingsHandlers _settings = null!;
    private EconomyFlows _economy = null!;
    private AnimationLab _lab = null!;
    private TourEntries _tour = null!;
    private ShowroomCaptions _showroom = null!;
    private DailyGhost _ghost = null!;
    private RunRecorder _recorder = null!;
    private ReplayPlayback _replay = null!;

    private State _state = State.Menu;
    private float _stateTimer;
    private float _dayClock = 4.8f;
    private int _revives;
    private bool _newRecord;
    // The UTC day of the daily run being played, 0 in a free run.
    private int _dailyDay;
    // The standard start the daily run being played goes by, null in a free run.
    private SaveData? _dailyRules;
    private double _saveRetryAt;
    private OwnFiles.WriteFault _shownSaveFault, _shownRecordingFault;
    private Texts _texts = null!;

    public PlayerMotor Motor => _motor;
    public World World => _world;
    public float Score => _run.Score;
    public State CurrentState => _state;
    public bool IsPlaying => _state == State.Playing;
    public bool IsGameOver => _state == State.GameOver;
    public bool IsDying => _state == State.Dying;
    public SaveData Save => _save;
    public GameUI Ui => _ui;
    internal AudioKit Audio => _audio;
    public int CoinsRun => _run.CoinsRun;
    public int RunCoinsShown => _run.RunCoinsShown;
    internal int RevivesUsed => _revives;
    public int MaxFloorRun => _run.MaxFloorRun;
    public int TutorialStep => _run.TutorialStep;
    public float DayClock => _dayClock;
    public ILeaderboard Board => _board;
    public AutoPilot? Pilot => _autoPilot;
    /// <summary>The run being played (a replay's while one plays).</summary>
    internal Run CurrentRun => _run;

    /// <summary>The settings screen's handlers.</summary>
    public SettingsHandlers Settings => _settings;
    /// <summary>The graphics quality in force.</summary>
    public GraphicsControl Graphics => _graphics;
    /// <summary>Continues, advertisements, purchases and gifts.</summary>
    public EconomyFlows Economy => _economy;
    /// <summary>The animation lab.</summary>
    public AnimationLab Lab => _lab;
    /// <summary>The screens the autopilot's tour opens straight.</summary>
    public TourEntries Tour => _tour;
    /// <summary>The showroom's captions.</summary>
    public ShowroomCaptions ShowroomCaptions => _showroom;
    /// <summary>The daily run's ghost.</summary>
    public DailyGhost Ghost => _ghost;
    /// <summary>The recording of the run being played.</summary>
    public RunRecorder Recorder => _recorder;
    /// <summary>The recording being played back.</summary>
    public ReplayPlayback Playback => _replay;

    /// <summary>Seconds left of a power-up, 0 when it is not running.</summary>
    public float PowerLeft(PickupKind k) => _run.PowerLeft(k);
    public bool PowerActive(PickupKind k) => _run.PowerActive(k);

    public override void Initialize()
    {
        // The scene hands the checked command line over; a controller built without one starts with the defaults.
        Launch ??= new LaunchOptions();
        Context.Time.TargetFrameRate = 60;
        Context.Time.KeepAwake = true;
        if (WorldMaterial == null || GlowMaterial == null)
            Log.Error(GameHost.LogPrefix + "GameController materials are not assigned. Run 'Marlova > Setup Project'.");
        MainCamera ??= Context.MainCamera;

        _recorder = new RunRecorder(this);
        _replay = new ReplayPlayback(this);
        _graphics = new GraphicsControl(this);
        _settings = new SettingsHandlers(this, _graphics);
        var settings = GameSettings.Of(Context);
        _texts = settings.Texts;
        settings.Riviera = !Options.Classic;
        settings.English = _settings.PickEnglish(Options.Lang);

        _save = SaveData.Load(Context.Prefs, readOnly: Options.AutoPlay || Showroom);
        WatchSaves();
        Controls.Bindings.Of(Context).Attach(_save, Context);
        // -fullscreen is the player asking for full screen, as F11 does: the settings show it and keep it.
        if (Options.FullScreen) _save.FullScreen = true;

        _world = new World(_runSeed = NewSeed(), Showroom, new LaneLayout(Options.Lanes));
        if (DebugStartZ() > 0f) _world.Reset(_runSeed = NewSeed(), false, DebugStartZ());
        _motor = new PlayerMotor();

        CreateViews();

        _audio = Owner.AddComponent<AudioKit>();
        _audio.Init(Context.Audio);

        CreateFx();
        _input = new InputReader(Context);

        var uiObject = Context.Scene.Create("UI");
        _ui = uiObject.AddComponent<GameUI>();
        _ui.Build();

        var ads = Ads.Create(_ui);
        _economy = new EconomyFlows(this, ads, Store.Create(_ui, _texts));
        _lab = new AnimationLab(this);
        _tour = new TourEntries(this);
        _showroom = new ShowroomCaptions(this);
        _ghost = new DailyGhost(this);
        _board = Leaderboards.Create(_save, OnlineBoard ?? (!Context.App.IsHeadless && !_save.ReadOnly), _texts);
        CreateWorldRuns();
        ReportedRun.Of(Context).RecordFrom(this);
        // The run listens to the motor and reports what happened through its callbacks.
        CreateRun();

        BindUi();
        SetupAtmosphere();

        // Every desktop affords the full look until the player chooses.
        if (!_save.GraphicsChosen) _save.HighGraphics = true;
        if (Options.LowGfx) _save.HighGraphics = false;

        _graphics.Apply();
        _settings.Apply();
        SetSkinView(_save.Skin);

        if (Options.AutoPlay) _autoPilot = new AutoPilot(this, Options);

        ResetRun(false);
        EnterMenu();
        _economy.ClaimDailyGift();

        if (Options.Replay != null) ReplayFile(Options.Replay);
        if (Options.AnimLab && HeroUsesClips) _lab.Enter();
        if (Options.Invite)
        {
            Enter(State.Settings);
            _ui.ShowInvite();
        }
    }

    public override void Frame()
    {
        var dt = Context.Time.DeltaTime;
        var swipe = _input.Poll();
        if (_autoPilot != null) swipe = _autoPilot.Decide(swipe);
        if (_input.BackPressed) OnBack();
        if (_input.PausePressed) OnStart();
        _settings.FollowFullScreenKey();

        switch (_state)
        {
            case State.Menu:
                if (swipe == Swipe.Up && _autoPilot != null) StartRun();
                break;
            case State.Playing:
                if (_replay.Active) _replay.Step(dt);
                else Simulate(dt, swipe);
                break;
            case State.Dying:
                _stateTimer -= Context.Time.UnscaledDeltaTime;
                if (_stateTimer <= 0f) ShowGameOver();
                break;
            case State.Countdown:
                _stateTimer -= Context.Time.UnscaledDeltaTime;
                _ui.SetCountdown(_stateTimer);
                if (_stateTimer <= 0f) Enter(State.Playing);
                break;
            case State.AnimLab:
                _lab.Tick(dt, swipe);
                break;
        }

        var idle = _state is State.Menu or State.Shop or State.Settings or State.Missions or State.Leaderboard;
        var menuCamera = idle || _state == State.AnimLab;
        FollowAccessibility();
        var viewDt = _state == State.Dying ? Context.Time.ClampedUnscaledDeltaTime * 0.5f : dt;
        TickViews(viewDt, idle, menuCamera);

        if (_state == State.Playing) SpeedLines(Math.Clamp((_motor.Speed - 16f) / 7f, 0f, 1f), dt);

        Context.ShaderGlobals.SetFloat(CurveDownId, CurveDown);
        Context.ShaderGlobals.SetFloat(CurveSideId, CurveSide);
        Context.ShaderGlobals.SetFloat(CurveOriginId, CameraZ);

        UpdateFlyingCoins(dt);
        _graphics.Tick();
        TickSaving();
    }

    public override void OnAppPause(bool paused)
    {
        if (!paused) return;
        // Nobody is at the keyboard of an autoplay or a showroom: they go on in a window in the background.
        if (_state == State.Playing && _autoPilot == null && !Showroom) Pause();
        _save.Save();
    }

    /// <summary>
    /// Closing the window mid-run banks the run as leaving through the pause menu does; a game over has banked
    /// already, and banking empties the run's coins, so nothing is counted twice.
    /// </summary>
    public override void OnAppQuit()
    {
        if (_state is State.Playing or State.Paused or State.Countdown or State.Dying) BankRun();
        _save.Save();
        if (Options.Stats) Console.WriteLine(Context.Stats.Summary());
    }

    // ---- State machine ----

    /// <summary>Prepares the next run; the state that follows (menu or run) sets the time scale.</summary>
    public void ResetRun(bool newWorld)
    {
        BankRun();
        if (newWorld)
        {
            _world.Reset(_runSeed = _dailyDay != 0 ? DailyRun.SeedOf(_dailyDay) : NewSeed(), false, DebugStartZ());
            ClearWorldView();
        }
        _motor.Reset(_world, DebugStartZ());
        // The motor's reset keeps this flag; a run is only unstoppable in the showroom.
        _motor.Unstoppable = Showroom;
        _dayClock = DayStart();
        _world.Stream(_motor.Z, 0, World.MenuBehindDistance);
        StartWorldView(0);
        ResetPoseView();
        PlaceCamera();

        _revives = 0;
        _economy.NewRun();
        _newRecord = false;
        _continuesGone = false;
        _ghost.Stop();
        _run.Reset();
    }

    /// <summary>Banks coins and records of a run that is left without a game-over screen.</summary>
    private void BankRun()
    {
        // A replay's run is not the player's: nothing of it is banked.
        if (Replaying) return;
        var changed = _recorder.Finish(MathF.Floor(_run.Score) > _save.BestScore);
        var coins = _run.TakeCoins();
        if (coins > 0)
        {
            _save.AddCoins(coins);
            changed = true;
        }
        var score = (int)MathF.Floor(_run.Score);
        if (score > _save.BestScore) { _save.BestScore = score; changed = true; }
        if (_run.MaxFloorRun > _save.BestFloor) { _save.BestFloor = _run.MaxFloorRun; changed = true; }
        if (changed) _save.Save();
    }

    public void EnterMenu()
    {
        LeaveDaily();
        // The menu's camera looks back along the track: what a new run's first frame left is built now.
        if (_worldView.Deferred > 0) SyncWorldView(_motor.Floor);
        Enter(State.Menu);
        OfferBestRun();
    }

    public void StartRun()
    {
        Enter(State.Playing);
        _save.GamesPlayed = Saturating.Add(_save.GamesPlayed, 1);
        // Each daily run starts afresh from the standard start; a free run plays on the player's own missions.
        _dailyRules = _dailyDay != 0 ? RunStart.DailyRules() : null;
        _run.UseRules(_dailyRules);
        RunRules.Missions.BeginRun();
        _economy.AdPolicy.BeginRun();
        BeginRecording();
        if (_dailyDay != 0) StartGhost();
        _ui.ShowDaily(_dailyDay != 0);
        if (!_save.TutorialDone)
            _ui.Hint(ControlHints.ChangeLanesOn(_texts, Context.Input.LastDevice, Bindings.Of(Context)), 3.5f);
    }

    public void Pause()
    {
        // A replay has nothing to pause for: the pause button, like the back key, ends it.
        if (Replaying)
        {
            _replay.End();
            return;
        }
        if (_state is not (State.Playing or State.Countdown)) return;
        Enter(State.Paused);
    }

    public void Resume()
    {
        if (_state == State.Paused) BeginCountdown();
    }

    public void BeginCountdown() => Enter(State.Countdown);

    internal void Die()
    {
        Enter(State.Dying);
        Shake(1f);
        _audio.Play(Sfx.Crash, 1f, 1f);
        if (_save.Vibration) Haptics.Vibrate();
    }

    /// <summary>Banks the run and its records, then shows what they came to.</summary>
    private void ShowGameOver()
    {
        var score = (int)MathF.Floor(_run.Score);
        if (score > _save.BestScore)
        {
            _save.BestScore = score;
            _newRecord = true;
        }
        _save.BestFloor = Math.Max(_save.BestFloor, _run.MaxFloorRun);
        _save.AddCoins(_run.TakeCoins());
        if (!_save.TutorialDone && _motor.Z > Run.TutorialSeenZ) _save.TutorialDone = true;
        _recorder.Finish(_newRecord);
        _economy.CountGameOver();
        _save.Save();
        Enter(State.GameOver);
        // Only once the new record's own recording is the kept one: until then the file holds the record before.
        _ui.ShowWatchBest(false, _newRecord && _recorder.BestKept && File.Exists(RecordingStore.BestPath));
    }

    /// <summary>The device's back key, by state; overlays that block the screen take it first.</summary>
    private void OnBack()
    {
        if (_ui.AdVisible)
        {
            // The advertisement leaves only once its countdown is over, by its own CLOSE; the purchase sheet cancels.
            if (_ui.AdClosable) _ui.CloseAd();
            else if (_ui.PurchaseVisible) _ui.ClosePurchase(false);
            return;
        }
        if (_ui.QuitVisible)
        {
            _ui.HideQuit();
            return;
        }
        if (_ui.GemsVisible)
        {
            _ui.HideGems();
            return;
        }
        // An overlay over the menu takes the key too: closing it must not quit the game.
        if (_ui.InviteVisible)
        {
            _ui.DismissInvite();
            return;
        }
        if (_ui.GiftVisible)
        {
            _ui.DismissGift();
            return;
        }
        if (_ui.CloseSettingsPage()) return;
        if (_replay.Active)
        {
            _replay.End();
            return;
        }
        switch (_state)
        {
            case State.Menu:
                // A desktop game asks first: a key mashed once too often must not close it.
                _ui.ShowQuit();
                break;
            case State.Shop or State.Settings or State.Missions or State.Leaderboard:
                EnterMenu();
                break;
            case State.Playing or State.Countdown:
                Pause();
                break;
            case State.Paused:
                BeginCountdown();
                break;
            case State.GameOver:
                ResetRun(true);
                EnterMenu();
                break;
            case State.AnimLab:
                EnterMenu();
                break;
        }
    }

    /// <summary>A gamepad's start button pauses a run and resumes a paused one; elsewhere it does nothing.</summary>
    private void OnStart()
    {
        if (_ui.AdVisible) return;
        if (_state is State.Playing or State.Countdown) Pause();
        else if (_state == State.Paused) Resume();
    }

    internal void SetPostFx(bool on)
    {
        var volume = Context.MainPostVolume;
        if (volume != null) volume.Weight = on ? 1f : 0f;
        else if (on) Log.Warning(GameHost.LogPrefix + "No post-processing Volume in the scene: run Marlova > Setup Project.");
    }

    private void SetupAtmosphere()
    {
        Context.RenderSettings.FogEnabled = true;
        Context.RenderSettings.FogColor = Palette.Fog;
        Context.RenderSettings.FogStart = 70f;
        Context.RenderSettings.FogEnd = 215f;
        if (MainCamera != null)
        {
            MainCamera.Far = 260f;
            MainCamera.Near = 0.5f;
            if (Context.RenderSettings.Sky == null)
            {
                MainCamera.Clear = CameraClear.Color;
                MainCamera.ClearColor = Palette.Sky;
            }
        }

        if (!GameSettings.Of(Context).Riviera)
        {
            Context.ShaderGlobals.SetColor("_AmbLow", new Color(0.42f, 0.4f, 0.52f, 1f));
            Context.ShaderGlobals.SetColor("_AmbHigh", new Color(0.78f, 0.84f, 0.95f, 1f));
            Context.ShaderGlobals.SetFloat("_Gloss", 0f);
            Context.ShaderGlobals.SetFloat("_ShadowStrength", 0f);
            Context.ShaderGlobals.SetFloat("_Night", 0f);
            if (Context.MainSun != null) Context.MainSun.Shadows = ShadowMode.None;
            SetPostFx(false);
            if (Context.RenderSettings.Sky != null) Context.RenderSettings.Sky = ClassicSky.From(Context.RenderSettings.Sky);
            return;
        }

        Context.ShaderGlobals.SetColor("_AmbLow", new Color(0.5f, 0.4f, 0.36f, 1f));
        Context.ShaderGlobals.SetColor("_AmbHigh", new Color(0.62f, 0.66f, 0.76f, 1f));
        Context.ShaderGlobals.SetFloat("_Gloss", 0.45f);
        Context.ShaderGlobals.SetFloat("_ShadowStrength", 0.8f);
        SetPostFx(true);
        Context.RenderSettings.FogColor = RivieraFogColor;
        Context.RenderSettings.FogStart = 60f;
        Context.RenderSettings.FogEnd = 235f;
        var sun = Context.MainSun;
        if (sun != null)
        {
            sun.Color = new Color(1f, 0.88f, 0.7f);
            sun.Intensity = 1f;
            sun.Shadows = ShadowMode.Soft;
            sun.ShadowStrength = 0.85f;
            sun.Owner.LocalRotation = MathX.Euler(36f, -32f, 0f);
        }
        if (Context.RenderSettings.Sky != null)
        {
            var sky = Context.RenderSettings.Sky.Copy(Context.RenderSettings.Sky.Name + " (day)");
            sky.SetColor("_SkyTint", new Color(0.42f, 0.66f, 1f, 1f));
            sky.SetColor("_GroundColor", new Color(0.86f, 0.89f, 0.92f, 1f));
            sky.SetFloat("_AtmosphereThickness", 0.55f);
            sky.SetFloat("_Exposure", 1.35f);
            Context.RenderSettings.Sky = sky;
        }
        _dayClock = DayStart();
        SetupDayCycle();
    }

    // ---- Launch choices ----

    /// <summary>The seed of "-seed" when given, else a fresh one from the clock.</summary>
    internal int NewSeed() => Options.Seed ?? Environment.TickCount ^ 0x5EED;

    private float DebugStartZ() => Options.StartZ;

    /// <summary>Start of the day clock in seconds: "-daytime" as a fraction of the day, 0.02 by default.</summary>
    private float DayStart() => Options.DayTime * DayLength;

    /// <summary>The day clock runs on through a frame that is not a run's (the lab's).</summary>
    internal void AdvanceDayClock(float dt) => _dayClock += DaySpeed * dt;

    // ---- The daily run: today's track for everyone, with its own best ----

    /// <summary>The save whose missions and upgrades steer the run being played.</summary>
    private SaveData RunRules => _dailyRules ?? _save;

    /// <summary>The daily run is being played (or prepared for a restart).</summary>
    public bool Daily => _dailyDay != 0;

    /// <summary>Starts today's daily run from the menu: a fresh world on the day's seed.</summary>
    public void StartDailyRun()
    {
        if (_state != State.Menu) return;
        _dailyDay = DailyRun.Today;
        ResetRun(true);
        StartRun();
    }

    /// <summary>Back on the menu a daily run is over: the next run gets a fresh seed again.</summary>
    private void LeaveDaily()
    {
        if (_dailyDay == 0) return;
        _dailyDay = 0;
        _dailyRules = null;
        _run.UseRules(null);
        _ui.ShowDaily(false);
        ResetRun(true);
    }

    // ---- A screen's handler that threw may have left its work half done: the game goes back to its menu, with the
    // player's run banked, rather than going on from a state nobody planned ----

    private void RecoverFromFault()
    {
        try
        {
            _replay.Abandon();
            ResetRun(true);
            EnterMenu();
            _ui.Notice(_texts.T("Un problème est survenu : retour au menu.", "Something went wrong: back to the menu."), 4f);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- The run's rules live in Run and its presenter shows what it tells; here both reach the views, the sound,
    // the interface and the save ----

    private void CreateRun() => _run = CreateRun(_save, replay: false);

    /// <summary>A run bound to the views; a replay's run plays on a save of its own and never ends the game's run.</summary>
    internal Run CreateRun(SaveData save, bool replay)
    {
        var run = new Run(_world, _motor, save, Showroom && !replay);
        var shown = new RunPresenter(run, _motor, GameSettings.Of(Context), Bindings.Of(Context));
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
        run.ShowroomStep += _showroom.Show;
        BindCues(run);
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
    private void Simulate(float dt, Swipe swipe)
    {
        // Nothing reads the day clock within the run's steps, so it may follow the display.
        _dayClock += DaySpeed * dt;
        _steps.Queue(swipe);
        // A slowed run hands its clock less time: the same steps, each shown for longer.
        var steps = _steps.Advance(_runSpeed == 100 ? dt : dt * (_runSpeed / 100f));
        for (var i = 0; i < steps && _state == State.Playing && !_motor.Crashed; i++)
            SimulateStep(_autoPilot != null ? _autoPilot.DecideStep() : _steps.Next());
    }

    /// <summary>One fixed step of the run, recorded as it is played.</summary>
    private void SimulateStep(Swipe swipe)
    {
        _stepFrom = new Vec3(_motor.X, _motor.Y, _motor.Z);
        _stepped = true;
        _recorder.Step(swipe);
        _run.Simulate(StepClock.Step, swipe);
        _runSteps++;
        if (_ghost.Running) _ghost.Step(StepClock.Step);
    }

    /// <summary>Steps the run has played since it started (continues go on counting).</summary>
    public int RunSteps => _runSteps;

    /// <summary>Magnet-pulled coins fly into the runner's chest for 0.2 s.</summary>
    private void UpdateFlyingCoins(float dt)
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

    // ---- Saves that cannot reach the disk (a full disk, a folder the game may not write, a file where its folder
    // should be): what the player earned stays in memory, the game tries again every few seconds, and a warning
    // says so on every screen until a save goes through again ----

    private void WatchSaves()
    {
        _save.Saved += ok =>
        {
            if (ok && _recorder.KeepPending()) _bestRunRefused = false;
        };
        _recorder.SettleLeft();
    }

    private void TickSaving()
    {
        if (_save.ReadOnly) return;
        var fault = _save.WriteFault;
        if (fault != OwnFiles.WriteFault.None && Context.Time.SinceStart >= _saveRetryAt)
        {
            _saveRetryAt = Context.Time.SinceStart + SaveRetrySeconds;
            _save.Save();
            fault = _save.WriteFault;
        }
        var recordingFault = _recorder.Failure;
        if (fault == _shownSaveFault && recordingFault == _shownRecordingFault) return;
        _shownSaveFault = fault;
        _shownRecordingFault = recordingFault;
        _ui.ShowSaveWarning(SaveWarning(fault, recordingFault));
    }

    private string? SaveWarning(OwnFiles.WriteFault save, OwnFiles.WriteFault recording)
    {
        if (save != OwnFiles.WriteFault.None)
            return string.Format(_texts.T("Progression non enregistrée : {0} ({1})", "Progress cannot be saved: {0} ({1})"), Why(save), AppPaths.DataFolder)
                + _texts.T("\nCe que tu gagnes est gardé et sera enregistré dès que possible.", "\nWhat you earn is kept and will be saved as soon as it can be.");
        if (recording != OwnFiles.WriteFault.None)
            return string.Format(_texts.T("Le record ne peut pas être gardé en rediffusion : {0}\n({1})", "The best run's recording cannot be kept: {0}\n({1})"),
                Why(recording), AppPaths.DataFolder);
        return null;
    }

    private string Why(OwnFiles.WriteFault fault) => fault switch
    {
        OwnFiles.WriteFault.DiskFull => _texts.T("le disque est plein", "the disk is full"),
        OwnFiles.WriteFault.NotAllowed => _texts.T("le jeu n'a pas le droit d'écrire dans son dossier", "the game may not write in its folder"),
        OwnFiles.WriteFault.NoFolder => _texts.T("son dossier manque ou n'est pas un dossier", "its folder is missing or is not a folder"),
        OwnFiles.WriteFault.FolderInTheWay => _texts.T("un dossier occupe la place de son fichier", "a folder stands where its file goes"),
        _ => _texts.T("le fichier ne peut pas être écrit", "its file cannot be written"),
    };

    // ---- Every change of state goes through Enter; one row per state says what entering it changes ----

    /// <summary>
    /// What entering a state changes: the view shown, the time scale and the music's pitch (null keeps what is there),
    /// the state's timer, and what fills the view before it shows.
    /// </summary>
    private sealed record StateRow(State State, GameUI.View? View, float? TimeScale, float? MusicPitch, float Timer, Action<GameController>? Fill);

    private static readonly StateRow[] _states =
    [
        new(State.Menu, GameUI.View.Menu, 1f, 1f, 0f, c => c._ui.SetMenu(c._save)),
        new(State.Playing, GameUI.View.Hud, 1f, null, 0f, null),
        new(State.Paused, GameUI.View.Pause, 0f, null, 0f, c => c._ui.SetPause(c.RunRules.Missions)),
        new(State.Dying, null, DyingTimeScale, DyingMusicPitch, DieDuration, null),
        new(State.GameOver, GameUI.View.GameOver, 1f, 1f, 0f, c => c.RefreshGameOver()),
        new(State.Countdown, GameUI.View.Countdown, 0f, null, CountdownSeconds, null),
        new(State.Shop, GameUI.View.Shop, null, null, 0f, c => c._economy.ShowShop()),
        new(State.Settings, GameUI.View.Settings, null, null, 0f, c => c._settings.ShowValues()),
        new(State.Missions, GameUI.View.Missions, null, null, 0f, c => c._ui.SetMissions(c._save.Missions)),
        new(State.Leaderboard, GameUI.View.Leaderboard, null, null, 0f, c => c._ranking.Fill()),
        new(State.AnimLab, GameUI.View.AnimLab, null, null, 0f, c => c._lab.Refresh()),
    ];

    /// <summary>The row of a state; the table lists the states in their order.</summary>
    private static StateRow RowOf(State state) => _states[(int)state];

    internal void Enter(State next)
    {
        // Leaving the lab closes it, whatever comes next: its unstoppable runner and circling camera must not leak.
        if (_state == State.AnimLab && next != State.AnimLab) _lab.Close();
        var row = RowOf(next);
        _state = next;
        _run.Playing = next == State.Playing;
        _stateTimer = row.Timer;
        if (row.TimeScale is { } scale) Context.Time.TimeScale = scale;
        row.Fill?.Invoke(this);
        if (row.View is { } view) _ui.Show(view);
        if (row.MusicPitch is { } pitch) _audio.MusicPitch(pitch);
    }

    // ---- The interface ----

    private void BindUi()
    {
        _ui.Clicked += () => _audio.Play(Sfx.Click, 1f, 1f);
        _ui.PlayPressed += StartRun;
        _ui.PausePressed += Pause;
        _ui.ResumePressed += Resume;
        _ui.RestartPressed += () => _economy.AfterGameOver(() => { ResetRun(true); StartRun(); });
        _ui.MenuPressed += () => _economy.AfterGameOver(() => { ResetRun(true); EnterMenu(); });
        _economy.Bind();
        _ui.UpdatePressed += InstallUpdate;
        _ui.SharePressed += () => Share(_texts.T("Viens jouer à Marlova ! ", "Come play Marlova! ") + Site.Address);
        _lab.Bind();
        _ui.ShopPressed += () => Enter(State.Shop);
        _ui.LeaderboardPressed += ShowLeaderboard;
        _ui.MissionsPressed += () => Enter(State.Missions);
        _ui.SettingsPressed += () => Enter(State.Settings);
        _ui.BackPressed += EnterMenu;
        _ui.QuitPressed += () => Context.App.Quit(0);
        _ui.TogglePressed += _settings.OnToggle;
        _ui.LevelChanged += _settings.OnLevel;
        _ui.ChoicePressed += _settings.OnChoice;
        _ui.ResetTutorialPressed += () =>
        {
            _save.TutorialDone = false;
            _save.Save();
            // Said on the button itself: a message in the middle would lie over the rows being read.
            _ui.Confirm(ButtonId.ResetTutorial, _texts.T("TUTO RÉACTIVÉ", "TUTORIAL ON"), 1.4f);
        };
        BindServices();
        _ui.DailyPressed += StartDailyRun;
        _ui.WatchBestPressed += WatchBestRun;
        _ranking.Bind();
        Context.Canvas.HandlerFailed += _ => RecoverFromFault();
        LoadRunClip();
        _ui.ShowLabButton(HeroUsesClips);
    }

    /// <summary>The screens built again in a new language, the one shown filled again.</summary>
    internal void RebuildScreens()
    {
        _ui.Rebuild();
        _ui.ShowLabButton(HeroUsesClips);
        Enter(_state);
        if (_state == State.Settings) Context.Canvas.Focus.Focus(_ui.FindButton(ButtonId.ChoiceLanguage));
    }

    public void ShowLeaderboard() => Enter(State.Leaderboard);

    /// <summary>A continue: the crash's obstacle goes, the runner gets its grace, and the countdown starts.</summary>
    internal void Revive()
    {
        // After a replay from the game over the track is no longer the run's: it cannot go on.
        if (_continuesGone) return;
        _revives = Saturating.Add(_revives, 1);
        RecordRevive();
        if (_motor.CrashObstacle != null)
        {
            _world.DestroyObstacle(_motor.CrashObstacle);
            // The view streams only while the run plays: without this the broken obstacle would stand there through
            // the countdown. Its floor, next to the runner, is rebuilt at once.
            StreamWorldView(_motor.Floor);
        }
        _motor.Revive(Revives.Grace);
        ResetPoseView();
        BeginCountdown();
    }

    /// <summary>A replay watched from the game over replaced the run's track: that run can no longer be continued.</summary>
    internal bool ContinuesGone => _continuesGone;

    internal void RefreshGameOver()
    {
        _ui.SetGameOver((int)MathF.Floor(_run.Score), _newRecord, _save.BestScore, _run.MaxFloorRun, _run.RunCoinsShown,
            Revives.GemCost(_revives), _save.Gems, RunRules.Missions, _economy.AdPolicy.CanAdContinue(),
            _economy.AdPolicy.CanDoubleCoins(_economy.CoinsToDouble), _save.NoAds);
        if (_continuesGone) _ui.HideContinues();
    }
}
