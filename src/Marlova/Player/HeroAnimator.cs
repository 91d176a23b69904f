using Engine.Context;
using Engine.Core;
using Engine.Skinning;
using Marlova.Game;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;

namespace Marlova.Player;

/// <summary>
/// Drives a humanoid hero model through its animator: each frame it picks one state from the runner's situation
/// (run, jump, roll, fall, land, pad launch, super jump, dive, crash, idle) and cross-fades to it. Each situation
/// (an action) has recorded variants; the chosen variant per action is a player preference.
/// </summary>
public sealed class HeroAnimator
{
    /// <summary>One situation and its recorded variants. Its states are named Id + "_" + variant id.</summary>
    public sealed class Action
    {
        public readonly string Id;
        public readonly string Label;
        public readonly string[] Variants;
        public readonly string[] Names;
        // Built once: the per-frame choice of a state must not build strings.
        internal readonly string[] States;
        internal readonly string PrefKey;

        public Action(string id, string label, params (string Variant, string Name)[] variants)
        {
            Id = id;
            Label = label;
            Variants = new string[variants.Length];
            Names = new string[variants.Length];
            States = new string[variants.Length];
            for (var i = 0; i < variants.Length; i++)
            {
                (Variants[i], Names[i]) = variants[i];
                States[i] = id + "_" + Variants[i];
            }
            PrefKey = KeyPrefix + id;
        }

        public string State(int variant) => States[Math.Clamp(variant, 0, States.Length - 1)];
    }

    public const string KeyPrefix = "marlova_anim2_";

    /// <summary>Every action in the order the animation lab lists them; the first variant is the default.</summary>
    public static readonly IReadOnlyList<Action> Actions =
    [
        new("Run", "Course", ("FastRun", "Fast Run"), ("Codex", "Codex")),
        new("Jump", "Saut", ("RunningJump", "Running Jump"), ("Jump", "Jump"), ("Jump1", "Jump 1"), ("Jump2", "Jump 2"), ("Codex", "Codex")),
        new("Roll", "Roulade", ("FallingToRoll", "Falling To Roll"), ("DiveRoll", "Dive Roll"), ("StandToRoll", "Stand To Roll"), ("RunToRolling", "Run To Rolling"), ("Codex", "Codex")),
        new("Fall", "Chute", ("FallingIdle", "Falling Idle"), ("Codex", "Codex")),
        new("Land", "Atterrissage", ("FallingToLanding", "Falling To Landing"), ("Codex", "Codex")),
        new("LandHard", "Grosse chute", ("FallingToRoll", "Roulade"), ("HardLanding", "Hard Landing"), ("Codex", "Codex")),
        new("Pad", "Trampoline", ("FrontFlip", "Front Flip"), ("RunningForwardFlip", "Running Forward Flip"), ("Codex", "Codex")),
        new("SuperJump", "Super saut", ("FrontFlip", "Front Flip"), ("RunningForwardFlip", "Running Forward Flip"), ("Codex", "Codex")),
        new("Crash", "Choc", ("FallingBackDeath", "Falling Back Death"), ("StandingReactDeath", "Standing React Death"), ("Codex", "Codex")),
        new("Idle", "Menu", ("HappyIdle", "Happy Idle"), ("HappyIdle2", "Happy Idle 2"), ("BreathingIdle", "Breathing Idle"), ("Idle", "Idle"), ("HappyHandGesture", "Happy Hand Gesture"), ("Codex", "Codex")),
        new("Dive", "Plongeon", ("Codex", "Codex")),
    ];

    /// <summary>The animator parameter that scales the run states' playback.</summary>
    public static readonly int RunSpeed = Animator.ParameterId("RunSpeed");

    /// <summary>A normal jump's flight time plus a little: longer in the air and the jump has become a fall.</summary>
    private static readonly float JumpFlight = 2f * Tuning.JumpVelocity(Tuning.JumpHeight) / Tuning.Gravity + 0.05f;

    private readonly Animator _a;
    // The game's preferences, where the animation lab keeps each action's chosen variant.
    private readonly PrefStore _prefs;
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private string _state = "";
    private bool _wasSliding;
    private bool _wasGrounded = true;
    private bool _jumping;
    private float _landT, _launchT, _previewT;
    private bool _hardLand, _superLaunch;
    private string _preview = "";

    public static Action? Find(string id)
    {
        // Indexed, not enumerated: this runs several times a frame and an interface enumerator is garbage.
        for (var i = 0; i < Actions.Count; i++)
            if (Actions[i].Id == id) return Actions[i];
        return null;
    }

    public static string Key(string action) => KeyPrefix + action;

    /// <summary>The stored variant of an action, clamped to its variants; 0 when none is stored or it cannot be read.</summary>
    public static int Choice(PrefStore prefs, string action) => Find(action) is { } a ? Choice(prefs, a) : 0;

