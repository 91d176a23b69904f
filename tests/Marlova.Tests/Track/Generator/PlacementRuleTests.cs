/*
 * Drives the generator's placement calls directly, without building a whole track, and reads back
 * what was planned. Tests either place single obstacles and trains, where a later call is judged
 * against what earlier calls left behind, or lay one chunk between a start and a limit. A refused
 * placement or chunk shows up as null. The order of calls inside a test therefore matters, and
 * each test or seed starts from a new generator.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>Single placement rules on the ground of a fresh generator (three lanes, nothing planned yet).</summary>
public sealed class PlacementRuleTests
{
    private static LevelGenerator Fresh() => new(11, false, false);

    /// <summary>
    /// Each row gives kind, start and length. A barrier is 0.5 deep, so one at 100 ends at 100.5
    /// and a hurdle at 108 leaves 7.5, short of 0.8 × 12.3 = 9.84. The wall ends at 110 and needs a
    /// gap of 2, so 111.5 is too close.
    /// </summary>
    [Theory]
    [InlineData(ObstacleKind.Barrier, 100f, 0f, ObstacleKind.Barrier, 101.5f, 0f, false)] // 1 behind: 0.8 s needed
    [InlineData(ObstacleKind.Barrier, 100f, 0f, ObstacleKind.Hurdle, 108f, 0f, false)]
    [InlineData(ObstacleKind.Barrier, 100f, 0f, ObstacleKind.Overhead, 111f, 0f, true)]  // 10.5 > 0.8 s at 12.3
    [InlineData(ObstacleKind.Wall, 100f, 10f, ObstacleKind.Barrier, 112.5f, 0f, true)]    // 2.5 behind a wall
    [InlineData(ObstacleKind.Wall, 100f, 10f, ObstacleKind.Barrier, 111.5f, 0f, false)]
    public void SpacingInOneLane(ObstacleKind first, float z1, float len1, ObstacleKind second, float z2, float len2, bool placed)
    {
        // The first placement must succeed, or the verdict on the second would say nothing about
        // spacing.
        var g = Fresh();
        Assert.NotNull(g.PlaceOnGround(first, 1, z1, len1));
        Assert.Equal(placed, g.PlaceOnGround(second, 1, z2, len2) != null);
    }

    [Fact]
    public void SmallObstaclesGetTheirFixedLength()
    {
        var g = Fresh();
        // The requested length of 7 is ignored: the hurdle ends at 90.5, not 97.
        var o = g.PlaceOnGround(ObstacleKind.Hurdle, 0, 90f, 7f)!;
        Assert.Equal(90.5f, o.Z1);
        var c = g.PlaceOnGround(ObstacleKind.Column, 2, 90f, 0f)!;
        Assert.Equal(90f + Tuning.PillarDepth, c.Z1, 3);
    }

    [Fact]
    public void AWallNeedsAnOpenLaneBesideIt()
    {
        var g = Fresh();
        Assert.NotNull(g.PlaceOnGround(ObstacleKind.Wall, 0, 100f, 20f));
        Assert.NotNull(g.PlaceOnGround(ObstacleKind.Wall, 1, 100f, 20f));
        // Lanes 0 and 1 are closed from 100 to 120, so a wall from 105 to 115 in lane 2 would shut
        // the whole track, and so would a pillar at 110.
        Assert.Null(g.PlaceOnGround(ObstacleKind.Wall, 2, 105f, 10f));
        Assert.Null(g.PlaceOnGround(ObstacleKind.Pillar, 2, 110f, 0.9f));
        // Refused obstacles must leave no trace in the surface.
        Assert.Equal(2, g.GroundSurface.Walls.Count);
    }

    [Fact]
    public void ADeadEndMustBeSeenInTime()
    {
        var g = Fresh();
        Assert.NotNull(g.PlaceOnGround(ObstacleKind.Wall, 1, 100f, 100f));
        // Beside the start of the middle wall the left lane is closed only briefly: the runner stays right.
        Assert.NotNull(g.PlaceOnGround(ObstacleKind.Wall, 0, 100f, 10f));
        // Further in, the left lane becomes a pocket whose end cannot be seen from where it was entered.
        var h = Fresh();
        // The middle wall again runs from 100 to 200, but the left wall starts 60 further in. A
        // new generator keeps the accepted left wall above out of this case.
        Assert.NotNull(h.PlaceOnGround(ObstacleKind.Wall, 1, 100f, 100f));
        Assert.Null(h.PlaceOnGround(ObstacleKind.Wall, 0, 160f, 10f));
        Assert.Single(h.GroundSurface.Walls);
    }

    [Fact]
    public void ARampedTrainKeepsItsRunUpFreeAndCanBeHopped()
    {
        var g = Fresh();
        Assert.True(g.TrainOnGround(0, 120f, 15f, true));
        var ramp = Assert.Single(g.PlannedRamps);
        // The ramp ends exactly where the train starts and begins 7 before it.
        Assert.Equal((113f, 120f, Tuning.WallTop, false), (ramp.Z0, ramp.Z1, ramp.Rise, ramp.Plank));
        // This barrier would end at 112.5, before the ramp's foot at 113, so its refusal shows
        // that the kept run-up reaches back beyond the ramp itself.
        Assert.Null(g.PlaceOnGround(ObstacleKind.Barrier, 0, 112f, 0f));
        // A second train 2 behind the first gets a plank across the gap, at roof height.
        Assert.True(g.TrainOnGround(0, 137f, 12f, true));
        var plank = g.PlannedRamps.Single(r => r.Plank);
        // The first train covers 120 to 135, so the plank fills 135 to 137. It starts at roof
        // height and has rise 0, whereas a ramp climbs by that height.
        Assert.Equal((135f, 137f, Tuning.WallTop, 0f), (plank.Z0, plank.Z1, plank.Start, plank.Rise));
        Assert.Equal(2, g.PlannedRamps.Count); // no ramp onto the second: its run-up is the first train
    }

    [Fact]
    public void RowsNeedRoomBeforeTheLimit()
    {
        var g = Fresh();
        // With only 1.5 of room the call returns its own start, 100, rather than null, and plans
        // nothing.
        Assert.Equal(100f, g.LayOnGround(ChunkKind.Rows, 100f, 101.5f));
        Assert.Empty(g.PlannedObstacles);
    }

    [Fact]
    public void RowsBeforeTheOpeningStretchEndsHaveNothingToSlideUnder()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var g = new LevelGenerator(seed, false, false);
            g.LayOnGround(ChunkKind.Rows, 60f, 140f);
            Assert.All(g.PlannedObstacles, o => Assert.True(o.Kind is ObstacleKind.Barrier or ObstacleKind.Hurdle));
        }
    }

    [Fact]
    public void ATrainWallWithoutRoomLaysRows()
    {
        var g = Fresh();
        // A length of 20 is too short for trains, so the chunk falls back to rows and is counted
        // under the kind that was laid, not the one asked for.
        g.LayOnGround(ChunkKind.TrainWall, 300f, 320f);
        Assert.DoesNotContain(g.PlannedObstacles, o => o.Kind == ObstacleKind.Wall);
        Assert.Equal(1, g.ChunkCount(ChunkKind.Rows));
    }

    [Fact]
    public void ATrainWallHasAtMostOneRampAndOneOpenLane()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var g = new LevelGenerator(seed, false, false);
            g.LayOnGround(ChunkKind.TrainWall, 300f, 400f);
            var walls = g.PlannedObstacles.Where(o => o.Kind == ObstacleKind.Wall).ToList();
            // Lanes are counted, not trains, so two trains in one lane count once. With three
            // lanes the range is 1 to 2, which leaves one lane without a wall.
            Assert.InRange(walls.Select(w => w.Lane).Distinct().Count(), 1, LaneLayout.Three.Count - 1);
            // Planks are left out because they join trains at roof height and give no way up from
            // the ground.
            Assert.True(g.PlannedRamps.Count(r => !r.Plank) <= 1);
        }
    }

    [Fact]
    public void ACorridorRunsDownTheMiddleLane()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var g = new LevelGenerator(seed, false, false);
            g.LayOnGround(ChunkKind.Corridor, 300f, 400f);
            // Lane 1 is the middle of lanes 0 to 2. It must stay free of walls yet hold at least
            // one small obstacle.
            Assert.All(g.PlannedObstacles.Where(o => o.Kind == ObstacleKind.Wall), w => Assert.NotEqual(1, w.Lane));
            Assert.Contains(g.PlannedObstacles, o => o.Lane == 1 && LevelGenerator.IsSmall(o.Kind));
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void AColumnTrapChunkLaysOneOrTwoTraps(int lanes)
    {
        // A histogram of traps per seed, with one leaning shaft standing for one trap. The last
        // slot gathers 11 or more, so 14 shafts would land in counts[11] instead of running past
        // the array.
        var counts = new int[12];
        for (var seed = 0; seed < 1000; seed++)
        {
            var g = new LevelGenerator(seed, false, false, lanes: new LaneLayout(lanes));
            // Room for many traps, so that only the chunk's own rule limits them.
            g.LayOnGround(ChunkKind.ColumnTrap, 400f, 560f);
            counts[Math.Min(11, g.PlannedObstacles.Count(o => o.Look == ObstacleLook.LeaningShaft))]++;
        }
        // Seeds with no trap, or with three or more, fall outside these two slots and make the sum
        // miss 1000.
        Assert.Equal(1000, counts[1] + counts[2]);
        // The wide range asks only that both outcomes turn up regularly: two traps in 10 to 90
        // percent of the seeds.
        Assert.InRange(counts[2], 100, 900);
    }

    [Fact]
    public void AColumnTrapStandsAroundAnInnerLaneOrNotAtAll()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var g = new LevelGenerator(seed, false, false);
            // A wall in lane 0 spoils the trap around lane 1: nothing of it may remain.
            Assert.NotNull(g.PlaceOnGround(ObstacleKind.Wall, 0, 300f, 30f));
            Assert.Null(g.LayOnGround(ChunkKind.ColumnTrap, 300f, 320f));
            Assert.Single(g.PlannedObstacles);

            var h = new LevelGenerator(seed, false, false);
            // Null is a valid answer when no trap was laid, so that seed is skipped.
            if (h.LayOnGround(ChunkKind.ColumnTrap, 300f, 400f) == null) continue;
            var shafts = h.PlannedObstacles.Where(o => o.Look == ObstacleLook.LeaningShaft).ToList();
            Assert.NotEmpty(shafts);
            foreach (var s in shafts)
            {
                Assert.InRange(s.Lane, 1, LaneLayout.Three.Count - 2);
                Assert.Equal(ObstacleKind.Overhead, s.Kind);
                // Shaft and stump are paired by exactly equal Z0, and there must be just one stump
                // per shaft.
                var stump = h.PlannedObstacles.Single(o => o.Z0 == s.Z0 && o.Look == ObstacleLook.Broken);
                Assert.Equal(Tuning.LeanStumpTop, stump.Height);
                Assert.Equal(-s.LookSide, stump.LookSide);
            }
        }
    }

    [Fact]
    public void OncomingTrafficKeepsItsTrackFree()
    {
        var g = Fresh();
        var end = g.LayOnGround(ChunkKind.Oncoming, 300f, 400f);
        // A null end compares as false here, so a chunk that was not laid fails too.
        Assert.True(end > 0f);
        var v = Assert.Single(g.PlannedObstacles, o => o.Moving);
        Assert.Equal(308f, v.MeetZ);
        Assert.Contains(v.Length, new[] { 10f, 13.5f });
        Assert.Equal(ObstacleLook.Triporteur, v.Look);
        // Nothing else may stand on its approach.
        Assert.Null(g.PlaceOnGround(ObstacleKind.Barrier, v.Lane, v.MeetZ + v.Length + 20f, 0f));
        // Without room before the limit there is no vehicle.
        Assert.Null(Fresh().LayOnGround(ChunkKind.Oncoming, 300f, 315f));
    }

    [Fact]
    public void ATerraceHasStepsUpAndDown()
    {
        var g = Fresh();
        // Null becomes NaN, which matches no terrace end in the last check.
        var end = g.LayOnGround(ChunkKind.Terrace, 300f, 400f) ?? float.NaN;
        var terraces = g.PlannedObstacles.Where(o => o.Kind == ObstacleKind.Terrace).ToList();
        Assert.NotEmpty(terraces);
        foreach (var t in terraces)
        {
            Assert.Contains(g.PlannedRamps, r => r.Lane == t.Lane && r.Z1 == t.Z0 && r.Rise == Tuning.TerraceTop);
            Assert.Contains(g.PlannedRamps, r => r.Lane == t.Lane && r.Z0 == t.Z1 && r.Rise == -Tuning.TerraceTop);
            // Each terrace is held to the same end, so terraces laid side by side must finish
            // together, with the steps down included in the chunk.
            Assert.Equal(end, t.Z1 + Tuning.StepsLength, 3);
        }
    }
}
