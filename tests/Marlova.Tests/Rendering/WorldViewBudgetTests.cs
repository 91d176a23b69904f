using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

using World = Marlova.Simulation.Track.World;

[Collection("Engine")]
public sealed class WorldViewBudgetTests
{
    /// <summary>The runner's floor along the run: it climbs and comes back down, as after pads and gaps.</summary>
    private static int FloorAt(float z) => (int)(z / 900f) % 4;

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void AfterTheFirstMinuteStreamingAllocatesNothing(int laneCount)
    {
        using var fx = new WorldViewFixture(lanes: laneCount);
        fx.World.Reset(20261222, false);
        fx.View.Reserve(WorldView.RunChunks);
        fx.World.Records.Reserve();
        var stocked = fx.View.Buffers.Created;
        var chunks = fx.View.CreatedCount;
        var records = fx.World.Records.Made;
        var spread = 0;
        var offenders = new List<string>();
        // A runner at about 25 units a second, one frame at a time, for ten minutes.
        for (var z = 0f; z < 15000f; z += 0.42f)
        {
            var floor = FloorAt(z);
            var uses = fx.View.Acquisitions;
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            fx.World.Stream(z, floor, z < 150f ? World.MenuBehindDistance : World.BehindDistance);
            fx.View.UpdateMovers(z);
            fx.View.Sync(floor, WorldView.FrameVertexBudget);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first minute sizes the builders' own caches. A collection during the frame makes the thread's
            // count unreliable by up to its allocation quantum: such a frame is left out rather than misread.
            if (z > 1500f && bytes > 0 && GC.CollectionCount(0) == collections && offenders.Count < 10)
                offenders.Add($"{bytes} bytes at z {z:0} (uses {fx.View.Acquisitions - uses}, floors {fx.View.FloorChunkCount})");
            if (fx.View.Deferred > 0) spread++;
        }

        Assert.True(spread > 100, "busy sections were spread over frames");
        Assert.Equal(stocked, fx.View.Buffers.Created);
        Assert.Equal(chunks, fx.View.CreatedCount);
        Assert.Equal(records, fx.World.Records.Made);
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void NoStreamingFrameBuildsMoreThanTheBudget(int laneCount)
    {
        using var fx = new WorldViewFixture(lanes: laneCount);
        fx.World.Reset(20261222, false);
        // A new run builds its whole window at once; every frame after it streams within the budget, busy market
        // floors of 100 000 vertices and more included, one slab, ramp, pad, obstacle or stall at a time.
        fx.World.Stream(0f, 0, World.MenuBehindDistance);
        fx.View.Sync(0);
        var waited = 0;
        var generating = 0;
        var builtWhileGenerating = new List<string>();
        for (var z = 0f; z < 20000f; z += 0.42f)
        {
            var floor = FloorAt(z);
            var newest = fx.World.Sections[^1].Index;
            fx.World.Stream(z, floor, World.BehindDistance);
            fx.View.UpdateMovers(z);
            var built = fx.View.VerticesBuilt;
            fx.View.Sync(floor, WorldView.FrameVertexBudget);
            if (fx.View.Deferred > 0) waited++;
            // A frame that generated a section has spent its time: what came into range waits for the next frame.
            if (fx.World.Sections[^1].Index == newest) continue;
            generating++;
            if (fx.View.VerticesBuilt != built && builtWhileGenerating.Count < 10)
                builtWhileGenerating.Add($"{fx.View.VerticesBuilt - built} vertices at z {z:0}");
        }
        Assert.True(waited > 100, "busy floors were spread over frames");
        Assert.True(generating > 100, "sections were generated along the run");
        Assert.Empty(builtWhileGenerating);
        Assert.InRange(fx.View.MostBuiltInOneFrame, WorldView.FrameVertexBudget / 2, WorldView.FrameVertexBudget);
    }

    [Fact]
    public void WhatWaitsIsBuiltWithinAFewFramesAndMatchesABuildAtOnce()
    {
        using var fx = new WorldViewFixture();
        fx.World.Reset(7, false);
        fx.World.Stream(0f, 0, World.MenuBehindDistance);
        // Jumping up three floors brings a whole column of floors into range at once.
        var frames = 0;
        do
        {
            fx.View.Sync(3, WorldView.FrameVertexBudget);
            frames++;
        } while (fx.View.Deferred > 0 && frames < 100);
        Assert.InRange(frames, 2, 60);
        var spread = fx.View.FloorKeys.Order().ToList();
        var decor = fx.World.Sections.Select(s => fx.View.DecorChunk(s.Index) != null).ToList();

        using var at = new WorldViewFixture();
        at.World.Reset(7, false);
        at.World.Stream(0f, 0, World.MenuBehindDistance);
        at.View.Sync(3);
        Assert.Equal(0, at.View.Deferred);
        Assert.Equal(at.View.FloorKeys.Order().ToList(), spread);
        Assert.All(decor, Assert.True);
        foreach (var key in spread)
        {
            fx.View.TryGetFloorChunk(WorldView.KeySection(key), WorldView.KeyFloor(key), out var a);
            at.View.TryGetFloorChunk(WorldView.KeySection(key), WorldView.KeyFloor(key), out var b);
            Assert.Equal(b.Mesh.VertexCount, a.Mesh.VertexCount);
        }
    }
}
