using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// The place one chunk is laid: the surface (its floor and lane range), where the chunk starts, the limit it
/// must end before, the difficulty there and how much harder the floor is (0 on the ground).
/// </summary>
internal readonly record struct ChunkSlot(Surface Surface, float Z, float Limit, float Difficulty, float Pressure)
{
    /// <summary>The slot at z on sf, with the difficulty and floor pressure of the place.</summary>
    public static ChunkSlot At(Surface sf, float z, float limit) =>
        new(sf, z, limit, Tuning.DifficultyAt(z, sf.Floor), Tuning.FloorPressure(sf.Floor));

    /// <summary>The distance the runner covers in that many seconds at the target speed of the place.</summary>
    public float Gap(float z, float seconds) => Tuning.SpeedAt(z, Surface.Floor) * seconds;

    /// <summary>A gap that high floors shorten by up to a quarter.</summary>
    public float Beat(float z, float seconds) => Gap(z, (1f - 0.25f * Pressure) * seconds);

    public static float Lerp(float a, float b, float d) => a + (b - a) * Math.Clamp(d, 0f, 1f);
}
