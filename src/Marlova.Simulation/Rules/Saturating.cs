namespace Marlova.Simulation.Rules;

/// <summary>
/// Sums that stop at the integer limits instead of wrapping: a balance or counter at its top stays there, where a
/// wrapped one would turn negative, be written to the save and shown.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
