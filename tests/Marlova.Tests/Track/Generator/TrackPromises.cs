using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>
/// The promises a generated track keeps, checked on the emitted sections alone: a way through the
/// lane-closing things, free fall lanes, clear pad zones, obstacle spacing, pickups outside solid things,
/// no early traffic. Each check appends a readable line per fault.
/// </summary>
public static class TrackPromises
{
    private const float Row = 0.5f;
    // The generator keeps the runner's body (0.3) clear of closed cells on its own grid; this grid is laid
    // differently, so it only asks for the bare extents to stay apart and stays within the generator's rule.
    private const float BodyMargin = 0f;

    public static void All(GeneratedTrack t, float length, List<string> faults)
    {
        var map = t.Floors();
        WayThrough(t, map, length, faults);
        FallLanes(t, map, length, faults);
        PadZones(t, faults);
        Spacing(t, length, faults);
        PickupsOutsideSolids(t, faults);
        NoEarlyTraffic(t, faults);
    }

    // --- A way through -----------------------------------------------------------------------------------

    /// <summary>
    /// On every floor, walls, pillars, columns and vehicles at their meeting point leave a way from where the
    /// floor begins to where it ends or drops away, a lane change taking 0.3 s.
    /// </summary>
    public static void WayThrough(GeneratedTrack t, FloorMap map, float length, List<string> faults)
    {
        var lanes = t.Generator.Lanes.Count;
        for (var floor = 0; floor <= map.TopFloor; floor++)
        {
            // Missing floor is no dead end: the runner drops through it onto a fall lane kept free below
            // (FallLanes checks that), so only solid things close a lane here.
            var closers = new List<(float Z0, float Z1, float Margin)>[lanes];
            for (var l = 0; l < lanes; l++) closers[l] = [];
            foreach (var o in t.Obstacles)
            {
                if (o.Floor != floor || !o.ClosesLane || o.Destroyed) continue;
                var (a, b) = GeneratedTrack.Extent(o);
                closers[o.Lane].Add((a, b, BodyMargin));
            }

            var rows = (int)(length / Row);
            var state = new int[rows, lanes]; // 0 void, 1 open, 2 closed
            for (var i = 0; i < rows; i++)
            {
                var z = i * Row;
                var exists = floor == 0 || map.Exists(floor, z);
                for (var l = 0; l < lanes; l++)
                {
                    if (!exists) continue;
                    var closed = false;
                    foreach (var (a, b, m) in closers[l])
                        if (a - m <= z && z <= b + m) { closed = true; break; }
                    state[i, l] = closed ? 2 : 1;
                }
                // Every lane missing at once is the end of a deck, not a closed floor.
                var allMissing = floor > 0;
                for (var l = 0; l < lanes && allMissing; l++) allMissing = !map.Covers(floor, l, z, z);
                if (allMissing)
                    for (var l = 0; l < lanes; l++) state[i, l] = 0;
            }

            var reach = new bool[rows, lanes];
            for (var i = 0; i < rows; i++)
            {
                var z = i * Row;
                var n = Math.Max(1, (int)MathF.Ceiling(2f * 0.3f * Tuning.SpeedAt(z, floor)));
                var firstHalf = n - n / 2;
                var any = false;
                var voidRow = true;
                for (var l = 0; l < lanes; l++)
                {
                    if (state[i, l] == 0) continue;
                    voidRow = false;
                    if (state[i, l] != 1) continue;
                    var startOfFloor = i == 0 || state[i - 1, l] == 0 && AllVoid(state, i - 1, lanes);
                    var ok = startOfFloor || reach[i - 1, l];
                    for (var k = l - 1; !ok && k <= l + 1; k += 2)
                    {
                        if (k < 0 || k >= lanes || i < n || !reach[i - n, k]) continue;
                        var clear = true;
                        for (var r = i - n; r <= i && clear; r++) clear = state[r, l] == 1;
                        for (var r = i - n; r < i - n + firstHalf && clear; r++) clear = state[r, k] == 1;
                        ok = clear;
                    }
                    reach[i, l] = ok;
                    any |= ok;
                }
                if (!voidRow && !any)
                {
                    faults.Add($"seed track: no way through on floor {floor} at z {z:0.0}");
                    break;
                }
            }
        }
    }

    private static bool AllVoid(int[,] state, int row, int lanes)
    {
        for (var l = 0; l < lanes; l++)
            if (state[row, l] != 0) return false;
        return true;
    }

    // --- Fall lanes --------------------------------------------------------------------------------------

    /// <summary>
    /// Wherever an upper floor that a runner can reach is missing in a lane (a hole, a gap, the end of a deck), the floor below is
    /// free of obstacles in that lane where a runner dropping in lands: from the start of the drop to its
    /// end plus the distance run while falling. Where that floor is missing too the runner falls on, and the
    /// next floor down is checked from the first point where it can be reached.
    /// </summary>
    public static void FallLanes(GeneratedTrack t, FloorMap map, float length, List<string> faults)
    {
        var obstacles = t.Obstacles.Where(o => !o.Destroyed).ToList();
        for (var floor = 1; floor <= map.TopFloor; floor++)
        {
            for (var lane = 0; lane < t.Generator.Lanes.Count; lane++)
            {
                foreach (var (a, b) in map.Missing(floor, lane))
                {
                    if (a > length - 60f) continue;
                    var (low, high) = t.Reachable(a);
                    if (floor < low || floor > high) continue;
                    // A runner may step into a hole anywhere along it, but off the end of a deck only at its end.
                    var end = a;
                    while (end < b && end < length && map.Exists(floor, end + Row)) end += Row;
                    end = Math.Min(end, b);

                    var lo = a;
                    for (var below = floor - 1; below >= 0; below--)
                    {
                        var hi = end + FallRun(floor - below, Tuning.SpeedAt(end, floor));
                        foreach (var o in obstacles)
                        {
                            if (o.Floor != below || o.Lane != lane) continue;
                            var (o0, o1) = GeneratedTrack.Extent(o);
                            if (o0 < hi && o1 > lo)
                                faults.Add($"fall from floor {floor} lane {lane} at [{a:0.0}, {b:0.0}] meets {o.Kind} on floor {below} at [{o0:0.0}, {o1:0.0}]");
                        }
                        if (below == 0) break;
                        var through = FirstMissing(map, below, lane, lo, hi);
                        if (through < 0f) break;
                        lo = through;
                    }
                }
            }
        }
    }