    private static int Choice(PrefStore prefs, Action a)
    {
        try
        {
            return Math.Clamp(prefs.GetInt(a.PrefKey, 0), 0, a.Variants.Length - 1);
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "stored animation choice for '" + a.Id + "' could not be read: " + e.Message);
            return 0;
        }
    }

    /// <summary>Stores the chosen variant of an action and saves the preferences at once.</summary>
    public static void Choose(PrefStore prefs, string action, int variant)
    {
        try
        {
            prefs.SetInt(Key(action), variant);
            prefs.Flush();
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "animation choice for '" + action + "' could not be stored: " + e.Message);
        }
    }

    /// <summary>Installs the controller on the animator, which then animates always (played by <see cref="Tick"/>), without root motion.</summary>
    public HeroAnimator(Animator animator, AnimatorController controller)
    {
        _a = animator;
        _prefs = animator.Context.Prefs;
        _a.Controller = controller;
        _a.ApplyRootMotion = false;
        _a.AnimateOffscreen = true;
        _a.UnscaledTime = false;
        // The view hands over the frame time it poses with (0 while paused, a slowed one while dying), and the
        // model keeps playing on the frames its blinking rig is hidden.
        _a.ManualUpdate = true;
        foreach (var clip in controller.Clips) _lengths[clip.Name] = clip.Length;
    }

    /// <summary>The state last cross-faded to (empty before the first).</summary>
    public string State => _state;

    public Animator Animator => _a;

    /// <summary>The state of an action's chosen variant.</summary>
    public string S(string action) => Find(action) is { } a ? a.State(Choice(_prefs, a)) : action;

    public void OnLand(float fallHeight)
    {
        _hardLand = fallHeight > 3f;
        _landT = _hardLand ? 0.6f : _state.StartsWith("Fall_", StringComparison.Ordinal) ? 0.12f : 0f;
    }

    public void OnLaunch(bool super)
    {
        _superLaunch = super;
        _launchT = 0.9f;
    }

    public void Preview(string action, float seconds)
    {
        _preview = S(action);
        _state = "";
        _previewT = seconds;
    }

    /// <summary>Whether the base layer has settled in its state and played at least this share of it.</summary>
    public bool Finished(float at) => !_a.IsInTransition && _a.NormalizedTime >= at;

    public void Tick(PlayerMotor motor, float dt, bool idle)
    {
        _landT -= dt;
        _launchT -= dt;
        _previewT -= dt;

        var run = S("Run");
        var s = MathX.Clamp01((motor.Speed - 12f) / 11f);
        _a.SetFloat(RunSpeed, _lengths.TryGetValue(run, out var length) && length > 0f
            ? MathF.Max(0.2f, motor.Speed * (1.04f - 0.17f * s) / (2f * MathF.PI) * length)
            : 1f);

        string target;
        float fade;
        var restart = false;
        if (_previewT > 0f) { target = _preview; fade = 0.1f; }
        else if (motor.Crashed) { target = S("Crash"); fade = 0.06f; }
        else if (idle) { target = S("Idle"); fade = 0.25f; }
        else if (motor.SlideTimer > 0f)
        {
            target = S("Roll");
            fade = 0.06f;
            restart = !_wasSliding;
        }
        else if (motor.Grounded)
        {
            if (_state.StartsWith("Roll_", StringComparison.Ordinal) && !Finished(0.8f)) { target = _state; fade = 0.1f; }
            else if (_landT > 0f) { target = S(_hardLand ? "LandHard" : "Land"); fade = 0.05f; }
            else
            {
                target = run;
                fade = _state.StartsWith("Roll_", StringComparison.Ordinal) || _state.StartsWith("LandHard_", StringComparison.Ordinal) ? 0.25f
                    : _state.StartsWith("Jump_", StringComparison.Ordinal) ? 0.1f : 0.12f;
            }
        }
        else
        {
            if (_wasGrounded) _jumping = motor.VY > 0f && _launchT <= 0f;
            if (motor.Diving) { target = S("Dive"); fade = 0.08f; }
            else if (_launchT > 0f && motor.VY > 0f) { target = S(_superLaunch || motor.SuperJump ? "SuperJump" : "Pad"); fade = 0.08f; }
            else if (_jumping && motor.AirTime < JumpFlight)
            {
                target = S("Jump");
                fade = 0.06f;
                restart = _wasGrounded;
            }
            else { target = S("Fall"); fade = 0.2f; }
        }

        _wasGrounded = motor.Grounded;
        _wasSliding = motor.SlideTimer > 0f;
        if (motor.Grounded) _jumping = false;

        if (target != _state || restart)
        {
            _a.CrossFadeInFixedTime(target, fade);
            _state = target;
        }
        _a.Evaluate(dt);
    }
}
