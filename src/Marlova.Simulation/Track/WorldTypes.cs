using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track;

// The plain records of the track. The generator creates them, the world holds and queries them, the motor
// tests the runner against them and the world view builds meshes from them. Lanes count from 0 on the left;
// every z is an absolute world z.

public enum ObstacleKind { Barrier = 0, Overhead = 1, Wall = 2, Flatcar = 3, Terrace = 4, Pillar = 5, Hurdle = 6, Column = 7 }

/// <summary>Which mesh variant to draw; a moving obstacle with any look but Triporteur is a tram.</summary>
public enum ObstacleLook
{
    Auto = 0, Stump = 1, FallenColumn = 2, Cracked = 3, Fractured = 4, Broken = 5, LeaningShaft = 6, Triporteur = 7,
}

public enum PickupKind { Coin = 0, Magnet = 1, Shield = 2, SuperJump = 3, Multiplier = 4, Gem = 5 }

public enum Zone { Marble = 0, Gardens = 1, Harbor = 2 }

/// <summary>The town's districts follow one another every 20 sections, in a loop of three.</summary>
public static class Zones
{
    public const int SectionsPerZone = 20;

    /// <summary>The zone of a section; the lead-in before the start belongs to the first one.</summary>
    public static Zone AtSection(int sectionIndex) => (Zone)(Math.Max(sectionIndex, 0) / SectionsPerZone % 3);

    public static Zone At(float z) => AtSection((int)MathF.Floor(z / Tuning.SectionLength));
}

/// <summary>A lane-wide piece of floor; its top is at FloorY(Floor) and it is SlabThickness thick.</summary>
public sealed class Slab
{
    public int Lane;
    public int Floor;
    public float Z0, Z1;
    /// <summary>The start is an exposed front edge of its floor (drawn with a lip).</summary>
    public bool EdgeStart;
    /// <summary>The end is an exposed back edge of its floor.</summary>
    public bool EdgeEnd;
}

/// <summary>A sloped stretch in one lane: a floor ramp, steps, a ramp onto a train roof, or a plank between roofs.</summary>
public sealed class Ramp
{
    /// <summary>How thick a plank bridge between two train roofs is.</summary>
    public const float PlankThickness = 0.16f;

    public int Lane;
    public int Floor;
    public float Z0, Z1;
    /// <summary>Height gained from Z0 to Z1 (negative for a descent); a whole floor unless told otherwise.</summary>
    public float Rise = Tuning.FloorHeight;
    /// <summary>Height above FloorY(Floor) at Z0: 0 for ordinary ramps, the roof height for planks.</summary>
    public float Start;
    public bool Plank;

    /// <summary>The surface height at z; flat at the start height before Z0 and at the end height after Z1.</summary>
    public float HeightAt(float z)
    {
        var len = Z1 - Z0;
        var t = len > 0f ? Math.Clamp((z - Z0) / len, 0f, 1f) : (z >= Z1 ? 1f : 0f);
        return Tuning.FloorY(Floor) + Start + t * Rise;
    }

    /// <summary>Climbs a whole floor.</summary>
    public bool ToNextFloor => Rise >= 7.99f;

    /// <summary>Steps or a plank rather than a ramp.</summary>
    public bool IsSteps => MathF.Abs(Rise) < 1.5f;
}

/// <summary>A trampoline in one lane that throws the runner up to the floor above.</summary>
public sealed class JumpPad
{
    public int Lane;
    public int Floor;
    public float Z;
}

public sealed class Obstacle
{
    public int Lane;
    public int Floor;
    /// <summary>Current extent along z; recomputed continuously for a moving obstacle.</summary>
    public float Z0, Z1;
    public ObstacleKind Kind;
    /// <summary>Broken by a shield: ignored by every query and collision from then on.</summary>
    public bool Destroyed;
    public ObstacleLook Look;
    /// <summary>−1 or +1: the track edge where a fallen column's base lies, or the side a broken column points to.</summary>
    public int LookSide;
    /// <summary>The last piece of a fallen column, the one that carries its head.</summary>
    public bool LookEnd;
    /// <summary>The piece's place within a fallen column, 0 at the track's edge.</summary>
    public int LookIndex;
    /// <summary>Height of a Column above its floor.</summary>
    public float Height = Tuning.StandingColumnTop;
    /// <summary>An oncoming vehicle.</summary>
    public bool Moving;
    /// <summary>For a moving obstacle: where its front meets the runner.</summary>
    public float MeetZ;
    /// <summary>For a moving obstacle: its length along z.</summary>
    public float Length;

    /// <summary>Underside above the world's origin.</summary>
    public float Bottom => Tuning.FloorY(Floor) + BottomOf(Kind);

    /// <summary>Upper surface above the world's origin.</summary>
    public float Top => Tuning.FloorY(Floor) + TopOf(Kind, Height);

    /// <summary>Its top is a surface to stand on.</summary>
    public bool Walkable => IsWalkable(Kind);

    /// <summary>It stops a change of lane into it.</summary>
    public bool BlocksSideways => IsBlockingSideways(Kind);

    /// <summary>It closes the whole lane for the generator's passability planning.</summary>
    public bool ClosesLane => IsLaneClosing(Kind);

