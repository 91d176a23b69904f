namespace Marlova.Tests.Rendering;

using World = Marlova.World;

/// <summary>
/// Real sections from the level generator across all three districts and back into the first, gathered once,
/// with the oncoming vehicles met on the way.
/// </summary>
internal static class SampleTrack
{
    public const int Seed = 20261222;

    private static readonly Lazy<(List<Section> Sections, List<Obstacle> Movers)> s_track = new(Generate);

    public static IReadOnlyList<Section> Sections => s_track.Value.Sections;

    public static IReadOnlyList<Obstacle> Movers => s_track.Value.Movers;

    private static (List<Section>, List<Obstacle>) Generate()
    {
        var world = new World(Seed, false);
        var sections = new List<Section>();
        var movers = new List<Obstacle>();
        var seen = new HashSet<int>();
        // 70 sections reach the harbour's end and the marble quarter again; climbing floors shows upper slabs.
        for (var z = 0f; z < 70 * Tuning.SectionLength; z += 18f)
        {
            world.Stream(z, 0, 40f);
            foreach (var s in world.Sections)
            {
                if (!seen.Add(s.Index)) continue;
                sections.Add(s);
                foreach (var o in s.Obstacles)
                    if (o.Moving) movers.Add(o);
            }
        }
        return (sections, movers);
    }

    public static IEnumerable<(Section S, int F)> Floors()
    {
        foreach (var s in Sections)
            for (var f = 0; f <= s.TopFloor; f++)
                yield return (s, f);
    }
}
