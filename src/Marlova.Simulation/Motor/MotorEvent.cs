namespace Marlova.Simulation.Motor;

/// <summary>What the motor reports through <see cref="PlayerMotor.OnEvent"/>; the values are stable integers.</summary>
public enum MotorEvent
{
    Jump = 0,
    SuperJump = 1,
    Land = 2,
    HardLand = 3,
    Slide = 4,
    LaneChange = 5,
    Bump = 6,
    Pad = 7,
    Crash = 8,
    ShieldBreak = 9,
}
