using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>How the imagined runner behind a generated track moves between floors.</summary>
public enum FloorPolicy
{
    /// <summary>Never takes a pad.</summary>
    Ground,
    /// <summary>Takes every pad of its floor.</summary>
    Climb,
    /// <summary>Takes a pad or not by a coin toss of its own.</summary>
    Mixed,
}

/// <summary>
/// A track generated section by section the way the world asks for it: each section is generated while the
/// runner is still about 230 units behind its end, and the runner's floor then is the one it reached on the
/// sections already emitted, following its policy (take the pads of its floor or not, drop when its floor ends).
/// </summary>
public sealed class GeneratedTrack
{
    public readonly List<Section> Sections = [];
    public readonly LevelGenerator Generator;
    /// <summary>The runner's floor at the start of each section, as the policy played it out.</summary>
    public readonly List<int> RunnerFloor = [];

    private GeneratedTrack(LevelGenerator generator) => Generator = generator;

    public static GeneratedTrack Build(int seed, float length, FloorPolicy policy, bool showroom = false, Action<LevelGenerator>? afterEach = null,
        int lanes = 3)
    {
        var track = new GeneratedTrack(new LevelGenerator(seed, showroom, false, lanes: new LaneLayout(lanes)));
        var coin = new Rng(seed ^ 0x5EED);
        var floor = 0;
        // Sections generated but not yet run through by the imagined runner.
        var runIndex = 0;
        while (track.Sections.Count == 0 || track.Sections[^1].Z1 < length)
        {
            // The world generates while the last section ends less than 230 ahead of the runner.
            var next = track.Generator.NextIndex;
            var runnerZ = (next + 1) * Tuning.SectionLength - global::Marlova.Simulation.Track.World.AheadDistance;
            while (runIndex < track.Sections.Count && track.Sections[runIndex].Z1 <= runnerZ)
            {
                track.RunnerFloor.Add(floor);
                floor = RunThrough(track.Sections[runIndex], floor, policy, coin);
                runIndex++;
            }
            track.Sections.Add(track.Generator.Generate(floor));
            afterEach?.Invoke(track.Generator);
        }
        while (runIndex < track.Sections.Count)
        {
            track.RunnerFloor.Add(floor);
            floor = RunThrough(track.Sections[runIndex++], floor, policy, coin);
        }
        return track;
    }

    /// <summary>The runner's floor at the end of a section that it entered on the given floor.</summary>
    private static int RunThrough(Section s, int floor, FloorPolicy policy, Rng coin)
    {
        var takesPad = false;
        foreach (var p in s.Pads)
        {
            if (p.Floor != floor) continue;
            takesPad = policy switch
            {
                FloorPolicy.Climb => true,
                FloorPolicy.Mixed => coin.NextDouble() < 0.5,
                _ => false,
            };
            if (takesPad) break;
        }
        if (takesPad) return floor + 1;

        // A floor with no slab at the section's end is gone: the runner drops to the highest floor left.
        while (floor > 0 && !HasSlabAt(s, floor, s.Z1 - 0.5f)) floor--;
        return floor;
    }

    private static bool HasSlabAt(Section s, int floor, float z)
    {
        foreach (var sl in s.Slabs)
            if (sl.Floor == floor && sl.Z0 <= z && z <= sl.Z1) return true;
        return false;
    }

    /// <summary>
    /// The floors a runner can be on at z. The sections within the world's look-ahead behind z were fixed
    /// while the imagined runner was on its floors; a runner that took one pad more stands one floor higher,
    /// one that skipped a pad or dropped through a hole one floor lower.
    /// </summary>
    public (int Low, int High) Reachable(float z)
    {
        var i = (int)MathF.Floor(z / Tuning.SectionLength);
        int low = int.MaxValue, high = 0;
        for (var j = Math.Max(0, i - 7); j <= i && j < RunnerFloor.Count; j++)
        {
            low = Math.Min(low, RunnerFloor[j]);
            high = Math.Max(high, RunnerFloor[j]);
        }
        return low == int.MaxValue ? (0, 1) : (Math.Max(0, low - 1), high + 1);
    }

    public IEnumerable<Obstacle> Obstacles => Sections.SelectMany(s => s.Obstacles);
    public IEnumerable<Pickup> Pickups => Sections.SelectMany(s => s.Pickups);
    public IEnumerable<JumpPad> Pads => Sections.SelectMany(s => s.Pads);
    public IEnumerable<Ramp> Ramps => Sections.SelectMany(s => s.Ramps);

    public int TopFloor => Sections.Count == 0 ? 0 : Sections.Max(s => s.TopFloor);

    /// <summary>Where an obstacle closes its lane: a vehicle where it meets the runner, anything else where it stands.</summary>
    public static (float Z0, float Z1) Extent(Obstacle o) => o.Moving ? (o.MeetZ, o.MeetZ + o.Length) : (o.Z0, o.Z1);

    /// <summary>The floor in every lane as merged stretches of slab, per floor.</summary>
    public FloorMap Floors() => new(Sections);
}

/// <summary>The slabs of a track merged into stretches of floor, per floor and lane.</summary>
public sealed class FloorMap
{
    private readonly Dictionary<(int Floor, int Lane), List<(float Z0, float Z1)>> _covered = [];
    public readonly int TopFloor;
    // The track's lanes, as its slabs show them: the ground runs in every lane.
    private readonly int _lanes;

    public FloorMap(IEnumerable<Section> sections)
    {
        var raw = new Dictionary<(int, int), List<(float, float)>>();
        foreach (var s in sections)
        {
            foreach (var sl in s.Slabs)
            {
                _lanes = Math.Max(_lanes, sl.Lane + 1);
                if (!raw.TryGetValue((sl.Floor, sl.Lane), out var list)) raw[(sl.Floor, sl.Lane)] = list = [];
                list.Add((sl.Z0, sl.Z1));
            }
        }
        var top = 0;
        foreach (var (key, list) in raw)
        {
            list.Sort();
            var merged = new List<(float, float)>();
            foreach (var (a, b) in list)
            {
                if (merged.Count > 0 && a <= merged[^1].Item2 + 0.02f)
                    merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, b));
                else merged.Add((a, b));
            }
            _covered[key] = merged;
            top = Math.Max(top, key.Item1);
        }
        TopFloor = top;
    }

    public IReadOnlyList<(float Z0, float Z1)> Covered(int floor, int lane) =>
        _covered.TryGetValue((floor, lane), out var l) ? l : [];

    /// <summary>The lane has floor over the whole of [z0, z1].</summary>
    public bool Covers(int floor, int lane, float z0, float z1)
    {
        foreach (var (a, b) in Covered(floor, lane))
            if (a <= z0 + 0.02f && b >= z1 - 0.02f) return true;
        return false;
    }

    /// <summary>Some lane of the floor has floor at z.</summary>
    public bool Exists(int floor, float z)
    {
        for (var lane = 0; lane < _lanes; lane++)
            foreach (var (a, b) in Covered(floor, lane))
                if (a <= z && z <= b) return true;
        return false;
    }

    /// <summary>The stretches of a lane without floor between its pieces, and after its last piece.</summary>
    public IEnumerable<(float Z0, float Z1)> Missing(int floor, int lane)
    {
        var c = Covered(floor, lane);
        for (var i = 0; i < c.Count; i++)
        {
            var end = i + 1 < c.Count ? c[i + 1].Z0 : float.PositiveInfinity;
            yield return (c[i].Z1, end);
        }
    }
}
