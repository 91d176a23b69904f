using Engine.Core;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

/// <summary>
/// The runner's whole posture, computed every frame from the motor's state without any animation asset:
/// Euler angles (degrees, z then x then y) for thirteen joints, small hip offsets, the pitch, lean and offsets
/// of the body root, the hand-plant weights of a roll and the weight of a baked run clip. One target posture
/// per situation is blended in: the upper body through damped springs, the hips and legs by easing.
/// </summary>
public sealed partial class HeroPose
{
    /// <summary>Rest height of the hip joint in rig units.</summary>
    public const float HipHeight = 0.92f;

    /// <summary>The point about which the body turns while rolling, diving or flipping (rig units, above the feet).</summary>
    public static readonly Vec3 RollPivot = new(0f, 0.34f, 0f);

    /// <summary>Degrees of bank per unit of distance still to cover towards the target lane.</summary>
    public const float LeanPerUnit = -7f;

    // Joint rotations: x pitches forward, y twists, z bends sideways.
    public Vec3 Hips, Spine, Head, UpL, UpR, ForeL, ForeR, ThighL, ThighR, ShinL, ShinR, FootL, FootR;
    public float HipY = HipHeight;
    public float HipX, HipZ;
    /// <summary>Weight 0 … 1 of a baked run clip over the procedural run.</summary>
    public float RunWeight;
    /// <summary>How strongly each hand reaches for the ground during a roll, 0 … 1.</summary>
    public float PlantL, PlantR;
    /// <summary>Progress 0 … 1 of the current roll.</summary>
    public float RollT;
    /// <summary>Pitch of the whole body, about <see cref="RollPivot"/> when <see cref="Pivot"/> is set, else about the feet.</summary>
    public float RootPitch;
    /// <summary>Bank of the whole body about z into a lane change.</summary>
    public float Lean;
    public float RootY;
    /// <summary>Offset of the whole body along z after a crash (negative: backwards).</summary>
    public float CrashBack;
    public bool Pivot;

    private float _runPhase;
    private float _crashT;
    private float _landSquash;
    private float _flipT;
    private float _diveAngle;
    private float _rollStart;
    private bool _wasSliding;
    private float _rollAngle;
    private float _finishAngle;
    private Vec3 _vSpine, _vHead, _vUpL, _vUpR, _vForeL, _vForeR;

    /// <summary>Position 0 … 1 in the run cycle.</summary>
    public float RunPhase => _runPhase;

    /// <summary>What is left of the landing squash; it decays at 2.2 per second.</summary>
    public float LandSquash => _landSquash;

    /// <summary>Progress of a launch flip, 0 when none is running.</summary>
    public float FlipT => _flipT;

    /// <summary>The posture one situation asks for, before blending.</summary>
    private struct Targets
    {
        public Vec3 Hips, Spine, Head, UpL, UpR, ForeL, ForeR, ThighL, ThighR, ShinL, ShinR, FootL, FootR;
        public float HipY, HipX, HipZ, PlantL, PlantR, RootPitch, RootY, Omega;
        public bool RunCycle;
    }

    /// <summary>At each run start and revive: the body root comes back to rest and the springs stop.</summary>
    public void Reset()
    {
        _crashT = 0f;
        _flipT = 0f;
        RootPitch = 0f;
        RootY = 0f;
        CrashBack = 0f;
        Pivot = false;
        _vSpine = _vHead = _vUpL = _vUpR = _vForeL = _vForeR = Vec3.Zero;
    }

    /// <summary>Squashes the legs on landing, more for higher falls (full at 6 units).</summary>
    public void OnLand(float fallHeight) => _landSquash = 0.12f + 0.35f * MathX.Clamp01(fallHeight / 6f);

    /// <summary>Which way a launch flip turns: −1 backwards (the runner's own), +1 forwards (a front flip).</summary>
    public float FlipTurn = -1f;

    /// <summary>Starts a launch flip: one turn over 0.625 s, backwards unless <see cref="FlipTurn"/> says otherwise.</summary>
    public void OnSuperJump() => _flipT = 0.0001f;

    /// <summary>
    /// Advances the pose by dt seconds. idle: the runner stands on a menu-like screen; time: unscaled seconds
    /// since start-up, which drives the idle sway.
    /// </summary>
    public void Tick(PlayerMotor motor, float dt, bool idle, float time)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;

