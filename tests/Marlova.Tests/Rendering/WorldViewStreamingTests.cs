using Engine.Rendering;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

[Collection("Engine")]
public sealed class WorldViewStreamingTests
{
    [Fact]
    public void ALongRunReusesTheSameChunksAndMeshes()
    {
        using var fx = new WorldViewFixture();
        fx.World.Reset(20261222, false);
        // Compared by reference, so two chunks with equal geometry still count as two meshes, and
        // a chunk that swapped its mesh on reuse would push the count past CreatedCount.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var peak = 0;
        int createdAtHalf = -1, usesAtHalf = 0;
        var mostInOneSync = 0;
        for (var z = 0f; z < 12000f; z += 3f)
        {
            // The runner climbs and comes back down now and then, as it would after pads and gaps.
            var floor = (int)(z / 900f) % 4;
            fx.World.Stream(z, floor, Run.KeepBehind(z));
            var uses = fx.View.Acquisitions;
            fx.View.Sync(floor);
            mostInOneSync = Math.Max(mostInOneSync, fx.View.Acquisitions - uses);
            fx.View.UpdateMovers(z);
            peak = Math.Max(peak, fx.View.ChunksInUse);
            // Taken once, on the first step at or past 6000; the -1 marks it as not yet taken.
            if (z >= 6000f && createdAtHalf < 0) (createdAtHalf, usesAtHalf) = (fx.View.CreatedCount, fx.View.Acquisitions);
            foreach (var c in fx.View.Owner.Children)
                meshes.Add(c.GetComponent<MeshRenderer>()!.Mesh!);
        }

        // A chunk is created only when the pool is empty: never more than the busiest moment needed (a Sync builds
        // what came into view before it pools what left).
        Assert.InRange(fx.View.CreatedCount, peak, peak + mostInOneSync);
        Assert.Equal(fx.View.CreatedCount, fx.View.Owner.Children.Count);
        Assert.Equal(fx.View.CreatedCount, meshes.Count);
        // Over the second half the chunks are all but entirely reused: a new one only for a busier stretch.
        var usedLater = fx.View.Acquisitions - usesAtHalf;
        // Whole-number division: 250 later uses allow 2 new chunks, and fewer than 100 allow none.
        Assert.True(fx.View.CreatedCount - createdAtHalf <= usedLater / 100, $"{fx.View.CreatedCount - createdAtHalf} new chunks for {usedLater} uses");
        Assert.True(fx.View.Acquisitions > 10 * fx.View.CreatedCount, $"{fx.View.Acquisitions} uses of {fx.View.CreatedCount} chunks");
        Assert.Equal(fx.View.CreatedCount, fx.View.ChunksInUse + fx.View.PooledCount);
    }

    [Fact]
    public void RebuildingAndDrawingAllocateNothingOnceWarm()
    {
        var sections = WorldViewFixture.Sections(0, 7, 0, 1, 2);
        foreach (var s in sections)
        {
            s.Obstacles.Add(new Obstacle { Lane = 0, Floor = 0, Z0 = s.Z0 + 4, Z1 = s.Z0 + 16, Kind = ObstacleKind.Wall });
            s.Obstacles.Add(new Obstacle { Lane = 2, Floor = 1, Z0 = s.Z0 + 9, Z1 = s.Z0 + 9.5f, Kind = ObstacleKind.Overhead });
            s.Ramps.Add(new Ramp { Lane = 1, Floor = 0, Z0 = s.Z0 + 10, Z1 = s.Z0 + 30 });
            s.Pads.Add(new JumpPad { Lane = 2, Floor = 2, Z = s.Z0 + 20 });
            for (var i = 0; i < 30; i++) s.Pickups.Add(new Pickup { Lane = i % 3, Z = s.Z0 + i, Y = 0.9f });
            s.Pickups.Add(new Pickup { Lane = 1, Z = s.Z0 + 5, Y = 1.2f, Kind = PickupKind.Multiplier });
        }
        using var fx = new WorldViewFixture(sections);
        fx.View.Sync(0);

        void Frame()
        {
            foreach (var s in sections) s.Version++;
            fx.View.Sync(0);
            fx.View.UpdateMovers(10f);
            fx.View.DrawPickups(10f, 0, 1.5f);
        }

        Frame();
        fx.Host.Step();
        Frame();
        fx.Host.Step();
        // The least of three frames: the runtime's own work on this thread (a method recompiled, under a loaded
        // machine) may fall in one of them, while a rebuild that allocates would show in every one.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var builds = fx.View.FloorBuilds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(builds + 7 * 3, fx.View.FloorBuilds);
        }
        Assert.Equal(0, least);
    }
}
