/*
 * Tests the obstacle builders, first over the rows of ObstacleCase and then one by one for details
 * such as stall and car counts, headlights and broken columns. The theories go through Build,
 * which turns a row into an obstacle and its mesh, and then check bounds, free space, face
 * direction and repeatability. The single tests count one chosen corner vertex per part, so they
 * depend on the exact dimensions of the builders. Since the district set by RivieraStyle is shared
 * state, one theory changes it between two builds to show that the builders set their own.
 */
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class RivieraObstacleTests
{
    /// <summary>
    /// Sends moving pieces to Mover and standing ones to Obstacle, and hands the obstacle back
    /// because the tests need the position that the search in the case has chosen.
    /// </summary>
    private static MeshKit Build(ObstacleCase c, out Obstacle o)
    {
        o = c.Build();
        var k = new MeshKit();
        if (c.Moving) RivieraObstacles.Mover(k, o);
        else RivieraObstacles.Obstacle(k, o);
        return k;
    }

    [Theory]
    [MemberData(nameof(ObstacleCase.Rows), MemberType = typeof(ObstacleCase))]
    public void EachBuilderStaysWithinItsObstaclesSpaceAndReachesItsTop(ObstacleCase c)
    {
        var k = Build(c, out var o);
        Assert.True(k.VertexCount > 0);
        var (min, max) = MeshFacts.Bounds(k);
        var x = LaneLayout.Three.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        // Rows are written for a piece from the right, so one from the left is mirrored about the
        // lane centre. Mirroring swaps the ends, which is why the lower and upper are sorted
        // again: -3.0 to 1.3 becomes 3.0 and -1.3, so lo is -1.3 and hi is 3.0.
        var s = c.Side < 0 ? -1f : 1f;
        var lo = MathF.Min((min.X - x) * s, (max.X - x) * s);
        var hi = MathF.Max((min.X - x) * s, (max.X - x) * s);
        const float eps = 1e-3f;
        // One end of the range is left open because only the other is a limit. InRange is used so
        // that a failure reports the actual value.
        Assert.InRange(lo, c.XLo - eps, float.MaxValue);
        Assert.InRange(hi, float.MinValue, c.XHi + eps);
        Assert.InRange(min.Y - y, c.YLo - eps, float.MaxValue);
        // The top is limited from both sides: too low would make the obstacle look passable, too
        // high would leave its space.
        Assert.InRange(max.Y - y, c.MinTop - eps, c.YHi + eps);
        Assert.InRange(min.Z, o.Z0 - c.Before - eps, float.MaxValue);
        Assert.InRange(max.Z, float.MinValue, o.Z1 + c.After + eps);
    }

    [Theory]
    [MemberData(nameof(ObstacleCase.Rows), MemberType = typeof(ObstacleCase))]
    public void PiecesToSlideUnderOrJumpLeaveTheWayOpen(ObstacleCase c)
    {
        // Overheads leave the lane's middle free below the runner's head, hurdles below their bar.
        float from, to;
        if (c.Kind == ObstacleKind.Overhead) (from, to) = (0.5f, 0.9f);
        else if (c.Kind == ObstacleKind.Hurdle) (from, to) = (0.1f, 0.9f);
        else return;
        var k = Build(c, out var o);
        var x = LaneLayout.Three.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        // The upper end is exclusive, so a bar whose underside lies right at 0.9 does not count as
        // blocking. Posts stand at least 0.8 from the lane centre and are ignored.
        foreach (var p in k.Positions)
            Assert.False(MathF.Abs(p.X - x) < 0.8f && p.Y - y >= from && p.Y - y < to, $"{c.Name} blocks the way at {p}");
    }

    [Theory]
    [MemberData(nameof(ObstacleCase.Rows), MemberType = typeof(ObstacleCase))]
    public void NoBuilderMakesFlatOrInsideOutFaces(ObstacleCase c)
    {
        var k = Build(c, out _);
        Assert.Empty(MeshFacts.BadFlatTriangles(k));
        var solids = MeshFacts.ClosedSolids(k);
        // An empty list would satisfy the loop below, so a builder without any closed solid has to
        // fail here.
        Assert.NotEmpty(solids);
        foreach (var (volume, at) in solids) Assert.True(volume > -1e-6f, $"{c.Name}: inside-out solid near {at} ({volume})");
        Assert.Empty(MeshFacts.DecalsFacingIntoSolids(k));
    }

    [Theory]
    [MemberData(nameof(ObstacleCase.Rows), MemberType = typeof(ObstacleCase))]
    public void TheSameObstacleAlwaysGivesTheSameMesh(ObstacleCase c)
    {
        var first = MeshFacts.Digest(Build(c, out _));
        // Another district built in between must not leak its colours into the rebuild.
        var other = new MeshKit();
        // Adding one and wrapping at three gives a district that differs from the case's own for
        // each of the three values.
        RivieraStyle.Use((Zone)(((int)c.Zone + 1) % 3));
        // The slab fills section 45, from 45 * 36 = 1620 to 1656, and goes into a kit of its own,
        // so just the shared style state could carry over.
        RivieraFloor.Floor(other, new Section(45) { Slabs = { new Slab { Lane = 0, Floor = 0, Z0 = 1620, Z1 = 1656 } } }, 0);
        Assert.Equal(first, MeshFacts.Digest(Build(c, out _)));
    }

    [Fact]
    public void AnOncomingVehicleLooksTheSameWhereverItIs()
    {
        var tram = new Obstacle { Lane = 0, Floor = 0, Kind = ObstacleKind.Wall, Moving = true, MeetZ = 500, Length = 12 };
        var vans = new Obstacle { Lane = 2, Floor = 0, Kind = ObstacleKind.Wall, Moving = true, MeetZ = 900, Length = 10, Look = ObstacleLook.Triporteur };
        foreach (var o in new[] { tram, vans })
        {
            var digests = new HashSet<string>();
            // The tram meets the player at 500, so these places lie well before, nearer and just
            // past its meeting point, while the vans at 900 are still far off in all three.
            foreach (var playerZ in new[] { 300f, 420f, 505f })
            {
                // Moves the obstacle itself. The mesh must not follow, because it is built once at
                // the meeting point.
                o.UpdatePosition(playerZ);
                var k = new MeshKit();
                RivieraObstacles.Mover(k, o);
                digests.Add(MeshFacts.Digest(k));
                // Built at the meeting point, its nose (headlights included) just before it.
                Assert.InRange(MeshFacts.Bounds(k).Min.Z, o.MeetZ - 0.16f, o.MeetZ - 0.05f);
            }
            // One digest left in the set means that the three builds were identical.
            Assert.Single(digests);
        }
    }

    [Fact]
    public void OnlyTheTramGetsHeadlightsFromMover()
    {
        int FullGlow(ObstacleLook look)
        {
            var o = new Obstacle { Lane = 1, Floor = 0, Kind = ObstacleKind.Wall, Moving = true, MeetZ = 400, Length = 10, Look = look };
            var k = new MeshKit();
            RivieraObstacles.Mover(k, o);
            // Full glow just in front of the vehicle's nose: the headlight boxes of a tram only.
            return k.Positions.Where((p, i) => k.Colors[i].A == 255 && p.Z < o.MeetZ - 0.005f && p.Y > 0.7f && p.Y < 1.15f
                && MathF.Abs(MathF.Abs(p.X - LaneLayout.Three.X(1)) - 0.61f) < 0.2f).Count();
        }
        // A tram has two headlight boxes with 24 vertices each.
        Assert.Equal(2 * 24, FullGlow(ObstacleLook.Auto));
        Assert.Equal(0, FullGlow(ObstacleLook.Triporteur));
    }

    [Theory]
    [InlineData(12f, 3)]
    [InlineData(10f, 2)]
    [InlineData(6f, 2)]
    [InlineData(4f, 1)]
    public void AStandingWallBecomesStallsOfAboutFourUnits(float length, int stalls)
    {
        // The length is divided by 4 and rounded, with at least one stall: 10 gives 2.5 and 6
        // gives 1.5, and both come to 2, as rounding halves to the even number does.
        Assert.Equal(stalls, RivieraMarket.StallCount(length));
        // Each stall hangs exactly one lantern over its counter when it is the first; count the counters instead.
        var o = new Obstacle { Lane = 1, Floor = 0, Kind = ObstacleKind.Wall, Z0 = 100, Z1 = 100 + length };
        var k = new MeshKit();
        RivieraObstacles.Obstacle(k, o);
        // Counts one corner for each counter front: facing the player, one unit left of the lane
        // centre and 0.95 high. A new part with a corner at that spot would be counted too.
        var counterFronts = 0;
        for (var i = 0; i < k.VertexCount; i += 1)
            if (k.Normals[i].Z < -0.99f && MathF.Abs(k.Positions[i].X - (LaneLayout.Three.X(1) - 1f)) < 1e-4f
                && MathF.Abs(k.Positions[i].Y - 0.95f) < 1e-4f) counterFronts++;
        Assert.Equal(stalls, counterFronts);
    }

    [Theory]
    [InlineData(17.5f, 2)]
    [InlineData(24.5f, 4)]
    [InlineData(3f, 1)]
    public void ATramHasACarForEverySevenUnits(float length, int cars)
    {
        // The same rounding with units of 7: 17.5 gives 2.5 and so 2 cars, 24.5 gives 3.5 and so
        // 4, and 3 still gives one car.
        Assert.Equal(cars, RivieraVehicles.TramCars(length));
        var k = new MeshKit();
        // Built at x = 0 on the ground, so the roof's left front corner can be looked for at -0.96
        // and 3.2 without any offsets.
        RivieraVehicles.Tram(k, 0f, 0f, 0f, length);
        // Every car has one teal roof whose top lies at 3.2.
        var roofFronts = k.Positions.Where((p, i) => k.Normals[i].Z < -0.99f && MathF.Abs(p.Y - 3.2f) < 1e-4f
            && MathF.Abs(p.X + 0.96f) < 1e-4f).Count();
        Assert.Equal(cars, roofFronts);
    }

    [Fact]
    public void AColumnBrokenWithoutASideKeepsItsHeightAndWithOneIsAStumpWithRubbleOpposite()
    {
        var whole = new Obstacle { Lane = 1, Floor = 0, Kind = ObstacleKind.Column, Look = ObstacleLook.Broken, Z0 = 50, Z1 = 50.9f, Height = 6.2f };
        var k = new MeshKit();
        RivieraObstacles.Obstacle(k, whole);
        // The break may take up to 0.7 off the top but must not rise above the given height.
        Assert.InRange(MeshFacts.Bounds(k).Max.Y, 6.2f - 0.7f, 6.2f + 1e-4f);

        foreach (var side in new[] { -1, 1 })
        {
            var stump = new Obstacle { Lane = 1, Floor = 0, Kind = ObstacleKind.Column, Look = ObstacleLook.Broken, LookSide = side, Z0 = 50, Z1 = 50.9f, Height = 2.3f };
            k.Clear();
            RivieraObstacles.Obstacle(k, stump);
            // The height of 2.3 given above has no say once a side is named: the stump ends
            // between 1.05 and 1.4.
            Assert.InRange(MeshFacts.Bounds(k).Max.Y, 1.4f - 0.35f, 1.4f + 1e-4f);
            // Rubble lies on the ground beyond the plinth, towards the side opposite to the one named.
            var x = LaneLayout.Three.X(1);
            var rubble = k.Positions.Where(p => p.Y < 0.35f && MathF.Abs(p.X - x) > 0.85f).ToList();
            Assert.NotEmpty(rubble);
            // For side -1 the average has to be positive, so the rubble lies to the right, and for
            // side 1 the other way round.
            Assert.True(rubble.Average(p => p.X - x) * side < 0f);
        }
    }

    [Fact]
    public void AStumpsBrokenTopStaysUnderTheBarrierTop()
    {
        // The obstacle's place feeds the hash behind its look, so many positions are tried to meet
        // many different breaks.
        for (var z = 0f; z < 40f; z += 1.3f)
        {
            var o = new Obstacle { Lane = 0, Floor = 2, Kind = ObstacleKind.Barrier, Look = ObstacleLook.Stump, Z0 = z, Z1 = z + 0.5f };
            var k = new MeshKit();
            RivieraObstacles.Obstacle(k, o);
            var top = MeshFacts.Bounds(k).Max.Y - Tuning.FloorY(2);
            Assert.InRange(top, 0.7f, Tuning.BarrierTop + 1e-4f);
        }
    }

    [Fact]
    public void AShaftWhoseEndsMeetAddsNothing()
    {
        var k = new MeshKit();
        // The ends differ by 0.00005 and are not equal, so the builder has to test for a very
        // small length. Normalising such a short axis would give an unreliable direction.
        RivieraRuins.Shaft(k, 5, true, new Vec3(1, 2, 3), new Vec3(1, 2, 3.00005f), 0.5f, RivieraStyle.Cream, 0.3f);
        Assert.Equal(0, k.VertexCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void ShaftsInAnyDirectionAreClosedAndPointOutwards(float jag)
    {
        // Upright, level across the lanes, slanting and along the track: an upright axis and a
        // level one need different helper directions to build a ring around them.
        var ends = new (Vec3 A, Vec3 B)[]
        {
            (new(0, 0, 0), new(0, 3, 0)), (new(2, 0.5f, 1), new(-2, 0.5f, 1)), (new(2.75f, 1.55f, 0), new(-1.66f, 2.05f, 0)),
            (new(0, 1, 0), new(0, 1, 4)),
        };
        foreach (var (a, b) in ends)
        {
            var k = new MeshKit();
            RivieraRuins.Shaft(k, 77, true, a, b, 0.5f, RivieraStyle.Cream, jag);
            Assert.Empty(MeshFacts.BadFlatTriangles(k));
            var solid = Assert.Single(MeshFacts.ClosedSolids(k));
            // The bound is 40 percent of a full cylinder of radius 0.5, which leaves room for
            // flutes and a jagged end. For a length of 3 that is about 0.94 out of 2.36.
            Assert.True(solid.Volume > 0.5f * MathF.PI * 0.25f * (b - a).Length() * 0.8f, $"{a}->{b}: {solid.Volume}");
            // Every side face looks away from the axis.
            var axis = Vec3.Normalize(b - a);
            for (var i = 0; i < k.VertexCount; i++)
            {
                var n = k.Normals[i];
                // Faces that look along the axis are the end caps, and they have no outward side
                // to test.
                if (MathF.Abs(Vec3.Dot(n, axis)) > 0.2f) continue;
                var rel = k.Positions[i] - a;
                // Taking away the part along the axis leaves the offset straight out from it, and
                // a side face must point the same way. Vertices on the axis itself have no such
                // direction and are skipped.
                var radial = rel - axis * Vec3.Dot(rel, axis);
                if (radial.Length() < 1e-3f) continue;
                Assert.True(Vec3.Dot(radial, n) > 0f);
            }
        }
    }
}
