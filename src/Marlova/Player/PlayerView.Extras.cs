/*
 * Builds the effects around the runner once, in InitExtras, and updates them through Finish.
 * InitExtras needs the rig root, the glow material and any shin objects to exist already, and it
 * ends by putting the scarf angles at rest. Finish eases those angles towards targets taken from
 * the motor, then switches the shield and boost discs, blinks the rig and places the shadow. The
 * scarf angles carry over between calls, so the scarf lags behind the motion.
 */
using Engine.Core;
using Engine.Scene;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

// Around the body: the ground shadow, the shield bubble, the boost discs, the scarf and the blink.
public sealed partial class PlayerView
{
    private static readonly Vec2 ScarfRest = new(-60f, 10f);

    private void InitExtras()
    {
        // The shadow hangs off the component's object, not the rig, so it never blinks or rolls.
        _shadow = Context.Scene.Create("Shadow", Owner);
        // The kit is reused for each mesh here, so it is cleared first to keep earlier geometry
        // out of the next one.
        _kit.Clear();
        _kit.Disc(Vec3.Zero, 0.5f, 16, new Color8(10, 10, 30, 110), new Color8(10, 10, 30, 0));
        AddRenderer(_shadow, _kit.ToMesh(null, "Shadow"), _glow, false);

        _shield = Context.Scene.Create("Shield", _root);
        _shield.LocalPosition = new Vec3(0f, 0.95f, 0f);
        _kit.Clear();
        _kit.Sphere(Vec3.Zero, 1.15f, 10, 16, new Color8(90, 180, 255, 110));
        // Setting _Rim on a copy leaves the shared glow material, which the shadow and boost discs
        // use, unchanged.
        var shieldMat = _glow.Copy("ShieldMat");
        shieldMat.SetFloat("_Rim", 1f);
        AddRenderer(_shield, _kit.ToMesh(null, "ShieldMesh"), shieldMat, false);
        _shield.SetActive(false);

        _boostL = Boost("BoostL", _shinL ?? _root);
        _boostR = Boost("BoostR", _shinR ?? _root);
        ResetScarf();
    }

    private SceneObject Boost(string name, SceneObject shin)
    {
        var go = Context.Scene.Create(name, shin);
        go.LocalPosition = new Vec3(0f, -0.47f, 0.03f);
        _kit.Clear();
        _kit.Disc(Vec3.Zero, 0.28f, 10, new Color8(120, 255, 140, 220), new Color8(120, 255, 140, 0));
        AddRenderer(go, _kit.ToMesh(null, name), _glow, false);
        go.SetActive(false);
        return go;
    }

    private void ResetScarf()
    {
        for (var i = 0; i < _scarfAngle.Length; i++) _scarfAngle[i] = ScarfRest;
    }

    private void Finish(PlayerMotor motor, float dt, bool idle, bool shield, bool superJump, float time, float xVel)
    {
        UpdateScarf(motor, dt, idle, xVel, time);

        _shield.SetActive(shield);
        if (shield) _shield.LocalScale = new Vec3(1f + 0.04f * MathF.Sin(6f * time));

        _boostL.SetActive(superJump);
        _boostR.SetActive(superJump);
        // This reads the shins' world positions, so the pose must already be applied. On the
        // built-in body it returns at once and the discs keep their local offset.
        if (superJump) PlaceBoosts();

        // Ten blinks a second while invulnerable, shown 65 % of each; a crashed runner stays visible.
        var blinking = motor.InvulnerableTime > 0f && !motor.Crashed;
        _root.SetActive(!blinking || HeroPose.Frac(10f * time) > 0.35f);

        _shadow.Position = new Vec3(motor.X + DisplayLead.X, motor.SupportY + 0.03f, motor.Z + DisplayLead.Z);
        // Shrinks with height above the support: 2.5 units up gives 0.7, and the 0.35 floor is
        // reached near 5.4.
        var k = Math.Clamp(1f - 0.12f * MathF.Max(0f, motor.Y - motor.SupportY), 0.35f, 1f);
        _shadow.LocalScale = new Vec3(k, 1f, 1.2f * k);
    }

    /// <summary>The scarf of a skinned model streams back with speed, lifts against the vertical speed and swings with lateral motion.</summary>
    private void UpdateScarf(PlayerMotor motor, float dt, bool idle, float xVel, float time)
    {
        if (_scarf[0] == null) return;
        float a, baseAngle;
        if (idle)
        {
            a = 0f;
            baseAngle = -72f;
        }
        else
        {
            a = MathX.Clamp01(motor.Speed / 23f);
            baseAngle = 39f * a - 45f;
        }
        var lift = motor.Grounded ? 0f : Math.Clamp(motor.VY, -20f, 20f) * 1.2f;
        // Ranges from -6 to 14 degrees; without lateral motion it is 4.
        var yaw = (Math.Clamp(-2.5f * xVel, -30f, 30f) + 12f) / 3f;
        for (var i = 0; i < _scarfAngle.Length; i++)
        {
            var wobble = (1.5f + 3.5f * a) * MathF.Sin(1.3f * i + (6f + 1.7f * i) * time);
            // Grounded at full speed the base is -6, so each link gets -2; idle links get -24,
            // -28, -32 before wobble.
            var pitch = Math.Clamp((baseAngle - lift) / 3f - 4f * i * (1f - a), -40f, 25f);
            // Exponential easing keeps the lag independent of frame rate, and higher links follow
            // more slowly; dt of 0 changes nothing.
            var k = MathX.Clamp01(1f - MathF.Exp(-(9f - 2.5f * i) * dt));
            _scarfAngle[i] += (new Vec2(pitch + wobble, yaw + wobble / 2f) - _scarfAngle[i]) * k;
            _jScarf[i]?.Set(new Vec3(_scarfAngle[i].X, _scarfAngle[i].Y, 0f));
        }
    }
}