        var leanTarget = idle ? 0f : (motor.Lanes.X(motor.TargetLane) - motor.X) * LeanPerUnit;
        Lean += MathX.Clamp01(1f - MathF.Exp(-12f * dt)) * (leanTarget - Lean);

        var t = new Targets { HipY = HipHeight };
        var rolling = motor.SlideTimer > 0f;
        var diving = !motor.Grounded && motor.Diving;
        if (motor.Crashed) Crashed(ref t, dt);
        else if (idle) Idle(ref t, time);
        else if (rolling) Rolling(ref t, motor);
        else if (motor.Grounded) Running(ref t, motor, dt);
        else if (motor.Diving) Diving(ref t, dt);
        else Airborne(ref t, motor, dt);

        Squash(ref t, dt);
        Blend(ref t, dt, rolling);
        Root(ref t, motor, dt, rolling, diving);

        RootY = t.RootY;
        CrashBack = motor.Crashed ? -0.6f * MathX.Clamp01(3f * _crashT) : 0f;
    }

    private void Squash(ref Targets t, float dt)
    {
        if (_landSquash <= 0f) return;
        _landSquash = MathF.Max(0f, _landSquash - 2.2f * dt);
        var q = _landSquash;
        t.ShinL.X += 120f * q;
        t.ShinR.X += 120f * q;
        t.ThighL.X -= 60f * q;
        t.ThighR.X -= 60f * q;
        t.HipY -= 0.45f * q;
        t.Spine.X += 40f * q;
    }

    private void Blend(ref Targets t, float dt, bool rolling)
    {
        var w = t.Omega;
        var g = MathX.Clamp01(1f - MathF.Exp(-w * dt));
        Hips += (t.Hips - Hips) * g;
        ThighL += (t.ThighL - ThighL) * g;
        ThighR += (t.ThighR - ThighR) * g;
        ShinL += (t.ShinL - ShinL) * g;
        ShinR += (t.ShinR - ShinR) * g;
        FootL += (t.FootL - FootL) * g;
        FootR += (t.FootR - FootR) * g;
        HipY += (t.HipY - HipY) * g;
        HipX += (t.HipX - HipX) * g;
        HipZ += (t.HipZ - HipZ) * g;

        // The spine counter-bends against the lean so that the head stays over the feet.
        var spine = new Vec3(t.Spine.X, t.Spine.Y - 0.8f * Lean, t.Spine.Z + 0.6f * Lean);
        Spine = Spring(Spine, ref _vSpine, spine, w, 0.75f, dt);
        Head = Spring(Head, ref _vHead, t.Head, 0.8f * w, 0.55f, dt);

        // Arms whip round quickly in a roll and swing loosely otherwise.
        var wa = rolling ? w * 2.4f : w * 0.9f;
        UpL = Spring(UpL, ref _vUpL, t.UpL, wa, 0.6f, dt);
        UpR = Spring(UpR, ref _vUpR, t.UpR, wa, 0.6f, dt);
        ForeL = Spring(ForeL, ref _vForeL, t.ForeL, 0.8f * wa, 0.45f, dt);
        ForeR = Spring(ForeR, ref _vForeR, t.ForeR, 0.8f * wa, 0.45f, dt);
    }

    private void Root(ref Targets t, PlayerMotor motor, float dt, bool rolling, bool diving)
    {
        if (rolling || diving)
        {
            _finishAngle = 0f;
            _rollAngle = RootPitch = t.RootPitch;
            Pivot = true;
            if (rolling) RunWeight = 0f;
        }
        else
        {
            _diveAngle = 0f;
            // A roll or dive that stopped part-way is completed by a fast turn rather than snapping back.
            if (_rollAngle > 5f && _rollAngle < 355f && !motor.Crashed) _finishAngle = _rollAngle;
            _rollAngle = 0f;
            if (_finishAngle > 0f && !motor.Crashed)
            {
                _finishAngle += 1100f * dt;
                if (_finishAngle < 360f)
                {
                    RootPitch = _finishAngle;
                    Pivot = true;
                }
                else
                {
                    _finishAngle = 0f;
                    RootPitch = t.RootPitch;
                    Pivot = false;
                }
            }
            else
            {
                RootPitch = t.RootPitch;
                Pivot = false;
            }
        }

        PlantL = t.PlantL;
        PlantR = t.PlantR;
        _wasSliding = rolling;
        if (!rolling)
        {
            var goal = t.RunCycle && _landSquash <= 0f ? 1f : 0f;
            RunWeight = MathX.MoveTowards(RunWeight, goal, 8f * dt);
        }
    }
}
