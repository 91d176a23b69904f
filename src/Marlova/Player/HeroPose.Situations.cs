using Engine.Core;
using Marlova.Simulation.Motor;
using static Marlova.Player.HeroKeyframes;

namespace Marlova.Player;

// The target posture of each situation. Every target a situation leaves alone stays at zero.
public sealed partial class HeroPose
{
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>Thrown back by the hit: tips over backwards within a third of a second, arms flung up.</summary>
    private void Crashed(ref Targets t, float dt)
    {
        _crashT += dt;
        var c = MathX.Clamp01(3f * _crashT);
        t.ThighL = new(-30f, 0f, 0f);
        t.ThighR = new(-10f, 0f, 0f);
        t.ShinL = new(40f, 0f, 0f);
        t.ShinR = new(20f, 0f, 0f);
        t.Head = new(-8f, 0f, 0f);
        t.UpL = new(-150f, 0f, -20f);
        t.UpR = new(-150f, 0f, 20f);
        t.ForeL = t.ForeR = new(-20f, 0f, 0f);
        t.RootPitch = -80f * c;
        t.RootY = 0.15f * c;
        t.Omega = 12f;
    }

    /// <summary>Standing on the menu: breathing, a slow look around and a slight sway.</summary>
    private static void Idle(ref Targets t, float time)
    {
        var e = MathF.Sin(2.2f * time);
        t.Spine = new(2f + 1.5f * e, 0f, 0f);
        t.Head = new(-2f, 18f * MathF.Sin(0.6f * time), 3f * MathF.Sin(0.9f * time));
        t.UpL = new(4f, 0f, -7f - e);
        t.UpR = new(4f, 0f, 7f + e);
        t.ForeL = t.ForeR = new(-14f, 0f, 0f);
        t.ThighL = new(-2f, 0f, -3f);
        t.ThighR = new(2f, 0f, 3f);
        t.ShinL = t.ShinR = new(4f, 0f, 0f);
        t.HipY = 0.91f + 0.005f * e;
        t.Omega = 8f;
    }

    /// <summary>A forward roll driven by the slide's progress; a roll right after a dive starts from the dive's pitch.</summary>
    private void Rolling(ref Targets t, PlayerMotor motor)
    {
        if (!_wasSliding) _rollStart = _diveAngle;
        var r = motor.SlideProgress;
        RollT = r;
        // The left hand touches down early in the roll, the right one early and again as the body comes up.
        t.PlantL = Window(r, 0.06f, 0.14f, 0.3f, 0.4f);
        t.PlantR = MathF.Max(t.PlantL, Window(r, 0.7f, 0.78f, 0.88f, 0.96f));
        t.RootPitch = _rollStart + (360f - _rollStart) * Curve(r, RollKeys, RollTurn) / 360f;
        t.Spine = new(Curve(r, RollKeys, RollSpine), Curve(r, RollKeys, RollSpineY), Curve(r, RollKeys, RollSpineZ));
        t.Head = new(Curve(r, RollKeys, RollHead), 0.4f * Curve(r, RollKeys, RollSpineY), 0f);
        t.ThighL = new(Curve(r, RollKeys, RollThighL), 0f, 0f);
        t.ShinL = new(Curve(r, RollKeys, RollShinL), 0f, 0f);
        t.ThighR = new(Curve(r, RollKeys, RollThighR), 0f, 0f);
        t.ShinR = new(Curve(r, RollKeys, RollShinR), 0f, 0f);
        t.UpL = new(Curve(r, RollKeys, RollUpL), 0f, Curve(r, RollKeys, RollUpLZ));
        t.UpR = new(Curve(r, RollKeys, RollUpR), 0f, -Curve(r, RollKeys, RollUpRZ));
        t.ForeL = new(Curve(r, RollKeys, RollForeL), 0f, 0f);
        t.ForeR = new(Curve(r, RollKeys, RollForeR), 0f, 0f);
        t.HipY = HipHeight + Curve(r, RollKeys, RollHip);
        t.FootL = t.FootR = new(Curve(r, RollKeys, RollFoot), 0f, 0f);
        t.Omega = 40f;
    }