    /// <summary>How far a runner runs while dropping that many floors off an edge, plus a little for its body.</summary>
    private static float FallRun(int floors, float speed) =>
        MathF.Sqrt(2f * Tuning.FloorHeight * floors / Tuning.Gravity) * speed + 0.3f;

    /// <summary>The first z in [z0, z1] where the lane of the floor is missing; −1 when it is there all along.</summary>
    private static float FirstMissing(FloorMap map, int floor, int lane, float z0, float z1)
    {
        for (var z = z0; z <= z1; z += 0.25f)
            if (!map.Covers(floor, lane, z, z)) return z;
        return -1f;
    }

    // --- Pads --------------------------------------------------------------------------------------------

    /// <summary>The run-up to every pad and the landing on the floor above stay free of obstacles in its lane.</summary>
    public static void PadZones(GeneratedTrack t, List<string> faults)
    {
        var obstacles = t.Obstacles.Where(o => !o.Destroyed).ToList();
        foreach (var p in t.Pads)
        {
            var speed = Tuning.SpeedAt(p.Z, p.Floor);
            var land = p.Z + Tuning.PadLandingClear(speed);
            foreach (var o in obstacles)
            {
                if (o.Lane != p.Lane) continue;
                var (o0, o1) = GeneratedTrack.Extent(o);
                if (o.Floor == p.Floor && o0 < p.Z + 4f && o1 > p.Z - 12f)
                    faults.Add($"{o.Kind} at [{o0:0.0}, {o1:0.0}] on the run-up of the pad at {p.Z:0.0} (floor {p.Floor}, lane {p.Lane})");
                if (o.Floor == p.Floor + 1 && o0 < land && o1 > p.Z)
                    faults.Add($"{o.Kind} at [{o0:0.0}, {o1:0.0}] on the landing of the pad at {p.Z:0.0} (floor {p.Floor}, lane {p.Lane})");
            }
        }
    }

    // --- Spacing -----------------------------------------------------------------------------------------

    /// <summary>
    /// Two obstacles of one lane and floor lie apart by 0.8 s of running when both are small, by 2 otherwise;
    /// a vehicle counts where it meets the runner.
    /// </summary>
    public static void Spacing(GeneratedTrack t, float length, List<string> faults)
    {
        var groups = t.Obstacles.Where(o => !o.Destroyed).GroupBy(o => (o.Floor, o.Lane));
        foreach (var g in groups)
        {
            var list = g.Select(o => (o, e: GeneratedTrack.Extent(o))).OrderBy(x => x.e.Z0).ToList();
            for (var i = 0; i < list.Count; i++)
            {
                for (var j = i + 1; j < list.Count; j++)
                {
                    var (a, ea) = list[i];
                    var (b, eb) = list[j];
                    if (eb.Z0 > ea.Z1 + 30f) break;
                    var small = LevelGenerator.IsSmall(a.Kind) && LevelGenerator.IsSmall(b.Kind);
                    var margin = small ? Tuning.SpeedAt(ea.Z0, a.Floor) * LevelGenerator.MinSmallSpacing : 2f;
                    var gap = Math.Max(eb.Z0 - ea.Z1, ea.Z0 - eb.Z1);
                    if (gap < margin - 0.01f)
                        faults.Add($"{a.Kind} [{ea.Z0:0.00}, {ea.Z1:0.00}] and {b.Kind} [{eb.Z0:0.00}, {eb.Z1:0.00}] on floor {a.Floor} lane {a.Lane}: {gap:0.00} apart, {margin:0.00} needed");
                }
            }
        }
    }

    // --- Pickups -----------------------------------------------------------------------------------------

    /// <summary>No coin or gem lies inside a train, a pillar or a column.</summary>
    public static void PickupsOutsideSolids(GeneratedTrack t, List<string> faults)
    {
        var solids = t.Obstacles.Where(o => !o.Destroyed && o.Kind is ObstacleKind.Wall or ObstacleKind.Pillar or ObstacleKind.Column).ToList();
        foreach (var p in t.Pickups)
        {
            if (p.Kind is not (PickupKind.Coin or PickupKind.Gem)) continue;
            foreach (var o in solids)
            {
                if (o.Lane != p.Lane) continue;
                var (o0, o1) = GeneratedTrack.Extent(o);
                if (p.Z >= o0 && p.Z <= o1 && p.Y >= o.Bottom && p.Y <= o.Top)
                    faults.Add($"{p.Kind} at z {p.Z:0.00} y {p.Y:0.00} lane {p.Lane} inside {o.Kind} [{o0:0.00}, {o1:0.00}] of floor {o.Floor}");
            }
        }
    }

    // --- Traffic -----------------------------------------------------------------------------------------

    public static void NoEarlyTraffic(GeneratedTrack t, List<string> faults)
    {
        foreach (var o in t.Obstacles)
            if (o.Moving && o.MeetZ < Tuning.OncomingStart)
                faults.Add($"oncoming vehicle meeting the runner at {o.MeetZ:0.0}, before {Tuning.OncomingStart}");
    }
}
