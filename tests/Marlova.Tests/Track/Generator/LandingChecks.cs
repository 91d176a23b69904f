using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>
/// Where a pad or a drop puts the runner down: a pad of the floor above does not sit in a pad's landing, the
/// lane it lands in has a way on, and a drop off a deck's end neither hits anything on the way down nor
/// lands just before an obstacle.
/// </summary>
public static class LandingChecks
{
    private const float Row = 0.5f;
    /// <summary>How far on from a landing a way must lead when the floor does not end or open first.</summary>
    private const float WayOnLength = 120f;
    /// <summary>The time a runner that drops off a deck gets after landing before the first obstacle of its lane.</summary>
    public const float ReactAfterDrop = 0.5f;

    /// <summary>Where a runner thrown up by the pad comes down when it does nothing.</summary>
    public static float PadLanding(JumpPad p) => p.Z + Tuning.PadFlightTime * Tuning.SpeedAt(p.Z, p.Floor);

    public static void NoPadChains(GeneratedTrack t, List<string> faults)
    {
        var pads = t.Pads.ToList();
        foreach (var q in pads)
        {
            var land = q.Z + Tuning.PadLandingClear(Tuning.SpeedAt(q.Z, q.Floor));
            foreach (var p in pads)
                if (p.Floor == q.Floor + 1 && p.Lane == q.Lane && p.Z > q.Z - 2f && p.Z < land)
                    faults.Add($"pad at {p.Z:0.0} of floor {p.Floor} lane {p.Lane} in the landing of the pad at {q.Z:0.0}");
        }
    }

    public static void WayOnFromPadLandings(GeneratedTrack t, List<string> faults)
    {
        var map = t.Floors();
        var grid = new Grid(t, map);
        foreach (var p in t.Pads)
        {
            var z = PadLanding(p);
            if (z > t.Sections[^1].Z1 - WayOnLength - 40f) continue;
            if (!grid.WayOn(p.Floor + 1, p.Lane, z, out var stuck))
                faults.Add($"pad at {p.Z:0.0} of floor {p.Floor} lands in lane {p.Lane} at {z:0.0} with no way on (stuck at {stuck:0.0})");
        }
    }

    /// <summary>Every drop off a deck's end or into a long hole of a reachable floor, with where it lands.</summary>
    public static IEnumerable<(int Floor, int Lane, float Edge, bool DeckEnd, int Below, float Landing)> Drops(GeneratedTrack t, FloorMap map)
    {
        var length = t.Sections[^1].Z1 - WayOnLength - 40f;
        for (var floor = 1; floor <= map.TopFloor; floor++)
        {
            for (var lane = 0; lane < t.Generator.Lanes.Count; lane++)
            {
                foreach (var (a, b) in map.Missing(floor, lane))
                {
                    if (a > length) continue;
                    var deckEnd = !map.Exists(floor, a + Row);
                    // Short gaps are jumped; a runner steps into a long hole or runs off a deck.
                    if (!deckEnd && b - a <= 5f) continue;
                    var (low, high) = t.Reachable(a);
                    if (floor < low || floor > high) continue;
                    var speed = Tuning.SpeedAt(a, floor);
                    for (var below = floor - 1; below >= 0; below--)
                    {
                        var landing = a + MathF.Sqrt(2f * Tuning.FloorHeight * (floor - below) / Tuning.Gravity) * speed;
                        if (below == 0 || map.Covers(below, lane, landing, landing))
                        {
                            yield return (floor, lane, a, deckEnd, below, landing);
                            break;
                        }
                    }
                }
            }
        }
    }

    public static void WayOnFromDrops(GeneratedTrack t, List<string> faults)
    {
        var map = t.Floors();
        var grid = new Grid(t, map);
        foreach (var d in Drops(t, map))
            if (!grid.WayOn(d.Below, d.Lane, d.Landing, out var stuck))
                faults.Add($"drop from floor {d.Floor} lane {d.Lane} at {d.Edge:0.0} lands on floor {d.Below} at {d.Landing:0.0} with no way on (stuck at {stuck:0.0})");
    }

