namespace Marlova.Simulation.Motor;

// A copy of the runner's state for looking ahead: the autopilot runs copies against the world to try swipes.
public sealed partial class PlayerMotor
{
    /// <summary>
    /// Takes over every state of another motor, its world included, but keeps this motor's own event callback
    /// and collision buffer, so a copy can be made every frame without allocating.
    /// </summary>
    public void CopyFrom(PlayerMotor other)
    {
        X = other.X;
        Y = other.Y;
        Z = other.Z;
        VY = other.VY;
        Speed = other.Speed;
        TargetLane = other.TargetLane;
        Grounded = other.Grounded;
        SlideTimer = other.SlideTimer;
        SupportY = other.SupportY;
        Crashed = other.Crashed;
        CrashObstacle = other.CrashObstacle;
        LastFallHeight = other.LastFallHeight;
        AirTime = other.AirTime;
        SuperJump = other.SuperJump;
        ShieldCharges = other.ShieldCharges;
        InvulnerableTime = other.InvulnerableTime;
        Unstoppable = other.Unstoppable;
        _world = other._world;
        _prevLane = other._prevLane;
        _jumpBuffer = other._jumpBuffer;
        _coyote = other._coyote;
        _apexY = other._apexY;
        _fastFall = other._fastFall;
        _slideOnLand = other._slideOnLand;
    }
}
