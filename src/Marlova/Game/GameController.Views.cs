using Engine.Core;
using Engine.Rendering;
using Marlova.Core;
using Marlova.Display;
using Marlova.Player;
using Marlova.Rendering;
using Marlova.Services;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Game;

// Where the controller meets the views, the effects and the services that draw and report the game.
public sealed partial class GameController
{
    private WorldView _worldView = null!;
    private CameraRig _rig = null!;
    private Fx? _fx;
    private PlayerView _hero = null!;
    private DayCycle? _day;
    private NightSky? _nightSky;

    /// <summary>Coins the magnet pulls in: x, y, z and age in seconds; the world view draws them.</summary>
    public List<Vec4>? FlyingCoins => _worldView?.FlyingCoins;

    public WorldView View => _worldView;
    public CameraRig Rig => _rig;
    public PlayerView Hero => _hero;

    private static Color RivieraFogColor => RivieraStyle.FogColor;

    private float CameraZ => MainCamera != null ? MainCamera.Owner.Position.Z : _motor.Z;

    private bool HeroUsesClips => _hero.UsesClips;

    private void CreateViews()
    {
        _worldView = Context.Scene.Create("WorldView").AddComponent<WorldView>();
        _worldView.Init(_world, WorldMaterial);
        _worldView.Reserve(WorldView.RunChunks);
        // The track's sections and records come from stocks made now, so that streaming makes no garbage later.
        _world.Records.Reserve();
        _hero = Context.Scene.Create("Player").AddComponent<PlayerView>();
        _hero.Init(WorldMaterial, GlowMaterial, HeroModel, HeroMaterials, HeroController);
        if (MainCamera == null)
        {
            MainCamera = Context.Scene.Create("Main Camera").AddComponent<Camera>();
            Context.MainCamera = MainCamera;
        }
        _rig = MainCamera.Owner.AddComponent<CameraRig>();
        _rig.Init(MainCamera);
    }

    private void CreateFx()
    {
        var fx = Context.Scene.Create("Fx").AddComponent<Fx>();
        if (ParticleMaterial == null)
        {
            Log.Error(GameHost.LogPrefix + "particleMaterial not assigned. Run 'Marlova > Setup Project'.");
            return;
        }
        fx.Init(ParticleMaterial, MainCamera?.Owner);
        _fx = fx;
    }

    // Where the runner stood before the last step of the run, while a run is stepping.
    private Vec3 _stepFrom;
    private bool _stepped;

    /// <summary>
    /// How far the runner is drawn from where its last step left it: along that step's motion by the display's
    /// phase between steps, so that a display faster than the steps (120 Hz, no cap) shows motion on every frame.
    /// Nothing at a display of the steps' own rate, and nothing outside a stepping run.
    /// </summary>
    private Vec3 DisplayLead()
    {
        if (!_stepped || _state != State.Playing || _motor.Crashed) return default;
        var phase = _steps.Phase;
        // Heights are only ever drawn between two steps, never guessed past the last one: a fall carried on would
        // sink the runner into the floor it has just landed on.
        return new Vec3((_motor.X - _stepFrom.X) * phase, (_motor.Y - _stepFrom.Y) * MathF.Min(phase, 0f), (_motor.Z - _stepFrom.Z) * phase);
    }

    private void TickViews(float viewDt, bool idle, bool menuCamera)
    {
        var lead = DisplayLead();
        _hero.DisplayLead = lead;
        _hero.Tick(_motor, viewDt, idle, PowerActive(PickupKind.Shield), PowerActive(PickupKind.SuperJump), (float)Context.Time.SinceStart);
        var target = CameraTarget.Of(_motor);
        target.X += lead.X;
        target.Y += lead.Y;
        target.Z += lead.Z;
        _rig.Tick(target, _world, MathF.Max(viewDt, 0.0001f), menuCamera);
        _worldView.UpdateMovers(_motor.Z);
        // A run's frames stream as they go; the other screens finish what a new run's first frame left.
        if (_state != State.Playing && _worldView.Deferred > 0) StreamWorldView(_motor.Floor);
        if (_ghost.Running) _ghost.Tick(viewDt);
        TickAtmosphere();
        _worldView.DrawPickups(_motor.Z, _motor.Floor, (float)Context.Time.GameTime);
    }

    private void TickAtmosphere()
    {
        if (_day == null) return;
        _day.Apply(_dayClock);
        _nightSky?.Tick(MainCamera != null ? MainCamera.Owner.Position : new Vec3(_motor.X, _motor.Y, _motor.Z), _day.Night);
    }
    private void SpeedLines(float amount, float dt) => _fx?.SpeedLines(amount, dt);
    private void ClearWorldView() => _worldView.Clear();
    private void SyncWorldView(int floor) => _worldView.Sync(floor);

    // The session's first world is built whole, behind the loading; a later run's first frame builds what is near
    // and the frames after it the rest. The menu's camera looks back along the track: it finishes the build at once.
    private void StartWorldView(int floor)
    {
        _worldView.UpdateMovers(_motor.Z);
        _worldView.Sync(floor, _worldBuiltOnce ? WorldView.RunStartVertexBudget : int.MaxValue,
            _motor.Z - WorldView.RunStartWholeBehind, _motor.Z + WorldView.RunStartWholeAhead);
        _worldBuiltOnce = true;
    }

