using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

/// <summary>
/// Draws the runner: a small rig of scene objects under this component's object, placed every frame at the
/// motor's position and posed from <see cref="HeroPose"/>. The built-in runner is eleven vertex-coloured
/// parts built in code; extras around it are a ground shadow, a shield bubble and two super-jump boost discs.
/// </summary>
public sealed partial class PlayerView : Component
{
    /// <summary>Height of the hip joint above the ground in rig units.</summary>
    public const float HipHeight = HeroPose.HipHeight;

    /// <summary>Uniform scale of the rig root: rig units times this are world units.</summary>
    public const float Scale = 0.9f;

    /// <summary>
    /// Height in rig units to which a skinned model is rescaled: the built-in runner's, from its soles to the
    /// top of its hair bun, so either body stands as tall on screen.
    /// </summary>
    public const float HeroHeight = 2.08f;

    /// <summary>Degrees below the horizontal to which a skinned model's upper arms are lowered.</summary>
    public const float ArmsDown = 74f;

    private SceneObject _root = null!;
    private SceneObject? _hips, _spine, _head, _upperArmL, _upperArmR, _foreArmL, _foreArmR, _thighL, _thighR, _shinL, _shinR;
    private readonly SceneObject?[] _scarf = new SceneObject?[3];
    private SceneObject _shield = null!, _shadow = null!, _boostL = null!, _boostR = null!;
    private Material _mat = null!;
    private Material _glow = null!;
    private float _prevX;
    private readonly HeroPose _pose = new();
    private int _skin = -1;
    private readonly MeshKit _kit = new();
    private readonly Vec2[] _scarfAngle = new Vec2[3];
    private Joint _jHips = null!, _jSpine = null!, _jHead = null!, _jUpL = null!, _jUpR = null!, _jForeL = null!, _jForeR = null!;
    private Joint _jThighL = null!, _jThighR = null!, _jShinL = null!, _jShinR = null!;
    private readonly Joint?[] _jScarf = new Joint?[3];
    private Material[]? _heroMats;
    private object? _controller;

    /// <summary>The pose driving the rig (read by the animation lab and by tests).</summary>
    public HeroPose Pose => _pose;

    /// <summary>The outfit currently applied, −1 before the first.</summary>
    public int Skin => _skin;

    /// <summary>
    /// Whether the hero is animated by recorded clips rather than posed by code. The built-in runner never is;
    /// only a skinned model with a humanoid animator and an animation controller would be.
    /// </summary>
    public bool UsesClips => _anim != null;

    /// <summary>
    /// Builds the runner once, right after the component is added. world: the material of vertex-coloured
    /// meshes; glow: the transparent material of the extras. heroModel, heroMaterials and heroAnimator describe
    /// an optional skinned model (a template object, its materials, its animation controller); without a
    /// usable one the built-in runner is built.
    /// </summary>
    public void Init(Material? world, Material? glow, SceneObject? heroModel = null, Material[]? heroMaterials = null, object? heroAnimator = null)
    {
        _controller = heroAnimator;
        _mat = world ?? new Material("World", ShaderKind.World);
        _heroMats = heroMaterials is { Length: > 0 } && heroMaterials[0] != null ? heroMaterials : null;
        _glow = glow ?? new Material("Glow", ShaderKind.Glow);

        _root = Context.Scene.Create("Rig", Owner);
        _root.LocalScale = new Vec3(Scale);

        if (heroModel != null && InitModel(heroModel))
        {
            InitExtras();
            return;
        }

        BuildBody();
        InitExtras();
        SetSkin(0);
        GatherPartSurface();
    }

    /// <summary>Applies an outfit (clamped to the available ones); the built-in body rebuilds its part meshes in place.</summary>
    public void SetSkin(int index)
    {
        index = Math.Clamp(index, 0, Palette.Skins.Count - 1);
        if (index == _skin) return;
        _skin = index;
        if (_hips == null)
        {
            ApplyHeroSkin(index);
            return;
        }
        var o = HeroBody.Outfit(index);
        Build(_hips, HeroBody.Hips, o);
        Build(_spine!, HeroBody.Torso, o);
        _kit.Clear();
        HeroBody.Head(_kit, o.Skin, o.Hair, o.Scarf, o.Dark);
        _kit.ToMesh(MeshOf(_head!), "mesh");
        Build(_upperArmL!, HeroBody.UpperArm, o);
        Build(_upperArmR!, HeroBody.UpperArm, o);
        Build(_foreArmL!, HeroBody.ForeArm, o);
        Build(_foreArmR!, HeroBody.ForeArm, o);
        Build(_thighL!, HeroBody.Thigh, o);
        Build(_thighR!, HeroBody.Thigh, o);
        Build(_shinL!, HeroBody.Shin, o);
        Build(_shinR!, HeroBody.Shin, o);
    }

    /// <summary>The head of the built-in runner, into kit (also used wherever a runner's head is shown alone).</summary>
    public static void BuildHead(MeshKit kit, Color skin, Color hair, Color tie, Color dark) => HeroBody.Head(kit, skin, hair, tie, dark);

    /// <summary>Loads the baked run cycle for the clip blend. The built-in runner has no run clip to load.</summary>
    public void LoadRun() => LoadRunClip();

    /// <summary>Plays one action's clip in the animation lab; only a clip-driven hero has anything to show.</summary>
    public void Preview(string action, float seconds) => PreviewClip(action, seconds);

