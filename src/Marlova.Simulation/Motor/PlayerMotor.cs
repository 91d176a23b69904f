using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Simulation.Motor;

/// <summary>
/// The runner's physics: forward motion, lanes, jumps, slides, pads and the collision rules.
/// Integrates in fixed sub-steps so that a run plays out the same at any frame rate.
/// </summary>
public sealed partial class PlayerMotor
{
    /// <summary>Seconds per sub-step (1/120 s).</summary>
    public const float SubStep = 0.008333334f;

    /// <summary>Lets a frame a hair longer than a whole number of sub-steps (float rounding) keep its count.</summary>
    const float SubStepCountSlack = 1e-4f;

    public float X;
    /// <summary>Height of the runner's feet.</summary>
    public float Y;
    public float Z;
    /// <summary>Vertical speed, up positive.</summary>
    public float VY;
    /// <summary>Forward speed; the controller sets it every frame.</summary>
    public float Speed;
    /// <summary>The lane the runner is in or heading to.</summary>
    public int TargetLane;
    public bool Grounded;
    /// <summary>Seconds of slide left; positive while sliding.</summary>
    public float SlideTimer;
    /// <summary>The support height found in the last sub-step (the feet height while grounded).</summary>
    public float SupportY;
    /// <summary>Once set, every operation except <see cref="Reset"/> and <see cref="Revive"/> does nothing.</summary>
    public bool Crashed;
    public Obstacle? CrashObstacle;
    /// <summary>Height of the last fall, from the flight's highest point down to the landing surface.</summary>
    public float LastFallHeight;
    /// <summary>Seconds since leaving the ground.</summary>
    public float AirTime;
    /// <summary>Jumps reach the super-jump height; the controller sets it while the power-up lasts.</summary>
    public bool SuperJump;
    /// <summary>Frontal hits a shield still absorbs.</summary>
    public int ShieldCharges;
    /// <summary>Seconds during which obstacles and blocked lanes are ignored.</summary>
    public float InvulnerableTime;
    /// <summary>Obstacles and blocked lanes are always ignored (showroom, animation lab).</summary>
    public bool Unstoppable;
    /// <summary>Receives every event synchronously, in the order they happen.</summary>
    public Action<MotorEvent>? OnEvent;

    World? _world;
    int _prevLane;
    float _jumpBuffer;
    float _coyote;
    float _apexY;
    bool _fastFall;
    bool _slideOnLand;
    readonly List<Obstacle> _nearby = new(32);

    /// <summary>The lanes of the track the motor runs on: its world's, three until it is bound to one.</summary>
    public LaneLayout Lanes => _world?.Lanes ?? LaneLayout.Three;

    /// <summary>The starting lane, the middle of the track.</summary>
    public int CenterLane => Lanes.Center;

    public bool Sliding => SlideTimer > 0f;
    public float Height => Sliding ? Tuning.SlideHeight : Tuning.StandHeight;
    /// <summary>A swipe down in the air is forcing a fast descent.</summary>
    public bool Diving => _fastFall;
    public float SlideProgress => Sliding ? 1f - SlideTimer / Tuning.SlideTime : 0f;
    /// <summary>The lane the runner came from; equals <see cref="TargetLane"/> once a lane change is complete.</summary>
    public int LastLane => _prevLane;
    public int Floor => Tuning.FloorFromHeight(Grounded ? Y : SupportY);

    /// <summary>A new motor stands in the centre lane; bind it to a world with <see cref="Reset"/> before use.</summary>
    public PlayerMotor()
    {
        TargetLane = CenterLane;
        _prevLane = CenterLane;
        Grounded = true;
    }

    /// <summary>Starts a fresh run at z. The fall height, air time, apex and <see cref="Unstoppable"/> are kept.</summary>
    public void Reset(World world, float z)
    {
        _world = world;
        X = Lanes.X(CenterLane);
        Y = 0f;
        Z = z;
        VY = 0f;
        TargetLane = CenterLane;
        _prevLane = CenterLane;
        Grounded = true;
        SlideTimer = 0f;
        SupportY = 0f;
        _jumpBuffer = 0f;
        _coyote = 0f;
        Crashed = false;
        CrashObstacle = null;
        _fastFall = false;
        _slideOnLand = false;
        SuperJump = false;
        ShieldCharges = 0;
        InvulnerableTime = 0f;
        Speed = Tuning.StartSpeed;
    }

    /// <summary>Continues after a crash where it stopped; the controller removes the crash obstacle.</summary>
    public void Revive(float invulnerable)
    {
        CrashObstacle = null;
        Crashed = false;
        InvulnerableTime = invulnerable;
        VY = 0f;
    }

    public void MoveLeft() => RequestLane(TargetLane - 1);

    public void MoveRight() => RequestLane(TargetLane + 1);

    /// <summary>Heads for a lane, or bumps when it is off the track or something stands in the way.</summary>
    public void RequestLane(int lane)
    {
        if (Crashed)
            return;
        if (LaneRefused(lane))
        {
            Emit(MotorEvent.Bump);
            return;
        }
        _prevLane = TargetLane;
        TargetLane = lane;
        Emit(MotorEvent.LaneChange);
    }

    bool LaneRefused(int lane)
    {
        if (!Lanes.Has(lane))
            return true;
        if (InvulnerableTime > 0f || Unstoppable || _world == null)
            return false;
        // The stretch covers the runner's length plus the ground covered while crossing one lane.
        float z0 = Z - Tuning.PlayerHalfDepth;
        float z1 = Z + Tuning.PlayerHalfDepth + Speed * Tuning.LaneChangeTime;
        return _world.LaneBlocked(lane, z0, z1, Y, Height);
    }

    /// <summary>Asks for a jump; it happens in the next sub-step that allows it, within the jump buffer.</summary>
    public void Jump()
    {
        if (Crashed)
            return;
        _jumpBuffer = Tuning.JumpBuffer;
    }

    /// <summary>Rolls on the ground; in the air, dives and rolls on landing.</summary>
    public void Slide()
    {
        if (Crashed)
            return;
        if (Grounded)
        {
            if (Sliding)
                return;
            SlideTimer = Tuning.SlideTime;
            Emit(MotorEvent.Slide);
            return;
        }
        _fastFall = true;
        _slideOnLand = true;
        if (VY > 0f)
            VY = 0f;
    }

    /// <summary>Throws the runner up to a given apex height without an event (animation lab).</summary>
    public void Launch(float height)
    {
        if (!Grounded || Crashed)
            return;
        VY = Tuning.JumpVelocity(height);
        Grounded = false;
        SlideTimer = 0f;
        _apexY = Y;
        AirTime = 0f;
    }

    /// <summary>
    /// Advances by dt in equal sub-steps no longer than <see cref="SubStep"/>. A frame time that is not a
    /// finite positive number is ignored: an infinite one would never finish its sub-steps.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || Crashed || _world == null)
            return;
        int n = Math.Max(1, (int)MathF.Ceiling(dt / SubStep - SubStepCountSlack));
        float h = dt / n;
        for (int i = 0; i < n && !Crashed; i++)
            SubStepOnce(h, _world);
    }

    public void Emit(MotorEvent e) => OnEvent?.Invoke(e);
}
