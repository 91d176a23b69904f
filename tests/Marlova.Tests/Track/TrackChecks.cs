using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track;

/// <summary>Generates tracks for a runner following a floor schedule and checks them for what keeps them runnable.</summary>
internal static class TrackChecks
{
    /// <summary>A runner that climbs floor by floor, falls back, and climbs again: every floor rule gets exercised.</summary>
    public static int FloorFor(int section)
    {
        int[] plan = [0, 0, 1, 1, 2, 2, 3, 3, 4, 3, 2, 1, 0, 0, 2, 4, 5, 6, 1, 0];
        return section < 8 ? 0 : plan[section / 8 % plan.Length];
    }

    public static List<Section> Generate(LevelGenerator g, int count, Func<int, int>? floorFor = null)
    {
        floorFor ??= FloorFor;
        var result = new List<Section>(count);
        for (var i = 0; i < count; i++) result.Add(g.Generate(floorFor(g.NextIndex)));
        return result;
    }

    /// <summary>A digest of every field of every record, in order.</summary>
    public static ulong Digest(IEnumerable<Section> sections)
    {
        var h = 14695981039346656037UL;
        void Mix(long v)
        {
            for (var i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        void F(float v) => Mix(BitConverter.SingleToInt32Bits(v));
        void B(bool v) => Mix(v ? 1 : 0);

        foreach (var s in sections)
        {
            Mix(s.Index); F(s.Z0); F(s.Z1); Mix(s.TopFloor); Mix(s.Version);
            Mix(s.Slabs.Count);
            foreach (var x in s.Slabs) { Mix(x.Lane); Mix(x.Floor); F(x.Z0); F(x.Z1); B(x.EdgeStart); B(x.EdgeEnd); }
            Mix(s.Ramps.Count);
            foreach (var r in s.Ramps) { Mix(r.Lane); Mix(r.Floor); F(r.Z0); F(r.Z1); F(r.Rise); F(r.Start); B(r.Plank); }
            Mix(s.Pads.Count);
            foreach (var p in s.Pads) { Mix(p.Lane); Mix(p.Floor); F(p.Z); }
            Mix(s.Obstacles.Count);
            foreach (var o in s.Obstacles)
            {
                Mix(o.Lane); Mix(o.Floor); F(o.Z0); F(o.Z1); Mix((int)o.Kind); B(o.Destroyed); Mix((int)o.Look);
                Mix(o.LookSide); B(o.LookEnd); Mix(o.LookIndex); F(o.Height); B(o.Moving); F(o.MeetZ); F(o.Length);
            }
            Mix(s.Pickups.Count);
            foreach (var p in s.Pickups) { Mix(p.Lane); F(p.Z); F(p.Y); Mix((int)p.Kind); B(p.Taken); }
        }
        return h;
    }

    /// <summary>The floor pieces of one floor and lane over all sections, abutting slabs merged.</summary>
    public static List<(float Z0, float Z1)> Pieces(IEnumerable<Section> sections, int floor, int lane)
    {
        var raw = sections.SelectMany(s => s.Slabs).Where(sl => sl.Floor == floor && sl.Lane == lane)
            .Select(sl => (sl.Z0, sl.Z1)).OrderBy(p => p.Z0).ToList();
        var merged = new List<(float Z0, float Z1)>();
        foreach (var p in raw)
        {
            if (merged.Count > 0 && p.Z0 <= merged[^1].Z1 + 0.01f)
                merged[^1] = (merged[^1].Z0, Math.Max(merged[^1].Z1, p.Z1));
            else
                merged.Add(p);
        }
        return merged;
    }

    public static bool Covers(List<(float Z0, float Z1)> pieces, float z0, float z1) =>
        pieces.Any(p => p.Z0 <= z0 + 0.01f && p.Z1 >= z1 - 0.01f);

    public static bool HasFloorAt(List<(float Z0, float Z1)> pieces, float z) => pieces.Any(p => p.Z0 <= z && z <= p.Z1);

    /// <summary>The obstacles that stand still on a floor and lane and overlap (z0, z1).</summary>
    public static IEnumerable<Obstacle> StandingObstacles(List<Section> sections, int floor, int lane, float z0, float z1)
    {
        return sections.SelectMany(s => s.Obstacles).Where(o =>
            !o.Moving && o.Floor == floor && o.Lane == lane && o.Z0 < z1 && o.Z1 > z0);
    }

    /// <summary>
    /// The floors the runner is on, one below and up to two above never end under it: wherever such a floor
    /// reaches a section's start, it goes on through the section without a stretch longer than a jumpable
    /// gap where no lane has floor.
    /// </summary>
    public static void AssertFloorsAroundRunnerContinue(List<Section> sections, Func<int, int>? floorFor = null)
    {
        floorFor ??= FloorFor;
        foreach (var s in sections)
        {
            var f = floorFor(s.Index);
            for (var g = Math.Max(1, f - 1); g <= f + 2; g++)
            {
                var slabs = s.Slabs.Where(sl => sl.Floor == g).ToList();
                if (!slabs.Any(sl => sl.Z0 <= s.Z0 + 0.01f)) continue;
                var covered = s.Z0;
                foreach (var sl in slabs.OrderBy(sl => sl.Z0))
                {
                    Assert.True(sl.Z0 - covered <= 5f,
                        $"floor {g} (runner on {f}) has no floor from {covered} to {sl.Z0} in section {s.Index}");
                    covered = Math.Max(covered, sl.Z1);
                }
                Assert.True(s.Z1 - covered <= 0.01f,
                    $"floor {g} (runner on {f}) ends at {covered} in section {s.Index}");
            }
        }
    }

    /// <summary>
    /// Wherever an upper floor stops (a deck's end, a hole), the lane below is free of standing obstacles over
    /// the stretch where a falling runner comes down, and so on further down wherever the floor below is
    /// missing too (the runner drops through there).
    /// </summary>
    public static void AssertFallsLandInFreeLanes(List<Section> sections, int lanes = 3)
    {
        var end = sections[^1].Z1 - 40f;
        var top = sections.Max(s => s.TopFloor);
        var standing = sections.SelectMany(s => s.Obstacles).Where(o => !o.Moving).ToLookup(o => (o.Floor, o.Lane));
        var floors = new Dictionary<(int, int), List<(float Z0, float Z1)>>();
        List<(float Z0, float Z1)> PiecesOf(int f, int l) =>
            floors.TryGetValue((f, l), out var p) ? p : floors[(f, l)] = Pieces(sections, f, l);
        for (var g = 1; g <= top; g++)
            for (var lane = 0; lane < lanes; lane++)
            {
                var pieces = PiecesOf(g, lane);
                for (var i = 0; i < pieces.Count; i++)
                {
                    var ze = pieces[i].Z1;
                    var next = i + 1 < pieces.Count ? pieces[i + 1].Z0 : float.PositiveInfinity;
                    var gap = next - ze;
                    if (ze > end || gap < 1f) continue;
                    var through = new List<(float Z0, float Z1)> { (ze + 0.5f, ze + Math.Min(gap, 18f) - 0.5f) };
                    for (var f = g - 1; f >= 0 && through.Count > 0; f--)
                    {
                        foreach (var (a, b) in through)
                        {
                            var hit = standing[(f, lane)].FirstOrDefault(o => o.Z0 < b && o.Z1 > a);
                            Assert.True(hit == null,
                                $"a {hit?.Kind} at {hit?.Z0} on floor {f} lane {lane} under the drop at {ze} from floor {g}");
                        }
                        through = Subtract(through, PiecesOf(f, lane));
                    }
                }
            }
    }

    /// <summary>The parts of the stretches that the pieces leave uncovered (longer than half a unit).</summary>
    public static List<(float Z0, float Z1)> Subtract(List<(float Z0, float Z1)> stretches, List<(float Z0, float Z1)> pieces)
    {
        var result = new List<(float Z0, float Z1)>();
        foreach (var (a, b) in stretches)
        {
            var c = a;
            foreach (var p in pieces.Where(p => p.Z1 > a && p.Z0 < b).OrderBy(p => p.Z0))
            {
                if (p.Z0 - c > 0.5f) result.Add((c, p.Z0));
                c = Math.Max(c, p.Z1);
            }
            if (b - c > 0.5f) result.Add((c, b));
        }
        return result;
    }

    /// <summary>
    /// Around every pad: its run-up and the pad itself are free, the floor above is open over the pad so the
    /// runner rises through, the landing above is free of obstacles and has floor under it.
    /// </summary>
    public static void AssertPadsAreClear(List<Section> sections)
    {
        var end = sections[^1].Z1 - 40f;
        foreach (var q in sections.SelectMany(s => s.Pads))
        {
            if (q.Z > end) continue;
            var speed = Tuning.SpeedAt(q.Z, q.Floor);
            var open = Tuning.PadOpeningAfterAt(speed);
            var landing = q.Z + Tuning.PadFlightTime * speed;
            var up = q.Floor + 1;

            var runUp = StandingObstacles(sections, q.Floor, q.Lane, q.Z - 11.5f, q.Z + 3.5f).FirstOrDefault();
            Assert.True(runUp == null, $"a {runUp?.Kind} at {runUp?.Z0} on the run-up of the pad at {q.Z}");

            var above = Pieces(sections, up, q.Lane);
            Assert.False(above.Any(p => p.Z0 < q.Z + open - 0.01f && p.Z1 > q.Z - 2f + 0.01f),
                $"floor {up} is closed over the pad at {q.Z} in lane {q.Lane}");
            Assert.True(HasFloorAt(above, landing), $"no floor {up} to land on at {landing} after the pad at {q.Z}");

            var inLanding = StandingObstacles(sections, up, q.Lane, q.Z + 0.5f, q.Z + 27.5f).FirstOrDefault();
            Assert.True(inLanding == null, $"a {inLanding?.Kind} at {inLanding?.Z0} in the landing of the pad at {q.Z}");
        }
    }

    /// <summary>Slab edge flags mark only real borders of a floor, never a cut between sections.</summary>
    public static void AssertEdgesMarkRealBorders(List<Section> sections)
    {
        var byLane = sections.SelectMany(s => s.Slabs).ToLookup(sl => (sl.Floor, sl.Lane));
        foreach (var sl in sections.SelectMany(s => s.Slabs))
        {
            var all = byLane[(sl.Floor, sl.Lane)];
            var before = all.Any(t => t != sl && t.Floor == sl.Floor && t.Lane == sl.Lane && MathF.Abs(t.Z1 - sl.Z0) <= 0.01f);
            var after = all.Any(t => t != sl && t.Floor == sl.Floor && t.Lane == sl.Lane && MathF.Abs(t.Z0 - sl.Z1) <= 0.01f);
            var first = sl.Z0 <= sections[0].Z0 + 0.01f;
            var last = sl.Z1 >= sections[^1].Z1 - 0.01f;
            if (!first)
                Assert.True(!before == sl.EdgeStart, $"floor {sl.Floor} lane {sl.Lane} slab {sl.Z0}-{sl.Z1}: EdgeStart {sl.EdgeStart}");
            if (!last)
                Assert.True(!after == sl.EdgeEnd, $"floor {sl.Floor} lane {sl.Lane} slab {sl.Z0}-{sl.Z1}: EdgeEnd {sl.EdgeEnd}");
        }
    }
}
