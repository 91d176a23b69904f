using System.Reflection;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.Tests.Track.Generator;

namespace Marlova.Tests.Track;

using World = Marlova.Simulation.Track.World;

public sealed class RecordPoolTests
{
    [Trait("Category", "Sweep")]
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void AWorldThatHandsItsRecordsOutAgainLaysTheTrackAFreshGeneratorLays(int laneCount)
    {
        var world = new World(101, false, new LaneLayout(laneCount));
        long handedOut = 0;
        // Two tracks one after the other, the second started while the first still fills the window.
        foreach (var seed in new[] { 101, 202 })
        {
            if (seed != 101) world.Reset(seed, false);
            // What each Stream call generated, with the runner's floor and place it was generated for.
            var batches = new List<(int Floor, float Z, List<string> Digests)>();
            var last = int.MinValue;
            for (var z = 0f; z < 9000f; z += 3f)
            {
                var floor = (int)(z / 900f) % 4;
                world.Stream(z, floor, z < 150f ? World.MenuBehindDistance : World.BehindDistance);
                var digests = new List<string>();
                foreach (var s in world.Sections)
                {
                    if (s.Index <= last) continue;
                    last = s.Index;
                    if (s.Index < 0) continue;
                    digests.Add(TrackDigestTests.Digest([s]));
                    handedOut += s.Slabs.Count + s.Ramps.Count + s.Pads.Count + s.Obstacles.Count + s.Pickups.Count;
                }
                if (digests.Count > 0) batches.Add((floor, z, digests));
            }

            var fresh = new LevelGenerator(seed, false, false, lanes: new LaneLayout(laneCount));
            var index = 0;
            foreach (var (floor, z, digests) in batches)
            {
                var made = new List<Section>();
                for (var i = 0; i < digests.Count; i++) made.Add(fresh.Generate(floor));
                // The world moves its oncoming vehicles to where they are for the runner at z.
                foreach (var s in made)
                    foreach (var o in s.Obstacles)
                        if (o.Moving) o.UpdatePosition(z);
                for (var i = 0; i < made.Count; i++, index++)
                    Assert.True(digests[i] == TrackDigestTests.Digest([made[i]]), $"seed {seed}, section {made[i].Index} differs");
            }
            Assert.True(index > 200);
        }
        // What the window, the sections waiting and the plan ahead hold at their busiest (about 5 % of 500 sections'
        // records); without handing records out again it would be every one.
        Assert.True(world.Records.Made < handedOut / 10, $"{world.Records.Made} records made for {handedOut} handed out");
    }

    [Fact]
    public void RunsThatEndBeforeTheWindowLetsGoOfAnythingDoNotPileUpTheirTracks()
    {
        var world = new World(1, false);
        world.Records.Reserve();
        var made = world.Records.Made;
        // Fifty runs left within 30 units: the window (the lead-in behind, the menu's keep-behind) drops nothing.
        for (var run = 0; run < 50; run++)
        {
            world.Reset(run, false);
            for (var z = 0f; z <= 30f; z += 10f) world.Stream(z, 0, World.MenuBehindDistance);
        }
        Assert.Equal(made, world.Records.Made);
    }

    [Fact]
    public void ASectionLetGoOfWaitsAndItsRecordsComeBackLikeNewOnes()
    {
        var pool = new RecordPool();
        var first = pool.Section(0);
        first.Slabs.Add(pool.Slab(1, 0, 0f, 36f, false, false));
        first.Ramps.Add(pool.Ramp(1, 0, 2f, 8f, Tuning.FloorHeight, 0f));
        first.Pads.Add(pool.Pad(2, 0, 20f));
        first.Obstacles.Add(pool.Obstacle(0, 0, 4f, 5f, ObstacleKind.Barrier));
        first.Pickups.Add(pool.Pickup(1, 9f, 0.9f, PickupKind.Coin));
        Scribble(first);
        foreach (var r in Records(first)) Scribble(r);

        pool.Release(first);
        // The views may still look at what left the window on their next frame: it waits for a few more to go.
        for (var i = 1; i <= RecordPool.QuarantineSections; i++)
        {
            var s = pool.Section(i);
            Assert.NotSame(first, s);
            pool.Release(s);
        }
        var again = pool.Section(50);
        Assert.Same(first, again);
        Assert.Equal((50, 1800f, 1836f, 0, 0), (again.Index, again.Z0, again.Z1, again.TopFloor, again.Version));
        Assert.Empty(Records(again));

        SameFields(new Slab { Lane = 2, Floor = 1, Z0 = 3f, Z1 = 9f, EdgeEnd = true }, pool.Slab(2, 1, 3f, 9f, false, true));
        SameFields(new Ramp { Lane = 0, Floor = 1, Z0 = 3f, Z1 = 9f, Plank = true, Rise = 0f, Start = Tuning.WallTop },
            pool.Ramp(0, 1, 3f, 9f, 0f, Tuning.WallTop, plank: true));
        SameFields(new JumpPad { Lane = 1, Floor = 2, Z = 7f }, pool.Pad(1, 2, 7f));
        SameFields(new Obstacle { Lane = 2, Floor = 1, Z0 = 3f, Z1 = 9f, Kind = ObstacleKind.Column },
            pool.Obstacle(2, 1, 3f, 9f, ObstacleKind.Column));
        SameFields(new Pickup { Lane = 2, Z = 3f, Y = 1.1f, Kind = PickupKind.Gem }, pool.Pickup(2, 3f, 1.1f, PickupKind.Gem));
    }

    [Fact]
    public void ARecordTheGeneratorTakesBackWaitsUntilTheTrackIsGeneratedPastIt()
    {
        var pool = new RecordPool();
        pool.Section(0);
        var o = pool.Obstacle(1, 0, 100f, 130f, ObstacleKind.Wall);
        pool.Discard(o);
        // It ends in section 3; the plan may name it until the track has been generated a few sections beyond.
        for (var index = 1; index < 7; index++)
        {
            pool.Section(index);
            Assert.NotSame(o, pool.Obstacle(0, 0, 0f, 1f, ObstacleKind.Barrier));
        }
        pool.Section(7);
        Assert.Same(o, pool.Obstacle(0, 0, 0f, 1f, ObstacleKind.Barrier));
    }

    private static IEnumerable<object> Records(Section s) =>
        s.Slabs.Cast<object>().Concat(s.Ramps).Concat(s.Pads).Concat(s.Obstacles).Concat(s.Pickups);

    // Writes something other than the default into every public field, as a record's last use may have.
    private static void Scribble(object r)
    {
        foreach (var f in r.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly) continue;
            var t = f.FieldType;
            object v = t == typeof(int) ? 7 : t == typeof(float) ? 3.25f : t == typeof(bool) ? true : t.IsEnum ? Enum.GetValues(t).GetValue(1)! : throw new InvalidOperationException(f.Name);
            f.SetValue(r, v);
        }
    }

    private static void SameFields<T>(T expected, T actual)
    {
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)), $"{typeof(T).Name}.{f.Name}: {f.GetValue(actual)}, a new one has {f.GetValue(expected)}");
    }
}
