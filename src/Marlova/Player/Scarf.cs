using Engine.Core;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

/// <summary>
/// The scarf of a skinned model, three bones from the neck out: it streams back with speed, lifts against the
/// vertical speed and swings with lateral motion. The built-in runner has none.
/// </summary>
internal sealed class Scarf
{
    public const int Links = 3;

    private static readonly Vec2 Rest = new(-60f, 10f);

    private readonly Joint?[] _joints = new Joint?[Links];
    private readonly Vec2[] _angle = new Vec2[Links];

    public Scarf() => Reset();

    /// <summary>The bone of link i (0 at the neck); without the first the scarf stays still.</summary>
    public void Attach(int i, Joint bone) => _joints[i] = bone;

    /// <summary>Back to hanging at rest.</summary>
    public void Reset()
    {
        for (var i = 0; i < _angle.Length; i++) _angle[i] = Rest;
    }

    /// <summary>One frame: each link eases towards its angle for the motion, the outer ones more slowly.</summary>
    public void Update(PlayerMotor motor, float dt, bool idle, float xVel, float time)
    {
        if (_joints[0] == null) return;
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
        var yaw = (Math.Clamp(-2.5f * xVel, -30f, 30f) + 12f) / 3f;
        for (var i = 0; i < _angle.Length; i++)
        {
            var wobble = (1.5f + 3.5f * a) * MathF.Sin(1.3f * i + (6f + 1.7f * i) * time);
            var pitch = Math.Clamp((baseAngle - lift) / 3f - 4f * i * (1f - a), -40f, 25f);
            var k = MathX.Clamp01(1f - MathF.Exp(-(9f - 2.5f * i) * dt));
            _angle[i] += (new Vec2(pitch + wobble, yaw + wobble / 2f) - _angle[i]) * k;
            _joints[i]?.Set(new Vec3(_angle[i].X, _angle[i].Y, 0f));
        }
    }
}
