using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.Skinning;
using Marlova.Core;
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
/// </summary>
public sealed partial class GameController : Component
{
    public enum State { Menu = 0, Playing = 1, Paused = 2, Dying = 3, GameOver = 4, Countdown = 5, Shop = 6, Settings = 7, Missions = 8, Leaderboard = 9, AnimLab = 10 }

    /// <summary>Unscaled seconds of slow motion between the crash and the game-over screen.</summary>
    public const float DieDuration = 1.1f;
    /// <summary>The curved-world bend: the track drops away and drifts left with the square of the distance ahead.</summary>
    public const float CurveDown = 0.0024f;
    public const float CurveSide = -0.0012f;
    public const float CountdownSeconds = 3f;
    public const float DyingTimeScale = 0.35f;
    public const float DyingMusicPitch = 0.7f;
    public const float DayLength = 240f;

    /// <summary>"-showroom": a slow parade of oncoming vehicles.</summary>
    public bool Showroom => Options.Showroom;
    /// <summary>"-dayspeed": how fast the day clock runs, 1 by default.</summary>
    public float DaySpeed => Options.DaySpeed;
    private static readonly int CurveDownId = ShaderProps.Id(GameMaterials.CurveDown);
    private static readonly int CurveSideId = ShaderProps.Id(GameMaterials.CurveSide);
    private static readonly int CurveOriginId = ShaderProps.Id(GameMaterials.CurveOriginZ);

    /// <summary>The checked command line of this start-up, handed over by the scene.</summary>
    public LaunchOptions? Launch;
    /// <summary>Whether the ranking talks to the web site; null: in a window, with a save the game keeps (tests set it).</summary>
    internal bool? OnlineBoard;
    /// <summary>The launch options the controller started with (the defaults until it starts).</summary>
    public LaunchOptions Options => Launch ?? Defaults;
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
    private IAdProvider _ads = null!;
    private IStore _store = null!;
    private ILeaderboard _board = null!;
    private readonly AdPolicy _adPolicy = new();
    private AutoPilot? _autoPilot;
    private Run _run = null!;

    private State _state = State.Menu;
    private float _stateTimer;
    private float _dayClock = 4.8f;
    private int _revives;
    // Coins of the run already paid twice by a doubling; each coin is doubled at most once per run.
    private int _coinsDoubled;
    private bool _newRecord;
    private float _labStop, _labDive;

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
    public AdPolicy AdPolicy => _adPolicy;
    public int CoinsRun => _run.CoinsRun;
    public int RunCoinsShown => _run.RunCoinsShown;
    public int RevivesUsed => _revives;
    public int MaxFloorRun => _run.MaxFloorRun;
    public int TutorialStep => _run.TutorialStep;
    public float DayClock => _dayClock;
    public IAdProvider AdProvider => _ads;
    public IStore StoreProvider => _store;
    public ILeaderboard Board => _board;
    public AutoPilot? Pilot => _autoPilot;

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

        var settings = GameSettings.Of(Context);
        settings.Riviera = !Options.Classic;
        settings.English = PickEnglish();
        settings.AoBottom = settings.Riviera ? 0.35f : 0f;

        _save = SaveData.Load(Context.Prefs, readOnly: Options.AutoPlay || Showroom);
        WatchSaves();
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

        _ads = Ads.Create(_ui);
        _store = Store.Create(_ui);
        _board = Leaderboards.Create(_save, OnlineBoard ?? (!Context.App.IsHeadless && !_save.ReadOnly));
        ReportedRun.Of(Context).RecordFrom(this);
        // The run listens to the motor and reports what happened through its callbacks.
        CreateRun();

        _adPolicy.NoAds = _save.NoAds;
        _adPolicy.GameOversSinceAd = _save.GameOversSinceAd;

        BindUi();
        SetupAtmosphere();

        // Every desktop affords the full look until the player chooses.
        if (!_save.GraphicsChosen) _save.HighGraphics = true;
        if (Options.LowGfx) _save.HighGraphics = false;

        ApplyGraphics();
        ApplySettings();
        SetSkinView(_save.Skin);

        if (Options.AutoPlay) _autoPilot = new AutoPilot(this, Options);

        ResetRun(false);
        EnterMenu();
        ClaimDailyGift();

        if (Options.Replay != null) ReplayFile(Options.Replay);
        if (Options.AnimLab && HeroUsesClips) EnterLab();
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
        FollowFullScreenKey();

        switch (_state)
        {
            case State.Menu:
                if (swipe == Swipe.Up && _autoPilot != null) StartRun();
                break;
            case State.Playing:
                if (_replayEntries != null) StepReplay(dt);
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
                TickLab(dt, swipe);
                break;
        }

        var idle = _state is State.Menu or State.Shop or State.Settings or State.Missions or State.Leaderboard;
        var menuCamera = idle || _state == State.AnimLab;
        var viewDt = _state == State.Dying ? Context.Time.ClampedUnscaledDeltaTime * 0.5f : dt;
        TickViews(viewDt, idle, menuCamera);

        if (_state == State.Playing) SpeedLines(Math.Clamp((_motor.Speed - 16f) / 7f, 0f, 1f), dt);

        Context.ShaderGlobals.SetFloat(CurveDownId, CurveDown);
        Context.ShaderGlobals.SetFloat(CurveSideId, CurveSide);
        Context.ShaderGlobals.SetFloat(CurveOriginId, CameraZ);

        UpdateFlyingCoins(dt);
        TickQuality();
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

