/*
 * Checks which chunks WorldView builds, keeps, hides and pools as the runner changes floor,
 * obstacles are destroyed and vehicles approach. Apart from the key packing test, each test makes
 * sections, hands them to its own WorldViewFixture, calls Sync and reads chunks and counters back.
 * Changes made through the fixture's world reach the floor chunks at the next Sync, while
 * UpdateMovers places or hides vehicles in between. The counters run on within a test, so builds
 * are compared with a value saved before the step.
 */
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class WorldViewTests
{
    /// <summary>
    /// Goes one floor past the highest expected one, 8, so the upper cut comes from the view and
    /// not from a lack of slabs.
    /// </summary>
    private static readonly int[] AllFloors = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>
    /// The range runs from two floors below the runner to three above, cut off at the ground: floor
    /// 5 gives 3 to 8, floor 1 gives 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 0, 4)]
    [InlineData(5, 3, 8)]
    public void FloorsAroundTheRunnersFloorAreDrawn(int runnerFloor, int lo, int hi)
    {
        using var fx = new WorldViewFixture(WorldViewFixture.Sections(0, 3, AllFloors));
        fx.View.Sync(runnerFloor);
        for (var s = 0; s < 3; s++)
            Assert.Equal(Enumerable.Range(lo, hi - lo + 1), fx.DrawnFloors(s));
        // Decor is counted once per section, however many floors are drawn.
        Assert.Equal(3, fx.View.DecorChunkCount);
        var chunk = fx.View.TryGetFloorChunk(1, lo, out var c) ? c : null;
        Assert.NotNull(chunk);
        Assert.Equal($"Floor{lo}", chunk.Go.Name);
        Assert.Same(fx.View.Owner, chunk.Go.Parent);
    }

    [Fact]
    public void ClimbingReleasesTheFloorsBelowAndBuildsTheFloorsAbove()
    {
        var sections = WorldViewFixture.Sections(0, 2, [0, 1, 2, 3, 4, 5, 7]);
        using var fx = new WorldViewFixture(sections);
        fx.View.Sync(0);
        Assert.Equal([0, 1, 2, 3], fx.DrawnFloors(0));
        var floor2 = fx.View.TryGetFloorChunk(0, 2, out var c2) ? c2 : null;
        var builds = fx.View.FloorBuilds;

        // The range moves to 2 to 7. In both sections floors 0 and 1 leave, which pools four
        // chunks, and 4, 5 and 7 enter, which makes six builds. Four chunks are still pooled
        // afterwards, so the six new ones did not draw on those released in the same Sync.
        fx.View.Sync(4);
        // Floor 6 has no slabs: it gets no chunk.
        Assert.Equal([2, 3, 4, 5, 7], fx.DrawnFloors(0));
        Assert.Equal(builds + 2 * 3, fx.View.FloorBuilds);
        // Floors that stayed in range were not rebuilt and kept their chunk.
        Assert.True(fx.View.TryGetFloorChunk(0, 2, out var again));
        Assert.Same(floor2, again);
        // The released chunks went back to the pool and were reused for the new floors.
        Assert.Equal(4, fx.View.PooledCount);
        // The 16 chunks ever created are 8 floors and 2 decors from the first Sync plus 6 floors
        // from the second; this one creates none.
        fx.View.Sync(0);
        Assert.Equal([0, 1, 2, 3], fx.DrawnFloors(1));
        // Going back down reuses the four pooled chunks and pools the six upper ones.
        Assert.Equal(16, fx.View.CreatedCount);
        Assert.Equal(6, fx.View.PooledCount);
    }

    [Fact]
    public void ADestroyedObstacleRebuildsItsSectionOnceAndLeavesTheDecor()
    {
        var sections = WorldViewFixture.Sections(0, 3, 0, 1);
        var wall = new Obstacle { Lane = 1, Floor = 0, Z0 = 40, Z1 = 52, Kind = ObstacleKind.Wall };
        var bar = new Obstacle { Lane = 0, Floor = 1, Z0 = 45, Z1 = 45.5f, Kind = ObstacleKind.Barrier };
        sections[1].Obstacles.Add(wall);
        sections[1].Obstacles.Add(bar);
        using var fx = new WorldViewFixture(sections);
        fx.View.Sync(0);
        fx.View.TryGetFloorChunk(1, 0, out var ground);
        // Saved as a number because the rebuild refills this same chunk, so its old vertex count
        // cannot be read later.
        var before = ground.Mesh.VertexCount;
        var decor = fx.View.DecorChunk(1)!;
        var decorVersion = decor.Mesh.Version;
        int floors = fx.View.FloorBuilds, decors = fx.View.DecorBuilds;

        fx.World.DestroyObstacle(wall);
        fx.View.Sync(0);
        // The second Sync finds the section's version already matched by its chunks and must build
        // nothing.
        fx.View.Sync(0);

        // Both drawn floors of section 1 are rebuilt, once; nothing else is.
        Assert.Equal(floors + 2, fx.View.FloorBuilds);
        Assert.Equal(decors, fx.View.DecorBuilds);
        Assert.Equal(decorVersion, decor.Mesh.Version);
        Assert.Same(ground, fx.View.TryGetFloorChunk(1, 0, out var same) ? same : null);
        Assert.True(ground.Mesh.VertexCount < before);
        Assert.Equal(sections[1].Version, ground.Version);
        // The train car stood 3.2 high on the ground: nothing reaches that height any more.
        Assert.DoesNotContain(ground.Mesh.Positions.ToArray(), p => p.Y > 3f && p.Y < 7f);
    }

    [Fact]
    public void OncomingVehiclesShowWithin200AndGoWhenDestroyed()
    {
        var sections = WorldViewFixture.Sections(12, 3, 0);
        // The expected positions follow from the meeting point: the vehicle is 0.55 units beyond
        // it for each unit the runner still has to go, so 500 + 200 * 0.55 = 610 from 300, and 555
        // from 400.
        var train = new Obstacle { Lane = 1, Floor = 0, Kind = ObstacleKind.Wall, Moving = true, MeetZ = 500, Length = 12 };
        sections[1].Obstacles.Add(train);
        using var fx = new WorldViewFixture(sections);
        fx.World.UpdateMoving(300);
        fx.View.Sync(0);
        var chunk = fx.View.MoverChunk(train)!;
        Assert.Equal("Oncoming", chunk.Go.Name);

        // From 300 it is at 610, 310 ahead: hidden.
        fx.View.UpdateMovers(300);
        Assert.False(chunk.Go.ActiveSelf);

        // From 400 it is at 555: shown, carried from where it was built (its meeting point) to where it is.
        fx.World.UpdateMoving(400);
        fx.View.UpdateMovers(400);
        Assert.True(chunk.Go.ActiveSelf);
        // The mesh keeps the coordinates of the meeting point, 500 to 512, so the object carries
        // only the offset, 555 - 500 = 55.
        Assert.Equal(55f, chunk.Go.LocalPosition.Z, 3);
        Assert.InRange(chunk.Mesh.Bounds.Center.Z, 500f, 512f);

        // Destruction takes effect in two steps: UpdateMovers hides the chunk but still counts it,
        // and the next Sync lets it go.
        fx.World.DestroyObstacle(train);
        fx.View.UpdateMovers(400);
        Assert.False(chunk.Go.ActiveSelf);
        Assert.Equal(1, fx.View.MoverChunkCount);
        fx.View.Sync(0);
        Assert.Equal(0, fx.View.MoverChunkCount);
        Assert.Null(fx.View.MoverChunk(train));
    }

    [Fact]
    public void ChunkBoundsAreWidenedForTheBend()
    {
        using var fx = new WorldViewFixture(WorldViewFixture.Sections(0, 1, 0));
        fx.View.Sync(0);
        fx.View.TryGetFloorChunk(0, 0, out var c);
        var b = c.Mesh.Bounds;
        // Sideways and vertically the bounds must reach far past a single ground floor, while
        // along the track they stay exactly the section's 0 to 36.
        Assert.True(b.Min.X < LaneLayout.Three.X(0) - 30f);
        Assert.True(b.Max.Y > 59f && b.Min.Y < -60f);
        Assert.Equal(0f, b.Min.Z, 3);
        Assert.Equal(36f, b.Max.Z, 3);
    }

    [Theory]
    [InlineData(false, 0, false, 0f, true)]
    [InlineData(true, 0, false, 0f, false)]
    [InlineData(false, 1, false, 0f, false)]
    [InlineData(false, 0, true, 10f, false)]
    [InlineData(false, 0, true, 6f, true)]
    [InlineData(false, 0, true, 6.1f, false)]
    public void ThePergolaTunnelNeedsAPlainSectionAndNoPadJustBefore(bool wall, int topFloor, bool padBefore, float padZInPrevious, bool allowed)
    {
        // Section 1 starts at 36, so a pad at 6 is 30 units before it and still allowed, while one
        // at 6.1 is 29.9 before it and is not.
        var sections = WorldViewFixture.Sections(0, 2, 0);
        var s = sections[1];
        s.TopFloor = topFloor;
        if (wall) s.Obstacles.Add(new Obstacle { Lane = 0, Kind = ObstacleKind.Wall, Z0 = 40, Z1 = 50 });
        if (padBefore) sections[0].Pads.Add(new JumpPad { Lane = 1, Z = padZInPrevious });
        using var fx = new WorldViewFixture(sections);
        Assert.Equal(allowed, fx.View.TunnelAllowed(s));
        // The first section has no predecessor; a pad of its own still rules the tunnel out.
        Assert.Equal(!padBefore, fx.View.TunnelAllowed(sections[0]));
    }

    [Fact]
    public void ClearPoolsEverythingAndForgetsTheFlyingCoins()
    {
        using var fx = new WorldViewFixture(WorldViewFixture.Sections(0, 3, 0, 1));
        fx.View.Sync(0);
        fx.View.FlyingCoins.Add(new Vec4(0, 1, 2, 0));
        var created = fx.View.CreatedCount;
        fx.View.Clear();
        Assert.Equal(0, fx.View.ChunksInUse);
        // With nothing in use, the pool must hold every chunk created so far; a smaller number
        // would mean that Clear lost some.
        Assert.Equal(created, fx.View.PooledCount);
        Assert.Empty(fx.View.FlyingCoins);
        // Pooled chunks stay children of the owner, so they have to be inactive.
        Assert.All(fx.View.Owner.Children, c => Assert.False(c.ActiveSelf));
        // The same view needs the same number of chunks again, so the pool alone must supply them.
        fx.View.Sync(0);
        Assert.Equal(created, fx.View.CreatedCount);
    }

    [Fact]
    public void KeysCarryNegativeSectionsAndFloors()
    {
        var key = WorldView.Key(-7, 3);
        Assert.Equal(-7, WorldView.KeySection(key));
        Assert.Equal(3, WorldView.KeyFloor(key));
        // A floor of -1 must come back with its sign and must not spill into the section part of
        // the key, which still has to read 5.
        Assert.Equal(-1, WorldView.KeyFloor(WorldView.Key(5, -1)));
        Assert.Equal(5, WorldView.KeySection(WorldView.Key(5, -1)));
    }
}
