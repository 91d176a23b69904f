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
    // The built-in body's parts (null on a skinned model) and the shins the boost discs hang under (either body's).
    private SceneObject? _hips, _spine, _head, _upperArmL, _upperArmR, _foreArmL, _foreArmR, _thighL, _thighR, _shinL, _shinR;
    private Material _mat = null!;
    private Material _glow = null!;
    private float _prevX;
    private readonly HeroPose _pose = new();
    private int _skin = -1;
    private readonly MeshKit _kit = new();
    private HeroJoints _joints = null!;
    private HeroHands _hands = null!;
    private readonly Scarf _scarf = new();
    private RunnerGround _ground = null!;
    private HeroExtras _extras = null!;
    private RunClip? _clip;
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
        _ground = new RunnerGround(Owner);

        if (heroModel != null && InitModel(heroModel))
        {
            InitExtras();
            return;
        }

        BuildBody();
        InitExtras();
        SetSkin(0);
        _ground.GatherParts(Parts());
    }

    // Made in one order on either body: the shadow, then the shield and the boosts.
    private void InitExtras()
    {
        _ground.MakeShadow(_kit, _glow);
        _extras = new HeroExtras(_root, _shinL, _shinR, _kit, _glow, rigAligned: _heroSkin != null);
        _scarf.Reset();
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

    /// <summary>Loads the baked run cycle the pose blends towards while running (none when the asset is absent).</summary>
    public void LoadRun() => _clip = RunStyles.Load();

    /// <summary>The baked run cycle, when one was loaded.</summary>
    public RunClip? Clip => _clip;

    /// <summary>Plays one action's clip in the animation lab; only a clip-driven hero has anything to show.</summary>
    public void Preview(string action, float seconds) => _anim?.Preview(action, seconds);

    /// <summary>This view draws a ghost.</summary>
    public bool IsGhost { get; private set; }

    /// <summary>Turns this freshly built runner into a ghost: no shadows of any kind, the given translucent material.</summary>
    public void MakeGhost(Material translucent)
    {
        IsGhost = true;
        _mat = translucent;
        GhostLook.Apply(_root, translucent);
        _ground.HideShadow();
    }

    /// <summary>The ground contact spheres of a skinned model (none on the built-in runner).</summary>
    internal IReadOnlyList<(SceneObject Bone, Vec3 Offset, float Radius)> Contacts => _ground.Contacts;

    /// <summary>The height of the body's lowest point above the player's feet (its own ground), in world units.</summary>
    internal float LowestPoint() => _ground.LowestPoint();

    /// <summary>At each run start, revive and lab entry: the pose and the rig come back to rest.</summary>
    public void ResetPose()
    {
        _pose.Reset();
        _root.LocalRotation = Quat.Identity;
        _root.LocalPosition = Vec3.Zero;
        _scarf.Reset();
    }

    /// <summary>The motor landed after falling fallHeight world units: the legs squash.</summary>
    public void OnLand(float fallHeight)
    {
        _pose.OnLand(fallHeight);
        _anim?.OnLand(fallHeight);
    }

    /// <summary>A launch started (super: a super jump rather than a jump pad): the body flips once.</summary>
    public void OnSuperJump(bool super)
    {
        _pose.OnSuperJump();
        _anim?.OnLaunch(super);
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
            PoseByCode(_pose);
            PoseRefinements(motor, dt, _pose);
        }
        Finish(motor, dt, idle, shield, superJump, time, xVel);
    }

    private void PoseByCode(HeroPose p)
    {
        var r = HeroPose.Rotation(new Vec3(p.RootPitch, 0f, p.Lean));
        _root.LocalRotation = r;
        // A roll turns the body about a point above the feet instead of about the feet.
        var v = p.Pivot ? HeroPose.RollPivot * Scale : Vec3.Zero;
        _root.LocalPosition = v - Vec3.Transform(v, r) + new Vec3(0f, p.RootY, p.CrashBack);
        _joints.Take(p);
    }

    /// <summary>With a clip-playing model the animator poses the body and the rig only leans; false otherwise.</summary>
    internal bool TickClips(PlayerMotor motor, float dt, bool idle)
    {
        if (_anim == null) return false;
        _root.LocalRotation = HeroPose.Rotation(new Vec3(0f, 0f, _pose.Lean));
        _root.LocalPosition = Vec3.Zero;
        _anim.Tick(motor, dt, idle);
        _ground.KeepOnGround(_root, motor);
        return true;
    }

    /// <summary>
    /// After the joints took the pose: the feet, the blend towards the run clip, the lift onto the ground, the soft
    /// wrists and the hands planted in a roll (a skinned model's feet and hands; the built-in body has none).
    /// </summary>
    internal void PoseRefinements(PlayerMotor motor, float dt, HeroPose p)
    {
        _joints.TakeFeet(p);
        if (_clip != null && p.RunWeight > 0.001f) _joints.BlendRun(_clip, p);
        _ground.KeepOnGround(_root, motor);
        _hands.Follow(dt);
        _hands.Plant(p, _joints);
        // A planted hand reaches as low as its target, its palm a little lower.
        if (p.PlantL > 0.001f || p.PlantR > 0.001f) _ground.KeepOnGround(_root, motor);
    }

    /// <summary>Blinks a second of an invulnerable runner.</summary>
    public const float BlinksPerSecond = 2.5f;

    /// <summary>Calmer motion: the invulnerable runner does not blink.</summary>
    public bool Calm;

    /// <summary>Whether the runner is drawn this frame (an invulnerable one blinks).</summary>
    public bool Shown => _root.ActiveSelf;

    private void Finish(PlayerMotor motor, float dt, bool idle, bool shield, bool superJump, float time, float xVel)
    {
        _scarf.Update(motor, dt, idle, xVel, time);
        _extras.Show(shield, superJump, time);

        // Blinks while invulnerable, shown 65 % of each, under the three flashes a second nothing on screen may
        // pass; a crashed runner, and a calm one, stays visible.
        var blinking = motor.InvulnerableTime > 0f && !motor.Crashed && !Calm;
        _root.SetActive(!blinking || HeroPose.Frac(BlinksPerSecond * time) > 0.35f);

        _ground.PlaceShadow(motor, DisplayLead);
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

        _joints = HeroJoints.Plain(Parts());
        _hands = HeroHands.None(Owner);
    }

    // In the order the joints take them.
    private SceneObject[] Parts() => [_hips!, _spine!, _head!, _upperArmL!, _upperArmR!, _foreArmL!, _foreArmR!, _thighL!, _thighR!, _shinL!, _shinR!];

    private SceneObject Part(string name, SceneObject parent, Vec3 pos)
    {
        var go = Context.Scene.Create(name, parent);
        go.LocalPosition = pos;
        // Shadows are cast only in the Riviera look, where the sun draws them.
        go.AddComponent(new MeshRenderer { Mesh = new Mesh(name), Material = _mat, CastShadows = GameSettings.Of(Context).Riviera });
        return go;
    }

    private static Mesh MeshOf(SceneObject part) => part.GetComponent<MeshRenderer>()!.Mesh!;

    private void Build(SceneObject part, BodyRecipe recipe, in HeroOutfit o)
    {
        _kit.Clear();
        recipe(_kit, o);
        _kit.ToMesh(MeshOf(part), "mesh");
    }

    private delegate void BodyRecipe(MeshKit kit, in HeroOutfit outfit);
}
