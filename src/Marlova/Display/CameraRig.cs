using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Display;

/// <summary>What the camera follows: the runner's position, speed and footing.</summary>
public struct CameraTarget
{
    public float X, Y, Z;
    public float Speed;
    public bool Grounded;
    /// <summary>The height of the support found last (the feet while grounded).</summary>
    public float SupportY;

    public static CameraTarget Of(PlayerMotor m) =>
        new() { X = m.X, Y = m.Y, Z = m.Z, Speed = m.Speed, Grounded = m.Grounded, SupportY = m.SupportY };
}

/// <summary>
/// Places the main camera every frame: behind and above the runner during a run, easing between heights so
/// that jumps do not jolt the view, ducking under ceilings, shaking on impacts and widening its field of
/// view with speed; in the menu it swings round to look at the runner's face.
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>Jumps up to this far above the last ground do not move the camera.</summary>
    private const float JumpDeadZone = 1.6f;

    /// <summary>Share of the runner's height above its last ground by which the lab camera rises with it.</summary>
    private const float LabRise = 0.5f;

    /// <summary>Stands for "no ceiling": high above anything the camera could reach.</summary>
    private const float NoCeiling = 100f;

    public Camera? Cam;

    /// <summary>The animation laboratory is open: the menu camera looks from further away.</summary>
    public bool Lab;

    /// <summary>The run's field of view at the start speed, before the player's shift.</summary>
    public const float RunFov = 58f;

    /// <summary>Degrees the player adds to the run's field of view (the menu's view keeps its own).</summary>
    public float FovShift;

    private float _camY;
    private float _camYVel;
    private float _camX;
    private float _shake;
    private float _menuBlend = 1f;
    private float _groundY;
    private float _ceilCap = NoCeiling;
    private readonly Rng _rng = new(Environment.TickCount ^ 0x3C3C);

    internal float CamY => _camY;
    internal float GroundY => _groundY;
    internal float ShakeAmount => _shake;
    internal float MenuBlend => _menuBlend;
    internal float CeilCap => _ceilCap;

    public void Init(Camera camera) => Cam = camera;

    /// <summary>Calmer motion: the camera never shakes.</summary>
    public bool Calm;

    /// <summary>Keeps the larger of the current shake and this one; a calm camera takes none.</summary>
    public void Shake(float amount) => _shake = Calm ? 0f : MathF.Max(_shake, amount);

    /// <summary>Puts the camera on the runner at once after a reset, so that it does not glide in.</summary>
    public void Snap(in CameraTarget m)
    {
        _camYVel = 0f;
        _camY = _groundY = m.SupportY;
        _camX = m.X;
    }

    public void Snap(PlayerMotor m) => Snap(CameraTarget.Of(m));

    /// <summary>Places the camera behind the runner; menu is true in the menu-like screens and the laboratory.</summary>
    public void Tick(PlayerMotor m, World? world, float dt, bool menu) => Tick(CameraTarget.Of(m), world, dt, menu);

    /// <summary>Places the camera; menu is true in the menu-like screens and the laboratory.</summary>
    public void Tick(in CameraTarget m, World? world, float dt, bool menu)
    {
        float target;
        if (m.Grounded)
        {
            _groundY = m.Y;
            target = m.Y;
        }
        else
        {
            // Falling off an edge is followed at once; flights higher than a jump only by their excess.
            target = m.Y < _groundY ? m.Y : _groundY + MathF.Max(m.Y - _groundY - JumpDeadZone, 0f);
        }
        _camY = MathX.SmoothDamp(_camY, target, ref _camYVel, target < _camY ? 0.08f : 0.1f, dt);

        _menuBlend = MathX.MoveTowards(_menuBlend, menu ? 1f : 0f, 1.5f * dt);
        var b = MathX.Clamp01(_menuBlend);
        b = b * b * (3f - 2f * b);

        _camX += MathX.Clamp01(1f - MathF.Exp(-9f * dt)) * (m.X - _camX);

        // The run camera follows 80 % of a lane change and looks at 90 % of it.
        var pos = new Vec3(0.8f * _camX, _camY + 3.7f, m.Z - 6.8f);
        var look = new Vec3(0.9f * _camX, _camY + 1.2f, m.Z + 8f);

        if (world != null)
        {
            var h = MathF.Min(world.CeilingHeight(0.8f * _camX, m.Z - 6.8f, m.Y), world.CeilingHeight(m.X, m.Z, m.Y)) - 1.2f;
            // An open sky counts as a ceiling far above, so the cap eases back up instead of jumping to infinity.
            h = MathF.Min(h, NoCeiling);
            var rate = h < _ceilCap ? 30f : 6f;
            _ceilCap += MathX.Clamp01(1f - MathF.Exp(-rate * dt)) * (h - _ceilCap);
            if (_ceilCap < pos.Y)
            {
                var excess = pos.Y - MathF.Max(_ceilCap, m.Y + 1.4f);
                pos.Y -= excess;
                look.Y -= 0.6f * excess;
            }
        }

        Vec3 menuPos, menuLook;
        if (Lab)
        {
            // A throw eight units up would lift a camera held above the runner over the roofs, where it sees
            // only haze; the camera rises half as much and looks up to keep the runner in the frame.
            var air = MathF.Max(0f, m.Y - _groundY);
            menuPos = new Vec3(m.X + 4.2f, _groundY + 2.6f + LabRise * air, m.Z + 6.5f);
            menuLook = new Vec3(m.X - 0.3f, m.Y - 1.1f, m.Z);
        }
        else
        {
            menuPos = new Vec3(m.X + 2.6f, m.Y + 1.9f, m.Z + 4.6f);
            menuLook = new Vec3(m.X - 0.4f, m.Y + 1.2f, m.Z);
        }
        // In a landscape window the menu's buttons (or the lab's rows) take the right: the camera turns until
        // the runner stands in the middle of what they leave free.
        float sw = Context.Screen.Width, sh = Context.Screen.Height;
        var spot = UiLayout.RunnerSpot(sw, sh, Lab);
        if (spot != 0.5f) menuLook = TurnedToShow(menuPos, menuLook, new Vec3(m.X, m.Y + 1f, m.Z), 2f * spot - 1f, sw, sh);
        pos = Vec3.Lerp(pos, menuPos, b);
        look = Vec3.Lerp(look, menuLook, b);

        if (Calm) _shake = 0f;
        if (_shake > 0f)
        {
            pos += InsideUnitSphere() * (_shake * 0.35f);
            _shake = MathF.Max(0f, _shake - 2.5f * dt);
        }

        var o = Cam?.Owner ?? Owner;
        o.Position = pos;
        o.Rotation = MathX.LookRotation(look - pos, Vec3.UnitY);
        SeeThrough.Apply(pos, new Vec3(m.X, m.Y, m.Z), Context.ShaderGlobals, Context.RenderSettings);

        if (Cam != null)
        {
            // 58 degrees at the start speed, 70 at the top speed, 46 in the menu; the player's shift only in the run.
            var fovTarget = RunFov + FovShift * (1f - b) + 12f * MathX.Clamp01((m.Speed - Tuning.StartSpeed) / (Tuning.MaxSpeed - Tuning.StartSpeed)) - 12f * b;
            fovTarget = Narrowed(fovTarget, Narrowing(Context.Screen.Width, Context.Screen.Height));
            Cam.FieldOfView += MathX.Clamp01(3f * dt) * (fovTarget - Cam.FieldOfView);
        }
    }

    /// <summary>
    /// The look point of a camera at pos turned about the vertical so that the point shown lands at this place
    /// across the window (-1 left edge, 1 right edge).
    /// </summary>
    private Vec3 TurnedToShow(Vec3 pos, Vec3 look, Vec3 shown, float across, float width, float height)
    {
        var halfWide = MathF.Tan(0.5f * Narrowed(MenuFov, Narrowing(width, height)) * MathX.Deg2Rad) * width / height;
        var v = shown - pos;
        // A camera that looks down sees a turn about the vertical a little off its own axis: a few rounds settle it.
        for (var round = 0; round < 3; round++)
        {
            var toLook = look - pos;
            var reach = toLook.Length();
            var forward = toLook / reach;
            var right = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, forward));
            var flat = Vec3.Normalize(new Vec3(forward.X, 0f, forward.Z));
            var turn = MathF.Atan(Vec3.Dot(v, right) / Vec3.Dot(v, forward)) - MathF.Atan(across * halfWide);
            var side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, flat));
            var turned = flat * MathF.Cos(turn) + side * MathF.Sin(turn);
            look = pos + (turned * MathF.Sqrt(1f - forward.Y * forward.Y) + Vec3.UnitY * forward.Y) * reach;
        }
        return look;
    }

    /// <summary>
    /// How much a wide window narrows the view; the lab keeps the full height, so that the hero's highest jumps
    /// and throws stay in the frame.
    /// </summary>
    private float Narrowing(float width, float height) => Lab ? 1f : UiLayout.ViewNarrowing(width, height);

    /// <summary>The menu's field of view in a phone's window.</summary>
    private const float MenuFov = 46f;

    /// <summary>A vertical field of view with its half-angle's tangent scaled by the window shape's factor.</summary>
    private static float Narrowed(float fov, float factor) =>
        factor >= 1f ? fov : 2f * MathF.Atan(MathF.Tan(0.5f * fov * MathX.Deg2Rad) * factor) / MathX.Deg2Rad;

    private Vec3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vec3(2f * (float)_rng.NextDouble() - 1f, 2f * (float)_rng.NextDouble() - 1f, 2f * (float)_rng.NextDouble() - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