    /// <summary>
    /// Places an oncoming vehicle for a runner at playerZ: it approaches at OncomingRatio of the runner's
    /// progress, meets the runner at MeetZ, and keeps moving backwards past it afterwards.
    /// </summary>
    /// <summary>
    /// Writes this obstacle into another record as it stands at its meeting point (what a vehicle's mesh is built
    /// from; the view then slides it along), so that builders never see where the vehicle happens to be.
    /// </summary>
    public Obstacle CopyAtMeeting(Obstacle into)
    {
        into.Lane = Lane;
        into.Floor = Floor;
        into.Kind = Kind;
        into.Look = Look;
        into.LookSide = LookSide;
        into.LookEnd = LookEnd;
        into.LookIndex = LookIndex;
        into.Height = Height;
        into.Destroyed = false;
        into.Moving = Moving;
        into.MeetZ = MeetZ;
        into.Length = Length;
        into.Z0 = MeetZ;
        into.Z1 = MeetZ + Length;
        return into;
    }

    public void UpdatePosition(float playerZ)
    {
        Z0 = MeetZ + (MeetZ - playerZ) * Tuning.OncomingRatio;
        Z1 = Z0 + Length;
    }

    public static float BottomOf(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Overhead => Tuning.OverheadBottom,
        ObstacleKind.Hurdle => Tuning.HurdleBottom,
        _ => 0f,
    };

    /// <summary>Height of a kind's top above its floor; a column's is its own height.</summary>
    public static float TopOf(ObstacleKind kind, float columnHeight = Tuning.StandingColumnTop) => kind switch
    {
        ObstacleKind.Barrier => Tuning.BarrierTop,
        ObstacleKind.Overhead => Tuning.OverheadTop,
        ObstacleKind.Wall => Tuning.WallTop,
        ObstacleKind.Flatcar => Tuning.FlatcarTop,
        ObstacleKind.Terrace => Tuning.TerraceTop,
        ObstacleKind.Pillar => Tuning.FloorHeight - Tuning.SlabThickness,
        ObstacleKind.Hurdle => Tuning.HurdleTop,
        ObstacleKind.Column => columnHeight,
        _ => 0f,
    };

    public static bool IsWalkable(ObstacleKind kind) =>
        kind is ObstacleKind.Wall or ObstacleKind.Flatcar or ObstacleKind.Terrace;

    public static bool IsBlockingSideways(ObstacleKind kind) =>
        kind is ObstacleKind.Wall or ObstacleKind.Flatcar or ObstacleKind.Terrace or ObstacleKind.Pillar or ObstacleKind.Column;

    public static bool IsLaneClosing(ObstacleKind kind) =>
        kind is ObstacleKind.Wall or ObstacleKind.Pillar or ObstacleKind.Column;
}

public sealed class Pickup
{
    public int Lane;
    public float Z;
    /// <summary>Absolute height of its centre.</summary>
    public float Y;
    public PickupKind Kind;
    /// <summary>Collected: skipped by the queries and not drawn.</summary>
    public bool Taken;
}

/// <summary>One 36-unit stretch of the track with everything on it, on every floor.</summary>
public sealed class Section
{
    public int Index;
    public float Z0, Z1;
    public readonly List<Slab> Slabs = [];
    /// <summary>Ramps, steps and planks keyed to this section; they may reach past its end.</summary>
    public readonly List<Ramp> Ramps = [];
    public readonly List<JumpPad> Pads = [];
    public readonly List<Obstacle> Obstacles = [];
    public readonly List<Pickup> Pickups = [];
    /// <summary>The highest floor of any slab here (0 with ground slabs only).</summary>
    public int TopFloor;
    /// <summary>Grows whenever an obstacle here is destroyed, so that the view knows to rebuild the meshes.</summary>
    public int Version;
    /// <summary>The pool that made it and takes it back when the world lets go of it; null for a section made by hand.</summary>
    internal RecordPool? Pool;

    public Section() { }

    public Section(int index)
    {
        Index = index;
        Z0 = index * Tuning.SectionLength;
        Z1 = (index + 1) * Tuning.SectionLength;
    }

    // One result list per thread, reused by every call: the view asks for the sides of every slab while
    // building meshes and must not allocate for it.
    [ThreadStatic] private static List<(float From, float To)>? _openSides;

    /// <summary>
    /// The stretches along slab sl where the neighbouring lane sl.Lane + dir (−1 left, +1 right) has no slab
    /// of s on the same floor (or past the edge of a track of those lanes), where a railing or an edge belongs. The list is shared and overwritten by the
    /// next call on the same thread; use it before calling again.
    /// </summary>
    public static List<(float From, float To)> OpenSides(Section s, Slab sl, int dir, LaneLayout lanes)
    {
        var result = _openSides ??= new List<(float, float)>(8);
        result.Clear();
        var n = sl.Lane + dir;
        if (!lanes.Has(n))
        {
            result.Add((sl.Z0, sl.Z1));
            return result;
        }

        var slabs = s.Slabs;
        var b = sl.Z0;
        while (b < sl.Z1 - 0.01f)
        {
            var c = sl.Z1;
            var reach = float.NegativeInfinity;
            var covered = false;
            for (var i = 0; i < slabs.Count; i++)
            {
                var t = slabs[i];
                if (t.Floor != sl.Floor || t.Lane != n) continue;
                if (t.Z0 <= b + 0.01f && t.Z1 > b)
                {
                    covered = true;
                    if (t.Z1 > reach) reach = t.Z1;
                }
                else if (t.Z0 > b && t.Z0 < c)
                {
                    c = t.Z0;
                }
            }

            if (covered)
            {
                b = reach;
            }
            else
            {
                var end = Math.Min(c, sl.Z1);
                result.Add((b, end));
                b = end;
            }
        }
        return result;
    }
}

/// <summary>
/// A read-only view of a list that per-frame code can walk with foreach without allocating (its enumerator is
/// the list's own struct), while still serving as an IReadOnlyList where one is asked for.
/// </summary>
public readonly struct ReadOnlyListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ReadOnlyListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