    /// <summary>The run cycle: cadence and stride grow with speed between 12 and 23.</summary>
    private void Running(ref Targets t, PlayerMotor motor, float dt)
    {
        _flipT = 0f;
        var s = MathX.Clamp01((motor.Speed - 12f) / 11f);
        _runPhase = Frac(_runPhase + motor.Speed * dt * (1.04f - 0.17f * s) / TwoPi);
        var a = 0.88f + 0.2f * s;
        var phiL = _runPhase;
        var phiR = MathX.Clamp01(Frac(_runPhase + 0.5f));

        t.ThighL = new(a * Cyclic(phiL, LegKeys, 1) - 7f, 0f, 0f);
        t.ThighR = new(a * Cyclic(phiR, LegKeys, 1) - 7f, 0f, 0f);
        var shin = 0.9f + 0.15f * s;
        t.ShinL = new(shin * Cyclic(phiL, LegKeys, 2), 0f, 0f);
        t.ShinR = new(shin * Cyclic(phiR, LegKeys, 2), 0f, 0f);
        t.FootL = new(Cyclic(phiL, LegKeys, 3), 0f, 0f);
        t.FootR = new(Cyclic(phiR, LegKeys, 3), 0f, 0f);

        // Each arm swings with the opposite leg, a little behind it.
        var aL = MathX.Clamp01(Frac(phiL - 0.27f));
        var aR = MathX.Clamp01(Frac(phiR - 0.27f));
        t.UpL = new(a * Cyclic(aL, ArmKeys, 1), 0f, Cyclic(aL, ArmKeys, 3));
        t.UpR = new(a * Cyclic(aR, ArmKeys, 1), 0f, -Cyclic(aR, ArmKeys, 3));
        t.ForeL = new(Cyclic(aL, ArmKeys, 2), Cyclic(aL, ArmKeys, 4), 0f);
        t.ForeR = new(Cyclic(aR, ArmKeys, 2), -Cyclic(aR, ArmKeys, 4), 0f);

        var sn = MathF.Sin(TwoPi * phiL);
        var c1 = MathF.Cos(2f * TwoPi * (phiL - 0.12f));
        var c2 = MathF.Cos(2f * TwoPi * (phiL - 0.18f));
        t.Spine = new(18f + 4f * s + 3f * c1, 24f * sn, 4f * sn);
        t.Head = new(-0.3f * (25f + 4f * s) - 3f * c1, -16f * sn, -3f * sn);
        t.Hips = new(7f, -8f * sn, -4f * sn);
        t.HipX = 0.02f * sn;
        t.HipZ = -0.06f * a * c2;
        t.HipY = 0.905f - 0.025f * a * c2;
        t.RunCycle = true;
        t.Omega = 30f;
    }

    /// <summary>The fast fall: tucked, pitching forward up to 80° so that a roll can follow.</summary>
    private void Diving(ref Targets t, float dt)
    {
        _diveAngle = MathF.Min(_diveAngle + 260f * dt, 80f);
        t.RootPitch = _diveAngle;
        t.ThighL = t.ThighR = new(-95f, 0f, 0f);
        t.ShinL = t.ShinR = new(120f, 0f, 0f);
        t.Spine = new(55f, 0f, 0f);
        t.Head = new(35f, 0f, 0f);
        t.UpL = new(-80f, 0f, -14f);
        t.UpR = new(-80f, 0f, 14f);
        t.ForeL = t.ForeR = new(-40f, 0f, 0f);
        t.HipY = 0.62f;
        t.Omega = 26f;
    }

    /// <summary>Rising (a leading knee and a reaching arm) or falling (arms spread); a launch adds a backward flip.</summary>
    private void Airborne(ref Targets t, PlayerMotor motor, float dt)
    {
        if (motor.VY > 2f)
        {
            t.Spine = new(6f, 0f, 0f);
            t.Head = new(-8f, 0f, 0f);
            t.UpL = new(-100f, 0f, -10f);
            t.UpR = new(-30f, 0f, 15f);
            t.ForeL = new(-45f, 0f, 0f);
            t.ForeR = new(-70f, 0f, 0f);
            t.ThighL = new(-70f, 0f, 0f);
            t.ThighR = new(15f, 0f, 0f);
            t.ShinL = new(95f, 0f, 0f);
            t.ShinR = new(45f, 0f, 0f);
        }
        else
        {
            t.Spine = new(2f, 0f, 0f);
            t.Head = new(4f, 0f, 0f);
            t.UpL = new(-35f, 0f, -55f);
            t.UpR = new(-35f, 0f, 55f);
            t.ForeL = t.ForeR = new(-35f, 0f, 0f);
            t.ThighL = new(-30f, 0f, 0f);
            t.ThighR = new(-8f, 0f, 0f);
            t.ShinL = new(40f, 0f, 0f);
            t.ShinR = new(28f, 0f, 0f);
        }
        t.HipY = HipHeight;
        t.Omega = 14f;

        if (_flipT > 0f)
        {
            _flipT += 1.6f * dt;
            t.RootPitch = (FlipTurn >= 0f ? 360f : -360f) * SmoothStep(MathX.Clamp01(_flipT));
            t.ThighL = t.ThighR = new(-90f, 0f, 0f);
            t.ShinL = t.ShinR = new(110f, 0f, 0f);
            // A full turn looks like no turn, so the flip can simply end there.
            if (_flipT >= 1f) _flipT = 0f;
        }
    }
}