    /// <summary>At each run start, revive and lab entry: the pose and the rig come back to rest.</summary>
    public void ResetPose()
    {
        _pose.Reset();
        _root.LocalRotation = Quat.Identity;
        _root.LocalPosition = Vec3.Zero;
        ResetScarf();
    }

    /// <summary>The motor landed after falling fallHeight world units: the legs squash.</summary>
    public void OnLand(float fallHeight)
    {
        _pose.OnLand(fallHeight);
        LandClip(fallHeight);
    }

    /// <summary>A launch started (super: a super jump rather than a jump pad): the body flips once.</summary>
    public void OnSuperJump(bool super)
    {
        _pose.OnSuperJump();
        LaunchClip(super);
    }

    /// <summary>How far from the motor's place the runner is drawn this frame (between two steps of the run).</summary>
    public Vec3 DisplayLead { get; set; }

    /// <summary>
    /// Once per frame in every state. dt: scaled frame time (0 while paused); idle: a menu-like screen is up;
    /// shield, superJump: those power-ups are active; time: unscaled seconds since start-up.
    /// </summary>
    public void Tick(PlayerMotor motor, float dt, bool idle, bool shield, bool superJump, float time)
    {
        Owner.Position = new Vec3(motor.X + DisplayLead.X, motor.Y + DisplayLead.Y, motor.Z + DisplayLead.Z);
        var xVel = dt > 0f ? (motor.X - _prevX) / dt : 0f;
        _prevX = motor.X;
        _pose.Tick(motor, dt, idle, time);
        if (!TickClips(motor, dt, idle))
        {
            PoseByCode(motor, _pose);
            PoseRefinements(motor, dt, _pose);
        }
        Finish(motor, dt, idle, shield, superJump, time, xVel);
    }

    private void PoseByCode(PlayerMotor motor, HeroPose p)
    {
        var r = HeroPose.Rotation(new Vec3(p.RootPitch, 0f, p.Lean));
        _root.LocalRotation = r;
        // A roll turns the body about a point above the feet instead of about the feet.
        var v = p.Pivot ? HeroPose.RollPivot * Scale : Vec3.Zero;
        _root.LocalPosition = v - Vec3.Transform(v, r) + new Vec3(0f, p.RootY, p.CrashBack);

        _jHips.Offset(new Vec3(p.HipX, p.HipY - HipHeight, p.HipZ));
        _jHips.Set(p.Hips);
        _jSpine.Set(p.Spine);
        _jHead.Set(p.Head);
        _jUpL.Set(p.UpL);
        _jUpR.Set(p.UpR);
        _jForeL.Set(p.ForeL);
        _jForeR.Set(p.ForeR);
        _jThighL.Set(p.ThighL);
        _jThighR.Set(p.ThighR);
        _jShinL.Set(p.ShinL);
        _jShinR.Set(p.ShinR);
        // Foot joints (FootL, FootR), the blend towards a baked run clip, the roll's ground contacts and the hand plants belong to the
        // skinned model and the run-clip asset; the built-in body has none of them.
    }

    private void BuildBody()
    {
        _hips = Part("Hips", _root, new(0f, 0.92f, 0f));
        _spine = Part("Spine", _hips, new(0f, 0.08f, 0f));
        _head = Part("Head", _spine, new(0f, 0.5f, 0f));
        _upperArmL = Part("UpperArmL", _spine, new(-0.25f, 0.43f, 0f));
        _upperArmR = Part("UpperArmR", _spine, new(0.25f, 0.43f, 0f));
        _foreArmL = Part("ForeArmL", _upperArmL, new(0f, -0.28f, 0f));
        _foreArmR = Part("ForeArmR", _upperArmR, new(0f, -0.28f, 0f));
        _thighL = Part("ThighL", _hips, new(-0.11f, -0.02f, 0f));
        _thighR = Part("ThighR", _hips, new(0.11f, -0.02f, 0f));
        _shinL = Part("ShinL", _thighL, new(0f, -0.44f, 0f));
        _shinR = Part("ShinR", _thighR, new(0f, -0.44f, 0f));

        _jHips = Joint.Plain(_hips);
        _jSpine = Joint.Plain(_spine);
        _jHead = Joint.Plain(_head);
        _jUpL = Joint.Plain(_upperArmL);
        _jUpR = Joint.Plain(_upperArmR);
        _jForeL = Joint.Plain(_foreArmL);
        _jForeR = Joint.Plain(_foreArmR);
        _jThighL = Joint.Plain(_thighL);
        _jThighR = Joint.Plain(_thighR);
        _jShinL = Joint.Plain(_shinL);
        _jShinR = Joint.Plain(_shinR);
    }

    private SceneObject Part(string name, SceneObject parent, Vec3 pos)
    {
        var go = Context.Scene.Create(name, parent);
        go.LocalPosition = pos;
        AddRenderer(go, new Mesh(name), _mat, true);
        return go;
    }

    /// <summary>Shadows are cast only in the Riviera look, where the sun draws them.</summary>
    private MeshRenderer AddRenderer(SceneObject go, Mesh mesh, Material material, bool castShadows) =>
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = castShadows && GameSettings.Of(Context).Riviera });

    private static Mesh MeshOf(SceneObject part) => part.GetComponent<MeshRenderer>()!.Mesh!;

    private void Build(SceneObject part, BodyRecipe recipe, in HeroOutfit o)
    {
        _kit.Clear();
        recipe(_kit, o);
        _kit.ToMesh(MeshOf(part), "mesh");
    }

    private delegate void BodyRecipe(MeshKit kit, in HeroOutfit outfit);
}