    /// <summary>
    /// A runner that walks off a deck's end and does nothing falls clear of everything in its lane and lands
    /// with time to react before the next obstacle.
    /// </summary>
    public static void RoomAfterDeckEnds(GeneratedTrack t, List<string> faults)
    {
        var map = t.Floors();
        var obstacles = t.Obstacles.Where(o => !o.Destroyed).ToList();
        foreach (var d in Drops(t, map))
        {
            if (!d.DeckEnd) continue;
            var speed = Tuning.SpeedAt(d.Edge, d.Floor);
            var clearTo = d.Landing + ReactAfterDrop * speed;
            foreach (var o in obstacles)
            {
                if (o.Lane != d.Lane || o.Floor < d.Below || o.Floor >= d.Floor) continue;
                var (o0, o1) = GeneratedTrack.Extent(o);
                if (o0 >= clearTo || o1 <= d.Edge) continue;
                if (o.Floor == d.Below)
                {
                    faults.Add($"drop from floor {d.Floor} lane {d.Lane} at {d.Edge:0.0} lands at {d.Landing:0.0} on floor {d.Below}, {o.Kind} at [{o0:0.0}, {o1:0.0}] {(o0 - d.Landing) / speed:0.00} s on");
                    continue;
                }
                // A floor passed through on the way down: its obstacle is hit when it stands above the falling feet.
                var zc = Math.Clamp(d.Edge, o0, o1);
                var dt = (zc - d.Edge) / speed;
                var feet = Tuning.FloorY(d.Floor) - 0.5f * Tuning.Gravity * dt * dt;
                if (feet < o.Top)
                    faults.Add($"drop from floor {d.Floor} lane {d.Lane} at {d.Edge:0.0} hits {o.Kind} of floor {o.Floor} at [{o0:0.0}, {o1:0.0}] in mid-fall");
            }
        }
    }

    /// <summary>
    /// The floors of a track as lanes that are open, closed by a wall, pillar, column or vehicle, or missing,
    /// searched on from one cell with lane changes of 0.3 s, as the generator's own passability test does.
    /// </summary>
    private sealed class Grid(GeneratedTrack t, FloorMap map)
    {
        private readonly List<(int Floor, int Lane, float Z0, float Z1)> _closers =
            [.. t.Obstacles.Where(o => o.ClosesLane && !o.Destroyed).Select(o =>
            {
                var (a, b) = GeneratedTrack.Extent(o);
                return (o.Floor, o.Lane, a, b);
            })];

        private bool Closed(int floor, int lane, float z)
        {
            foreach (var c in _closers)
                if (c.Floor == floor && c.Lane == lane && c.Z0 <= z && z <= c.Z1) return true;
            return false;
        }

        /// <summary>
        /// From lane at z on the floor, the runner can go on for WayOnLength, or reach a point where its lane opens
        /// under it or its floor ends (it drops on, which the fall checks look after).
        /// </summary>
        public bool WayOn(int floor, int startLane, float z0, out float stuck)
        {
            var lanes = t.Generator.Lanes.Count;
            var rows = (int)(WayOnLength / Row);
            var n = Math.Max(1, (int)MathF.Ceiling(2f * 0.3f * Tuning.SpeedAt(z0, floor)));
            // As the generator plans a way on: the lane left stays open over the first half of the change.
            var firstHalf = n / 2;
            var state = new int[rows + 1, lanes]; // 1 open, 2 closed, 3 missing
            for (var i = 0; i <= rows; i++)
            {
                var z = z0 + i * Row;
                for (var l = 0; l < lanes; l++)
                    state[i, l] = floor > 0 && !map.Covers(floor, l, z, z) ? 3 : Closed(floor, l, z) ? 2 : 1;
            }
            stuck = z0;
            if (state[0, startLane] != 1) return state[0, startLane] == 3;
            var reach = new bool[rows + 1, lanes];
            reach[0, startLane] = true;
            var lastReached = 0;
            for (var i = 1; i <= rows; i++)
            {
                var any = false;
                for (var l = 0; l < lanes; l++)
                {
                    var ok = reach[i - 1, l];
                    for (var k = l - 1; !ok && k <= l + 1; k += 2)
                    {
                        if (k < 0 || k >= lanes || i < n || !reach[i - n, k]) continue;
                        var clear = true;
                        for (var r = i - n; r <= i && clear; r++) clear = state[r, l] != 2;
                        for (var r = i - n; r < i - n + firstHalf && clear; r++) clear = state[r, k] != 2;
                        ok = clear;
                    }
                    if (!ok) continue;
                    if (state[i, l] == 3) return true;
                    if (state[i, l] == 2) continue;
                    reach[i, l] = true;
                    any = true;
                }
                // A runner in the middle of a lane change is in no lane's cell for up to n rows.
                if (any) lastReached = i;
                else if (i - lastReached > n)
                {
                    stuck = z0 + lastReached * Row;
                    return false;
                }
            }
            return true;
        }
    }
}