        _revives = _coinsDoubled = 0;
        _newRecord = false;
        _continuesGone = false;
        StopGhost();
        _run.Reset();
    }

    /// <summary>Banks coins and records of a run that is left without a game-over screen.</summary>
    public void BankRun()
    {
        // A replay's run is not the player's: nothing of it is banked.
        if (Replaying) return;
        var changed = FinishRecording(MathF.Floor(_run.Score) > _save.BestScore);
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
        _adPolicy.BeginRun();
        _recordingStarted = DateTime.UtcNow;
        BeginRecording();
        if (_dailyDay != 0) StartGhost();
        _ui.ShowDaily(_dailyDay != 0);
        if (!_save.TutorialDone)
            _ui.Hint(ControlHints.ChangeLanesOn(Context.Input.LastDevice), 3.5f);
    }

    public void Pause()
    {
        // A replay has nothing to pause for: the pause button, like the back key, ends it.
        if (Replaying)
        {
            EndReplay();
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

    public void Die()
    {
        Enter(State.Dying);
        Shake(1f);
        _audio.Play(Sfx.Crash, 1f, 1f);
        if (_save.Vibration) Haptics.Vibrate();
    }

    /// <summary>Banks the run and its records, then shows what they came to.</summary>
    public void ShowGameOver()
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
        FinishRecording(_newRecord);
        _adPolicy.OnGameOver();
        _save.GameOversSinceAd = _adPolicy.GameOversSinceAd;
        _save.Save();
        Enter(State.GameOver);
        // Only once the new record's own recording is the kept one: until then the file holds the record before.
        _ui.ShowWatchBest(false, _newRecord && _pendingBest == null && File.Exists(RecordingStore.BestPath));
    }

    /// <summary>The device's back key, by state; overlays that block the screen take it first.</summary>
    public void OnBack()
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
        if (_replayEntries != null)
        {
            EndReplay();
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
                LeaveLab();
                break;
        }
    }

    /// <summary>A gamepad's start button pauses a run and resumes a paused one; elsewhere it does nothing.</summary>
    public void OnStart()
    {
        if (_ui.AdVisible) return;
        if (_state is State.Playing or State.Countdown) Pause();
        else if (_state == State.Paused) Resume();
    }

    public void ApplySettings()
    {
        _audio.SetSfx(_save.Sfx);
        _audio.SetSfxLevel(_save.SfxLevel / (float)SaveData.MaxLevel);
        _audio.SetMusicLevel(_save.MusicLevel / (float)SaveData.MaxLevel);
        _audio.SetMusic(_save.Music);
        Context.Screen.FullScreen = _save.FullScreen;
        Context.Screen.VSync = _save.VSync;
        Context.Time.TargetFrameRate = _save.FrameCap;
    }

    /// <summary>A sound's slider (music or sounds) moved to a level in percent; its left end turns the sound off.</summary>
    public void OnLevel(string key, int percent)
    {
        if (key == "music") _save.SetMusicPercent(percent);
        else _save.SetSfxPercent(percent);
        _save.Save();
        ApplySettings();
        _ui.SetSettings(_save);
    }

    /// <summary>A choice of the settings screen stepped to one of its options: the frame-rate cap.</summary>
    public void OnChoice(string key, int value)
    {
        if (key == "language")
        {
            ChooseLanguage(value == 1);
            return;
        }
        if (key != "framecap" || SaveData.FrameCaps.IndexOf(value) < 0) return;
        _save.FrameCap = value;
        _save.Save();
        ApplySettings();
        _ui.SetSettings(_save);
    }

    /// <summary>F11 switches full screen behind the settings' back: the save and the screen follow it.</summary>
    private void FollowFullScreenKey()
    {
        if (Context.Screen.FullScreen == _save.FullScreen) return;
        _save.FullScreen = Context.Screen.FullScreen;
        _save.Save();
        _ui.SetSettings(_save);
    }

    /// <summary>The settings screen's toggles: music, sounds, graphics, and vibration for any other key.</summary>
    public void OnToggle(string key, bool on)
    {
        switch (key)
        {
            case "music": _save.Music = on; break;
            case "sfx": _save.Sfx = on; break;
            case "fullscreen": _save.FullScreen = on; break;
            case "vsync": _save.VSync = on; break;
            case "graphics":
                CycleGraphics();
                break;
            default: _save.Vibration = on; break;
        }
        _save.Save();
        ApplySettings();
        ShowSettingsValues();
    }

    public void SetPostFx(bool on)
    {
        var volume = Context.MainPostVolume;
        if (volume != null) volume.Weight = on ? 1f : 0f;
        else if (on) Log.Warning(GameHost.LogPrefix + "No post-processing Volume in the scene: run Marlova > Setup Project.");
    }

    public void SetupAtmosphere()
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

    /// <summary>
    /// "-lang" when given; otherwise the language chosen in the settings; otherwise English unless the system
    /// speaks French.
    /// </summary>
    public bool PickEnglish() => Options.Lang == null && ChosenLanguage() is { } chosen ? chosen : PickEnglish(Options.Lang, Device.SystemLanguage);

    /// <summary>The choice for a checked "-lang" value (null when not given) and the system's language.</summary>
    public static bool PickEnglish(string? lang, string? systemLanguage) =>
        lang != null ? lang != "fr" : Loc.PickEnglish([], systemLanguage);

    /// <summary>The same choice for a given environment: the system's language as the engine reads it (LANGUAGE first).</summary>
    public static bool PickEnglish(string? lang, Func<string, string?> environment) =>
        PickEnglish(lang, Device.LanguageFromEnvironment(environment));

    /// <summary>The seed of "-seed" when given, else a fresh one from the clock.</summary>
    public int NewSeed() => Options.Seed ?? Environment.TickCount ^ 0x5EED;

    public float DebugStartZ() => Options.StartZ;

    /// <summary>Start of the day clock in seconds: "-daytime" as a fraction of the day, 0.02 by default.</summary>
    public float DayStart() => Options.DayTime * DayLength;
}
