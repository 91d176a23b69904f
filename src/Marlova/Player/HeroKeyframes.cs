namespace Marlova.Player;

/// <summary>
/// Hand-tuned key postures of the runner, sampled with Catmull-Rom splines by <see cref="HeroPose"/>.
/// Column 0 of every row is the time or phase; rows are in increasing time. Angles are degrees.
/// </summary>
public static class HeroKeyframes
{
    /// <summary>One leg over a run cycle: phase, thigh pitch, shin pitch, foot pitch.</summary>
    public static readonly float[][] LegKeys =
    [
        [0.00f, -34f, 8f, -8f],
        [0.11f, -14f, 26f, 0f],
        [0.23f, 12f, 18f, 6f],
        [0.36f, 46f, 10f, 48f],
        [0.47f, 34f, 80f, 34f],
        [0.57f, -16f, 132f, 12f],
        [0.67f, -80f, 108f, 0f],
        [0.77f, -82f, 30f, -10f],
        [0.89f, -56f, 6f, -12f],
    ];

    /// <summary>One arm over a run cycle: phase, upper-arm pitch, forearm pitch, upper-arm side angle, forearm twist.</summary>
    public static readonly float[][] ArmKeys =
    [
        [0.00f, -56f, -108f, -32f, 44f],
        [0.12f, -46f, -114f, -30f, 38f],
        [0.28f, -10f, -104f, -22f, 18f],
        [0.44f, 58f, -98f, -24f, 2f],
        [0.54f, 76f, -92f, -28f, -2f],
        [0.66f, 52f, -72f, -24f, 6f],
        [0.80f, -12f, -84f, -22f, 26f],
        [0.92f, -46f, -104f, -30f, 42f],
    ];

    // Columns of RollKeys.
    public const int RollTurn = 1;
    public const int RollSpine = 2;
    public const int RollHead = 3;
    public const int RollThighL = 4;
    public const int RollShinL = 5;
    public const int RollThighR = 6;
    public const int RollShinR = 7;
    public const int RollUpL = 8;
    public const int RollForeL = 9;
    public const int RollUpR = 10;
    public const int RollForeR = 11;
    public const int RollHip = 12;
    public const int RollFoot = 13;
    public const int RollSpineY = 14;
    public const int RollSpineZ = 15;
    public const int RollUpLZ = 16;
    /// <summary>The right upper arm's side angle, mirrored (negated) when applied.</summary>
    public const int RollUpRZ = 17;

    /// <summary>
    /// A forward roll over its progress 0 … 1: time, root turn (0 … 360), spine, head, left thigh, left shin,
    /// right thigh, right shin, left upper arm, left forearm, right upper arm, right forearm (pitches),
    /// hip height offset, foot pitch, spine twist, spine side bend, left and right upper-arm side angles.
    /// </summary>
    public static readonly float[][] RollKeys =
    [
        [0.00f, 0f, 26f, 10f, -40f, 50f, 25f, 30f, -60f, -40f, -75f, -35f, -0.12f, 0f, 0f, 0f, -20f, -15f],
        [0.12f, 12f, 56f, 30f, -78f, 82f, 28f, 12f, -108f, -25f, -118f, -18f, -0.32f, 20f, 10f, 5f, -26f, -20f],
        [0.26f, 70f, 74f, 50f, -96f, 112f, -40f, 50f, -96f, -58f, -82f, -72f, -0.42f, 30f, 22f, 14f, -30f, -18f],
        [0.40f, 150f, 78f, 50f, -122f, 145f, -110f, 136f, -70f, -126f, -60f, -132f, -0.46f, 30f, 22f, 14f, -10f, -10f],
        [0.58f, 245f, 76f, 46f, -126f, 150f, -116f, 142f, -84f, -118f, -64f, -108f, -0.46f, 30f, 18f, 10f, -14f, -12f],
        [0.72f, 310f, 60f, 34f, -118f, 150f, -82f, 124f, -72f, -46f, -42f, -32f, -0.40f, 15f, 10f, 6f, -36f, -22f],
        [0.84f, 348f, 44f, 18f, -96f, 120f, -18f, 110f, -62f, -18f, -24f, -8f, -0.36f, 5f, 4f, 2f, -48f, -26f],
        [0.94f, 358f, 30f, 10f, -68f, 82f, 10f, 60f, -56f, -36f, -60f, -30f, -0.20f, 0f, 0f, 0f, -30f, -24f],
        [1.00f, 360f, 22f, 6f, -45f, 60f, 20f, 40f, -45f, -60f, -30f, -70f, -0.08f, 0f, 0f, 0f, -15f, -15f],
    ];
}
