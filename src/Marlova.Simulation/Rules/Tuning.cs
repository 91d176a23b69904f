namespace Marlova.Simulation.Rules;

/// <summary>
/// Every gameplay number of the game in one place: lanes, floors, sections, obstacle and runner sizes,
/// jump physics, the speed and difficulty curves and the pickup radii. The world, the generator, the motor
/// and the meshes all read their sizes from here so that they agree with each other.
/// </summary>
public static class Tuning
{
    // --- Lanes, floors, sections ---------------------------------------------------------------------
    public const float LaneWidth = 2.5f;
    public const float FloorHeight = 8.0f;
    public const float SlabThickness = 0.6f;
    public const float SectionLength = 36.0f;
    public const float FloorRampLength = 20.0f;
    public const float TrainRampLength = 7.0f;

    // --- Obstacle sizes (heights above their floor, lengths along z) --------------------------------
    public const float BarrierTop = 1.0f;
    public const float BarrierDepth = 0.5f;
    public const float BarrierForgiveness = 0.25f;
    public const float OverheadBottom = 1.15f;
    public const float OverheadTop = 2.9f;
    public const float OverheadDepth = 0.5f;
    public const float WallTop = 3.2f;
    public const float FlatcarTop = 1.1f;
    public const float TerraceTop = 0.8f;
    public const float StepsLength = 1.8f;
    public const float PillarDepth = 0.9f;
    public const float HurdleBottom = 0.9f;
    public const float HurdleTop = 1.25f;
    public const float LeanStumpTop = 2.3f;
    public const float StandingColumnTop = 6.2f;
    public const float OncomingRatio = 0.55f;
    public const float OncomingStart = 200.0f;
    public const float ObstacleHalfWidth = 1.05f;

    // --- Runner --------------------------------------------------------------------------------------
    public const float PlayerHalfWidth = 0.33f;
    public const float PlayerHalfDepth = 0.3f;
    public const float StandHeight = 1.7f;
    public const float SlideHeight = 0.8f;
    public const float StepUp = 0.4f;

    // --- Jumping and falling -------------------------------------------------------------------------
    public const float Gravity = 52.0f;
    public const float JumpHeight = 1.9f;
    public const float SuperJumpHeight = 9.6f;
    public const float PadHeight = 10.0f;
    public const float PadOpeningBefore = 2.0f;
    public const float PadOpeningAfter = 9.0f;
    public const float FastFallSpeed = 30.0f;
    public const float LaneChangeTime = 0.13f;
    public const float SlideTime = 0.62f;
    public const float JumpBuffer = 0.15f;
    public const float CoyoteTime = 0.1f;

    // --- Speed and difficulty ------------------------------------------------------------------------
    public const float StartSpeed = 12.0f;
    public const float MaxSpeed = 23.0f;
    public const float SpeedRampDistance = 3600.0f;
    public const float FloorSpeedBonus = 0.06f;
    public const float FloorDifficulty = 0.1f;
    public const float FloorGapShrink = 0.2f;
    public const float MinFloorGap = 0.4f;
    public const float SpeedEase = 3.0f;

    // --- Pickups -------------------------------------------------------------------------------------
    public const float PickupRadiusX = 0.95f;
    public const float PickupRadiusZ = 1.1f;
    public const float MagnetRange = 7.5f;

    /// <summary>Distance over which the generator's obstacle difficulty ramps up (longer than the speed ramp).</summary>
    public const float ObstacleRampDistance = 4000.0f;

    /// <summary>
    /// A pad launch from leaving the pad to landing on the next floor: rising to PadHeight, then falling
    /// the last 2 units. Kept as a literal so that every user sees exactly the same number.
    /// </summary>
    public const float PadFlightTimeValue = 0.89752376f;

    /// <summary>Sideways speed of a lane change.</summary>
    public static float LaneChangeSpeed => LaneWidth / LaneChangeTime;

    public static float PadFlightTime => PadFlightTimeValue;

    /// <summary>
    /// The lane count asked for by a command line: five only for "-lanes 5" (the first "-lanes" counts);
    /// anything else, a missing or unreadable value included, keeps the three-lane track.
    /// </summary>
    public static int ReadLaneCount(string[]? args)
    {
        if (args == null) return 3;
        var i = Array.IndexOf(args, "-lanes");
        if (i < 0 || i + 1 >= args.Length) return 3;
        if (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var n)) return 3;
        return n == 5 ? 5 : 3;
    }

    // --- Geometry ------------------------------------------------------------------------------------

    public static float FloorY(int floor) => floor * FloorHeight;

    /// <summary>
    /// The floor a height belongs to. A runner one unit below a floor level already counts as on it, so a
    /// landing that sinks a little into the slab does not flicker between floors.
    /// </summary>
    public static int FloorFromHeight(float y)
    {
        var f = (int)MathF.Floor((y + 1f) / FloorHeight);
        return f < 0 ? 0 : f;
    }

    public static float JumpVelocity(float height) => MathF.Sqrt(2f * Gravity * height);

    // --- Curves --------------------------------------------------------------------------------------

    /// <summary>Ease-out from 0 at the start to 1 at the end of the speed ramp.</summary>
    public static float Difficulty(float distance)
    {
        var t = Math.Clamp(distance / SpeedRampDistance, 0f, 1f);
        return t * (2f - t);
    }

    public static float SpeedAt(float distance) => StartSpeed + (MaxSpeed - StartSpeed) * Difficulty(distance);

    public static float FloorRise(int floor) => MathF.Sqrt(Math.Max(floor, 0));

    /// <summary>How much harder high floors are: 0 on the ground, tending to 1.</summary>
    public static float FloorPressure(int floor) => floor <= 0 ? 0f : floor / (floor + 15f);

    public static float MaxSpeedOn(int floor) => MaxSpeed * (1f + FloorSpeedBonus * FloorRise(floor));

    /// <summary>The target speed at a distance on a floor: higher floors run faster.</summary>
    public static float SpeedAt(float distance, int floor) =>
        StartSpeed + (MaxSpeedOn(floor) - StartSpeed) * Difficulty(distance);

    /// <summary>Moves the speed towards its target by at most SpeedEase per second, never past it.</summary>
    public static float EaseSpeed(float current, float target, float dt)
    {
        var step = SpeedEase * dt;
        if (current < target) return current + step >= target ? target : current + step;
        if (current > target) return current - step <= target ? target : current - step;
        return target;
    }

    /// <summary>How much the spacing between obstacle groups shrinks on a floor; never below MinFloorGap.</summary>
    public static float FloorGapFactor(int floor) =>
        Math.Max(MinFloorGap, 1f / (1f + FloorGapShrink * FloorRise(floor)));

    /// <summary>The generator's difficulty: distance over 4000 units plus a share per floor, at most 1.</summary>
    public static float DifficultyAt(float distance, int floor) =>
        Math.Min(1f, ObstacleRamp(distance) + FloorDifficulty * Math.Max(floor, 0));

    public static float ObstacleRamp(float distance) => Math.Clamp(distance / ObstacleRampDistance, 0f, 1f);

    /// <summary>The opening above a pad must let a fast runner rise through it before it closes overhead.</summary>
    public static float PadOpeningAfterAt(float speed) => Math.Max(PadOpeningAfter, 1f + 0.34f * speed);

    /// <summary>The stretch after a pad that must be free on the floor above, where the runner comes down.</summary>
    public static float PadLandingClear(float speed) => Math.Max(28f, PadFlightTime * speed + 8f);
}
