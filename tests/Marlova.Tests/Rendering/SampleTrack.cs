using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

using World = Marlova.Simulation.Track.World;

/// <summary>
/// Real sections from the level generator across all three districts and back into the first, gathered once,
/// with the oncoming vehicles met on the way.
/// </summary>
internal static class SampleTrack
{
    public const int Seed = 20261222;

    private static readonly Lazy<(List<Section> Sections, List<Obstacle> Movers)> _track = new(Generate);

    public static IReadOnlyList<Section> Sections => _track.Value.Sections;

    public static IReadOnlyList<Obstacle> Movers => _track.Value.Movers;

    private static (List<Section>, List<Obstacle>) Generate()
    {
        // Straight from a generator: a streaming world would hand the records of what it leaves behind out again.
        var generator = new LevelGenerator(Seed, false, false);
        var sections = new List<Section> { generator.LeadIn(-2), generator.LeadIn(-1) };
        // 70 sections reach the harbour's end and the marble quarter again, with what a world shows ahead of them.
        while (sections[^1].Z1 < 70 * Tuning.SectionLength + World.AheadDistance) sections.Add(generator.Generate(0));
        var movers = sections.SelectMany(s => s.Obstacles).Where(o => o.Moving).ToList();
        return (sections, movers);
    }

    public static IEnumerable<(Section S, int F)> Floors()
    {
        foreach (var s in Sections)
            for (var f = 0; f <= s.TopFloor; f++)
                yield return (s, f);
    }
}
