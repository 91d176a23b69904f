using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Simulation.Motor;

// One sub-step of the runner's integration and its collision test.
public sealed partial class PlayerMotor
{
    /// <summary>Lateral speed: one lane width per lane-change time.</summary>
    const float LateralSpeed = Tuning.LaneWidth / Tuning.LaneChangeTime;

    /// <summary>A support this little below the feet still counts as the ground under them (ramps going down).</summary>
    const float GroundSnap = 0.05f;

    /// <summary>Falls from higher than this land hard.</summary>
    const float HardLandFall = 3f;

    /// <summary>Immunity after a shield absorbs a hit, so the rest of the obstacle cannot hit again.</summary>
    const float ShieldImmunity = 0.5f;

    /// <summary>Across-x overlap between obstacle and runner at which they touch at all.</summary>
    const float TouchWidth = Tuning.ObstacleHalfWidth + Tuning.PlayerHalfWidth;

    /// <summary>An overlap below this, against an obstacle outside the target lane, is a graze while leaving its lane.</summary>
    const float GrazeOverlap = 0.6f;

    /// <summary>Slack on solid tops and undersides, so that standing exactly level with one is not a hit.</summary>
    const float SurfaceSlack = 0.02f;

    /// <summary>Slack on a standing obstacle's face when telling a frontal hit from a side contact.</summary>
    const float FaceSlack = 0.05f;

    /// <summary>How far either side of the runner the collision test gathers obstacles.</summary>
    const float GatherReach = 1f;

    void SubStepOnce(float h, World world)
    {
        float prevY = Y;
        float prevZ = Z;

        Z += Speed * h;
        world.UpdateMoving(Z);

        float laneX = Lanes.X(TargetLane);
        float maxMove = h * LateralSpeed;
        if (MathF.Abs(laneX - X) <= maxMove)
            X = laneX;
        else
            X += MathF.Sign(laneX - X) * maxMove;
        if (X == laneX)
            _prevLane = TargetLane;

        _jumpBuffer -= h;
        _coyote -= h;
        if (SlideTimer > 0f)
            SlideTimer -= h;
        if (InvulnerableTime > 0f)
            InvulnerableTime -= h;

        float g = world.SupportHeight(X, Z, prevY + Tuning.StepUp);

        bool flying = true;
        if (Grounded)
        {
            if (g >= prevY - GroundSnap)
            {
                Y = g;
                flying = false;
            }
            else
            {
                Grounded = false;
                VY = 0f;
                _coyote = Tuning.CoyoteTime;
                _apexY = Y;
                AirTime = 0f;
            }
        }

        if (flying)
            Fly(h, g, prevY, world);

        TryJump();

        if (Grounded)
        {
            var pad = world.PadAt(X, Z, Y);
            if (pad != null)
            {
                VY = Tuning.JumpVelocity(Tuning.PadHeight);
                Grounded = false;
                SlideTimer = 0f;
                _apexY = Y;
                AirTime = 0f;
                Emit(MotorEvent.Pad);
            }
        }

        SupportY = g;
        Collide(prevZ, world);
    }

    void Fly(float h, float g, float prevY, World world)
    {
        AirTime += h;
        VY -= Tuning.Gravity * h;
        if (_fastFall)
            VY = MathF.Min(VY, -Tuning.FastFallSpeed);
        Y += VY * h;

        float height = Height;
        float c = world.CeilingHeight(X, Z, prevY);
        if (Y + height > c)
        {
            Y = MathF.Max(g, c - height);
            if (VY > 0f)
            {
                VY = 0f;
                Emit(MotorEvent.Bump);
            }
        }

        _apexY = MathF.Max(_apexY, Y);
        if (VY <= 0f && Y <= g)
        {
            LastFallHeight = _apexY - g;
            Y = g;
            VY = 0f;
            Grounded = true;
            _fastFall = false;
            Emit(LastFallHeight > HardLandFall ? MotorEvent.HardLand : MotorEvent.Land);
            if (_slideOnLand)
            {
                _slideOnLand = false;
                SlideTimer = Tuning.SlideTime;
                Emit(MotorEvent.Slide);
            }
        }
    }

    void TryJump()
    {
        if (_jumpBuffer <= 0f || !(Grounded || _coyote > 0f))
            return;
        VY = Tuning.JumpVelocity(SuperJump ? Tuning.SuperJumpHeight : Tuning.JumpHeight);
        Grounded = false;
        _jumpBuffer = 0f;
        _coyote = 0f;
        SlideTimer = 0f;
        _fastFall = false;
        _slideOnLand = false;
        _apexY = Y;
        AirTime = 0f;
        Emit(SuperJump ? MotorEvent.SuperJump : MotorEvent.Jump);
    }

    void Collide(float prevZ, World world)
    {
        float height = Height;
        world.GatherObstacles(Z - GatherReach, Z + GatherReach, _nearby);
        for (int i = 0; i < _nearby.Count; i++)
        {
            var o = _nearby[i];

            float overlap = TouchWidth - MathF.Abs(X - Lanes.X(o.Lane));
            if (overlap <= 0f || (overlap < GrazeOverlap && o.Lane != TargetLane))
                continue;
            if (!(o.Z0 < Z + Tuning.PlayerHalfDepth && o.Z1 > Z - Tuning.PlayerHalfDepth))
                continue;
            if (Y >= EffectiveTop(o) || Y + height <= o.Bottom + SurfaceSlack)
                continue;

            // A standing obstacle hits frontally when the runner's front had not passed its face a sub-step ago;
            // an oncoming one closes in by itself, so only its current face counts.
            bool frontal = o.Moving
                ? o.Z0 >= Z - Tuning.PlayerHalfDepth
                : prevZ + Tuning.PlayerHalfDepth <= o.Z0 + FaceSlack;

            if (InvulnerableTime > 0f || Unstoppable)
                continue;

            if (frontal)
            {
                if (ShieldCharges <= 0)
                {
                    CrashObstacle = o;
                    Crashed = true;
                    Z = o.Z0 - Tuning.PlayerHalfDepth;
                    Emit(MotorEvent.Crash);
                    return;
                }
                ShieldCharges--;
                world.DestroyObstacle(o);
                InvulnerableTime = ShieldImmunity;
                Emit(MotorEvent.ShieldBreak);
                continue;
            }

            if (TargetLane != _prevLane)
            {
                TargetLane = _prevLane;
                Emit(MotorEvent.Bump);
            }
        }
    }

    /// <summary>The height the feet must reach to be over an obstacle: low hurdles forgive, walkable tops are stepped onto.</summary>
    static float EffectiveTop(Obstacle o)
    {
        if (o.Kind == ObstacleKind.Barrier || o.Kind == ObstacleKind.Hurdle)
            return o.Top - Tuning.BarrierForgiveness;
        if (o.Walkable)
            return o.Top - Tuning.StepUp;
        return o.Top - SurfaceSlack;
    }
}