    private bool _worldBuiltOnce;
    // A run's frames spread what came into range over the next frames; a reset builds everything at once.
    private void StreamWorldView(int floor) => _worldView.Sync(floor, WorldView.FrameVertexBudget);
    private void ResetPoseView() => _hero.ResetPose();
    private void PlaceCamera() => _rig.Snap(_motor);
    internal void SetSkinView(int skin) => _hero.SetSkin(skin);
    private void SuperJumpView(bool super) => _hero.OnSuperJump(super);
    private void LandView(float fallHeight) => _hero.OnLand(fallHeight);
    private void Shake(float amount) => _rig.Shake(amount);
    private void Burst(Vec3 at, Color colour, int count) => _fx?.Burst(at, colour, count);
    private void LandFx(float amount) => _fx?.Land(_motor.X, _motor.Y, _motor.Z, amount);
    private void CoinSparkle(Vec3 at) => _fx?.Coin(at);
    private void AddFlyingCoin(Vec4 coin) => _worldView.FlyingCoins.Add(coin);
    private void LoadRunClip() => _hero.LoadRun();
    /// <summary>The Riviera town's day: sun, ambient, fog, sky and exposure follow the clock; stars come out at night.</summary>
    private void SetupDayCycle()
    {
        _day = new DayCycle(Context, Context.MainSun, Context.RenderSettings.Sky, Context.MainPostVolume);
        _day.Apply(_dayClock);
        if (GlowMaterial != null) _nightSky ??= new NightSky(GlowMaterial, CurveDown, CurveSide, Context.Scene);
    }
    private void BindServices()
    {
        var updates = Owner.AddComponent(new Updates { Requested = Options.UpdateCheck });
        updates.Available += latest => _ui.ShowUpdate(latest.version.Length > 0 ? latest.version : latest.build.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void InstallUpdate() => Updates.Install();
    private void Share(string text)
    {
        if (!Updates.Share(text))
            _ui.Confirm(ButtonId.Share, _texts.T("INVITATION COPIÉE !", "INVITATION COPIED!"), 1.8f);
    }

    // --- The accessibility choices of the save, followed every frame: the palette of the colour vision, the calmer
    // motion, and the sights and captions of the sounds that tell the player something.

    // The pads are part of the track's meshes: a new palette rebuilds them once no run is moving.
    private bool _trackRecolourDue;

    /// <summary>The particle effects, when their material was found.</summary>
    internal Fx? Effects => _fx;

    /// <summary>Follows the save's colour vision and calm motion; both change from the settings at any time.</summary>
    private void FollowAccessibility()
    {
        var settings = GameSettings.Of(Context);
        if (settings.Vision != _save.ColourVision)
        {
            settings.Vision = _save.ColourVision;
            _worldView.RecolourPickups();
            _trackRecolourDue = true;
        }
        if (_trackRecolourDue && _state is not (State.Playing or State.Dying))
        {
            _trackRecolourDue = false;
            ClearWorldView();
            StartWorldView(_motor.Floor);
        }
        var calm = _save.CalmMotion;
        _rig.Calm = calm;
        _hero.Calm = calm;
        if (_fx != null) _fx.Calm = calm;
    }

    /// <summary>Shows what a run's sounds tell: the horn's marker always, captions of every cue when they are on.</summary>
    private void BindCues(Run run)
    {
        var ending = new bool[8];
        run.Oncoming += () =>
        {
            var side = HornSide();
            _ui.Cues.Horn(side);
            Captioned(Captions.Horn(side));
        };
        run.NearMiss += (_, _) => Captioned(Captions.NearMiss);
        run.PowerStarted += kind =>
        {
            ending[(int)kind] = false;
            Captioned(Captions.PowerUp(kind));
        };
        run.PowerBar += (kind, fraction) =>
        {
            var k = (int)kind;
            if (fraction > 0f && fraction < PowerBarLook.BlinkBelow && !ending[k])
            {
                ending[k] = true;
                Captioned(Captions.Ending(kind));
            }
            if (fraction <= 0f) ending[k] = false;
        };
        run.Moved += e =>
        {
            if (e == MotorEvent.ShieldBreak) Captioned(Captions.ShieldBroken);
            else if (e == MotorEvent.Bump) Captioned(Captions.Bump);
        };
        run.Crashed += () => Captioned(Captions.Crash);
    }

    private SoundCaptions? _captions;

    /// <summary>The captions in the game's language, made again only when it changes.</summary>
    private SoundCaptions Captions => _captions != null && _captions.English == _texts.English ? _captions : _captions = new SoundCaptions(_texts);

    private void Captioned(string text)
    {
        if (_save.Captions) _ui.Cues.Caption(text);
    }

    /// <summary>Where the horned vehicle stands from the runner: it drives in the lane the runner is heading for.</summary>
    private int HornSide()
    {
        var dx = _world.Lanes.X(_motor.TargetLane) - _motor.X;
        return dx < -0.5f ? -1 : dx > 0.5f ? 1 : 0;
    }
}
