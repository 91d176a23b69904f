/*
 * Pins down what a world answers about support, ceilings, pads, blocked lanes, obstacles and
 * pickups at given positions. Tests build sections by hand, put single records in them and hand
 * them to a world through SetSections, so that expected numbers follow from the records and not
 * from generated track. Sections are 36 long and floors 8 apart, which is where most of the z and
 * height values come from. The records stay shared with the world, so a test can watch flags,
 * positions and versions change on its own objects.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track;

using World = Marlova.Simulation.Track.World;

public class WorldQueryTests
{
    /// <summary>
    /// Lane centres across the track; queries take an x position, while records and LaneBlocked
    /// take a lane index.
    /// </summary>
    private static readonly float L0 = LaneLayout.Three.X(0), L1 = LaneLayout.Three.X(1), L2 = LaneLayout.Three.X(2);

    /// <summary>Sections 0..count-1, each with ground in every lane unless told otherwise.</summary>
    private static Section[] Track(int count, bool ground = true)
    {
        var result = new Section[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = new Section(i);
            if (!ground) continue;
            // Slabs abut exactly at multiples of 36, so the ground has no seam between sections.
            for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
                result[i].Slabs.Add(new Slab { Lane = lane, Floor = 0, Z0 = i * 36f, Z1 = (i + 1) * 36f });
        }
        return result;
    }

    /// <summary>
    /// Passing no sections gives a world with an empty window.
    /// </summary>
    private static World WorldOf(params Section[] sections)
    {
        var w = new World(1, false);
        w.SetSections(sections);
        return w;
    }

    [Fact]
    public void EmptyWorldAnswersWithDefaults()
    {
        var w = WorldOf();
        // Both lists start with a stale entry, so finding them empty afterwards proves that
        // gathering clears the list first.
        var obstacles = new List<Obstacle> { new() };
        var pickups = new List<Pickup> { new() };
        Assert.Null(w.SectionAt(10f));
        w.Range(0f, 100f, out var first, out var last);
        // An empty window gives last below first, so a loop from first to last runs zero times.
        Assert.True(last < first);
        Assert.Equal(0f, w.SupportHeight(0f, 10f, 1f));
        // Level 0 carries the runner even without sections, but only when the height asked about
        // is not below it; negative infinity means no support.
        Assert.Equal(float.NegativeInfinity, w.SupportHeight(0f, 10f, -1f));
        Assert.Equal(float.PositiveInfinity, w.CeilingHeight(0f, 10f, 0f));
        Assert.Null(w.PadAt(0f, 10f, 0f));
        Assert.False(w.LaneBlocked(1, 0f, 100f, 0f, 1.7f));
        w.GatherObstacles(0f, 100f, obstacles);
        w.GatherPickups(0f, 100f, pickups);
        Assert.Empty(obstacles);
        Assert.Empty(pickups);
    }

    [Fact]
    public void SectionAtAndRangeUseTheWindowsIndices()
    {
        // The window covers z -72 to 72. A section's end belongs to the next one, so 72 itself is
        // already outside.
        var w = WorldOf(new Section(-2), new Section(-1), new Section(0), new Section(1));
        Assert.Equal(-1, w.SectionAt(-0.5f)!.Index);
        Assert.Equal(1, w.SectionAt(71.9f)!.Index);
        Assert.Null(w.SectionAt(72f));
        Assert.Null(w.SectionAt(-73f));
        w.Range(40f, 40f, out var first, out var last);
        // Range returns positions in the window, not section indices: here position 2 holds
        // section 0 and position 3 holds section 1.
        Assert.Equal((2, 3), (first, last)); // one section back (0), then section 1
        w.Range(-500f, 500f, out first, out last);
        // Bounds far outside the window are clamped to its first and last positions.
        Assert.Equal((0, 3), (first, last));
        w.Range(34f, 34f, out first, out last);
        // z 34 lies in section 0 at position 2; one section back gives position 1, and 34 + 3 = 37
        // falls in section 1 at position 3.
        Assert.Equal((1, 3), (first, last)); // 3 ahead reaches into section 1
    }

    [Fact]
    public void UnboundedStretchesSearchTheWholeWindow()
    {
        var s = Track(3);
        var far = new Obstacle { Lane = 0, Z0 = 100f, Z1 = 101f };
        s[2].Obstacles.Add(far);
        var w = WorldOf(s);
        var into = new List<Obstacle>();
        w.GatherObstacles(float.NegativeInfinity, float.PositiveInfinity, into);
        Assert.Equal(new[] { far }, into);
        // 1e12 / 36 is about 2.8e10, too large for an int, so a plain conversion to a section
        // index would not do; the answer must still be empty.
        w.GatherObstacles(1e12f, float.PositiveInfinity, into);
        Assert.Empty(into);
        // NaN belongs to no section, and must not turn into some index.
        Assert.Null(w.SectionAt(float.NaN));
    }

    [Fact]
    public void GroundAlwaysCarriesTheRunnerOverAGap()
    {
        // The sections exist but hold no slabs, so the 0 comes from the world itself and not from
        // a record.
        var w = WorldOf(Track(3, ground: false));
        Assert.Equal(0f, w.SupportHeight(L1, 40f, 0.4f));
        Assert.Equal(0f, w.SupportHeight(L1, 40f, 0f));
        Assert.Equal(float.NegativeInfinity, w.SupportHeight(L1, 40f, -1f));
    }

    [Fact]
    public void SupportIsTheHighestSurfaceWithinReach()
    {
        var s = Track(3);
        s[1].Slabs.Add(new Slab { Lane = 1, Floor = 1, Z0 = 36f, Z1 = 72f });
        s[1].Ramps.Add(new Ramp { Lane = 0, Floor = 0, Z0 = 40f, Z1 = 60f, Rise = 8f });
        s[1].Obstacles.Add(new Obstacle { Lane = 2, Kind = ObstacleKind.Wall, Z0 = 40f, Z1 = 60f });
        s[1].Obstacles.Add(new Obstacle { Lane = 2, Kind = ObstacleKind.Pillar, Z0 = 62f, Z1 = 63f });
        var w = WorldOf(s);

        // The last argument is the highest surface the runner may stand on: 8.4 admits the deck at
        // 8, 0.4 leaves only the ground.
        Assert.Equal(8f, w.SupportHeight(L1, 50f, 8.4f));
        Assert.Equal(0f, w.SupportHeight(L1, 50f, 0.4f)); // the next floor is out of reach from below
        // The ramp rises 8 over z 40 to 60, so halfway, at 50, its surface is at 4.
        Assert.Equal(4f, w.SupportHeight(L0, 50f, 4.4f));
        Assert.Equal(0f, w.SupportHeight(L0, 50f, 3.9f)); // the ramp here is above the step-up
        Assert.Equal(3.2f, w.SupportHeight(L2, 50f, 3.5f), 1e-4f);
        Assert.Equal(0f, w.SupportHeight(L2, 62.5f, 20f)); // a pillar is no surface
        // Half a lane across, the runner's 0.33 half width still touches the lane with the deck.
        Assert.Equal(8f, w.SupportHeight(L1 + 1.4f, 50f, 9f));
        // Here the body reaches into lane 2, whose wall top is at 3.2; the deck at 8 is above the
        // 3.5 asked about and cannot answer.
        Assert.Equal(3.2f, w.SupportHeight(L1 + 1.44f, 50f, 3.5f), 1e-4f);
    }

    [Fact]
    public void DestroyedObstaclesCarryNothingAndBlockNothing()
    {
        var s = Track(2);
        var wall = new Obstacle { Lane = 1, Kind = ObstacleKind.Wall, Z0 = 10f, Z1 = 30f };
        s[0].Obstacles.Add(wall);
        var w = WorldOf(s);
        Assert.Equal(3.2f, w.SupportHeight(L1, 20f, 3.5f), 1e-4f);
        Assert.True(w.LaneBlocked(1, 15f, 16f, 0f, 1.7f));
        // Destroying must go through the world: besides setting the flag it raises the version of
        // the section holding the obstacle, and of that section alone.
        w.DestroyObstacle(wall);
        Assert.Equal(0f, w.SupportHeight(L1, 20f, 3.5f));
        Assert.False(w.LaneBlocked(1, 15f, 16f, 0f, 1.7f));
        var into = new List<Obstacle>();
        w.GatherObstacles(0f, 72f, into);
        Assert.Empty(into);
        Assert.Equal(1, s[0].Version);
        Assert.Equal(0, s[1].Version);
    }

    [Fact]
    public void DestroyingADrivenVehicleRebuildsTheSectionThatHoldsIt()
    {
        var s = Track(4);
        // Z0 and Z1 are left unset because UpdateMoving derives them from MeetZ, Length and the
        // runner's position.
        var tram = new Obstacle { Lane = 1, Kind = ObstacleKind.Wall, Moving = true, MeetZ = 30f, Length = 12f };
        s[0].Obstacles.Add(tram);
        var w = WorldOf(s);
        w.UpdateMoving(-100f); // far ahead of its home section
        Assert.True(tram.Z0 > 72f);
        w.DestroyObstacle(tram);
        Assert.True(tram.Destroyed);
        // Beyond z 72 the vehicle is past sections 0 and 1, yet it remains in section 0's list.
        // Looking the section up by the vehicle's current position would raise the wrong version.
        Assert.Equal(1, s[0].Version);
        Assert.Equal(0, s[2].Version);
    }

    [Fact]
    public void RecordsReachingPastTheirSectionAreFound()
    {
        var s = Track(3);
        // Both records belong to section 0, which ends at 36, but reach 50. The queries near 45
        // fall in section 1 and find them only by also searching the section before.
        s[0].Obstacles.Add(new Obstacle { Lane = 0, Kind = ObstacleKind.Wall, Z0 = 30f, Z1 = 50f });
        s[0].Ramps.Add(new Ramp { Lane = 1, Floor = 0, Z0 = 30f, Z1 = 50f, Rise = 8f });
        var w = WorldOf(s);
        Assert.Equal(3.2f, w.SupportHeight(L0, 45f, 4f), 1e-4f);
        // At 45 the ramp has covered 15 of its 20 units, so its height is 15 / 20 * 8 = 6.
        Assert.Equal(6f, w.SupportHeight(L1, 45f, 7f), 1e-4f);
        Assert.True(w.LaneBlocked(0, 44f, 46f, 0f, 1.7f));
    }

    /// <summary>
    /// Undersides lie 0.6 below their floor: 8 - 0.6 = 7.4 and 16 - 0.6 = 15.4. Above floor 2
    /// nothing is left, hence infinity.
    /// </summary>
    [Theory]
    [InlineData(8f, 15.4f)]      // on floor 1 under a floor-2 slab
    [InlineData(7.7f, 15.4f)]    // the floor-1 slab is within the step-up: no ceiling of its own
    [InlineData(0f, 7.4f)]
    [InlineData(16f, float.PositiveInfinity)]
    public void CeilingIsTheLowestUndersideAbove(float feet, float ceiling)
    {
        var s = Track(2);
        s[0].Slabs.Add(new Slab { Lane = 1, Floor = 1, Z0 = 0f, Z1 = 36f });
        s[0].Slabs.Add(new Slab { Lane = 1, Floor = 2, Z0 = 0f, Z1 = 36f });
        var w = WorldOf(s);
        Assert.Equal(ceiling, w.CeilingHeight(L1, 10f, feet), 1e-4f);
        // Lane 0 has only ground, and half a unit further out the body stays clear of lane 1's
        // slabs.
        Assert.Equal(float.PositiveInfinity, w.CeilingHeight(L0 - 0.5f, 10f, 0f));
    }

    [Fact]
    public void OnlySlabsMakeCeilings()
    {
        var s = Track(2);
        // Both records span z 10 above the runner's feet, so infinity shows that they are passed
        // over and not merely out of range.
        s[0].Obstacles.Add(new Obstacle { Lane = 1, Kind = ObstacleKind.Overhead, Z0 = 9f, Z1 = 11f });
        s[0].Ramps.Add(new Ramp { Lane = 1, Floor = 1, Z0 = 0f, Z1 = 20f, Rise = 8f });
        Assert.Equal(float.PositiveInfinity, WorldOf(s).CeilingHeight(L1, 10f, 0f));
    }

    /// <summary>
    /// The pad lies on floor 1, so at height 8. Feet may be up to about 0.2 above it, and 0.85 off
    /// its centre in x or z still counts while 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 8.1f, true)]
    [InlineData(0f, 50f, 8.19f, true)]
    [InlineData(0f, 50f, 8.201f, false)]
    [InlineData(0f, 50f, 7.85f, true)]
    [InlineData(0f, 50.85f, 8f, true)]
    [InlineData(0f, 51f, 8f, false)]
    [InlineData(0.85f, 50f, 8f, true)]
    [InlineData(1f, 50f, 8f, false)]
    public void PadLaunchesOnlyFeetOnIt(float dx, float z, float feet, bool found)
    {
        var s = Track(3);
        var pad = new JumpPad { Lane = 1, Floor = 1, Z = 50f };
        // A second pad at the same z, one lane over and first in the list, shows that the lane is
        // compared.
        s[1].Pads.Add(new JumpPad { Lane = 0, Floor = 1, Z = 50f });
        s[1].Pads.Add(pad);
        var w = WorldOf(s);
        var hit = w.PadAt(L1 + dx, z, feet);
        if (found) Assert.Same(pad, hit);
        else Assert.Null(hit);
    }

    /// <summary>
    /// Low kinds stop blocking once the feet are within a step-up of their top: a wall's is at 3.2,
    /// so feet at 2.9 pass. The last three kinds leave the lane open even to a standing runner.
    /// </summary>
    [Theory]
    // kind, feet, height, blocked
    [InlineData(ObstacleKind.Terrace, 0.5f, 1.7f, false)]
    [InlineData(ObstacleKind.Terrace, 0.3f, 1.7f, true)]
    [InlineData(ObstacleKind.Wall, 0f, 1.7f, true)]
    [InlineData(ObstacleKind.Wall, 2.9f, 1.7f, false)]
    [InlineData(ObstacleKind.Flatcar, 0f, 0.8f, true)]
    [InlineData(ObstacleKind.Pillar, 5f, 1.7f, true)]
    [InlineData(ObstacleKind.Column, 0f, 1.7f, true)]
    [InlineData(ObstacleKind.Barrier, 0f, 1.7f, false)]
    [InlineData(ObstacleKind.Overhead, 0f, 1.7f, false)]
    [InlineData(ObstacleKind.Hurdle, 0f, 1.7f, false)]
    public void LaneBlockedByKind(ObstacleKind kind, float feet, float height, bool blocked)
    {
        var s = Track(2);
        s[0].Obstacles.Add(new Obstacle { Lane = 2, Kind = kind, Z0 = 10f, Z1 = 20f });
        var w = WorldOf(s);
        // The stretch 19 to 25 overlaps the obstacle only in its last unit, which is enough; 20.5
        // starts beyond its end.
        Assert.Equal(blocked, w.LaneBlocked(2, 19f, 25f, feet, height));
        Assert.False(w.LaneBlocked(1, 19f, 25f, feet, height));
        Assert.False(w.LaneBlocked(2, 20.5f, 25f, feet, height));
    }

    [Fact]
    public void ColumnBlocksUpToItsOwnHeight()
    {
        var s = Track(2);
        s[0].Obstacles.Add(new Obstacle { Lane = 0, Kind = ObstacleKind.Column, Z0 = 10f, Z1 = 11f, Height = 2.3f });
        var w = WorldOf(s);
        // Feet at 1.8 are 0.5 short of the top at 2.3, more than a step-up; at 1.95 only 0.35 is
        // missing.
        Assert.True(w.LaneBlocked(0, 10f, 10.5f, 1.8f, 1.7f));
        Assert.False(w.LaneBlocked(0, 10f, 10.5f, 1.95f, 1.7f));
    }

    /// <summary>
    /// The surface is at (z - 10) / 20 * 8: 0.4 at z 11, 3.2 at 18 and 3.6 at 19. With feet at 3
    /// the near end would be a mere 0.2 step, so it is the higher far end, 0.6 up, that blocks.
    /// </summary>
    [Theory]
    // ramp rises 8 from z 10 to 30; the runner asks about [z0, z1]
    [InlineData(0f, 5f, 9f, false)]     // before the ramp
    [InlineData(0f, 9f, 11f, false)]    // its foot is within the step-up
    [InlineData(0f, 12f, 14f, true)]
    [InlineData(4.5f, 18f, 19f, false)] // feet above the ramp's surface there
    [InlineData(3f, 18f, 19f, true)]
    public void RampsBlockALaneChangeOnceTheyRise(float feet, float z0, float z1, bool blocked)
    {
        var s = Track(2);
        s[0].Ramps.Add(new Ramp { Lane = 1, Floor = 0, Z0 = 10f, Z1 = 30f, Rise = 8f });
        Assert.Equal(blocked, WorldOf(s).LaneBlocked(1, z0, z1, feet, 1.7f));
    }

    [Theory]
    [InlineData(0f, 1.7f, false)]  // a running body passes under a plank at roof height
    [InlineData(1.5f, 1.7f, true)] // a jump reaches into it
    [InlineData(2.9f, 1.7f, false)] // within the step-up of its top
    public void PlanksBlockOnlyAtTheirOwnHeight(float feet, float height, bool blocked)
    {
        var s = Track(2);
        // With no rise the plank is level at 3.2. A head at 1.7 stays below it, while feet at 1.5
        // bring the head to 3.2.
        s[0].Ramps.Add(new Ramp { Lane = 1, Floor = 0, Z0 = 10f, Z1 = 12f, Rise = 0f, Start = 3.2f, Plank = true });
        Assert.Equal(blocked, WorldOf(s).LaneBlocked(1, 10.5f, 11.5f, feet, height));
    }

    [Fact]
    public void GatherKeepsSectionAndListOrderAndInclusiveBounds()
    {
        var s = Track(3);
        var a = new Obstacle { Lane = 0, Z0 = 30f, Z1 = 30.5f };
        var b = new Obstacle { Lane = 1, Z0 = 10f, Z1 = 10.5f };
        var c = new Obstacle { Lane = 1, Z0 = 40f, Z1 = 50f };
        var gone = new Obstacle { Lane = 2, Z0 = 40f, Z1 = 50f, Destroyed = true };
        var far = new Obstacle { Lane = 2, Z0 = 80f, Z1 = 81f };
        s[0].Obstacles.AddRange([a, b]);
        s[1].Obstacles.AddRange([gone, c]);
        s[2].Obstacles.Add(far);
        var p1 = new Pickup { Lane = 0, Z = 10f };
        var p2 = new Pickup { Lane = 0, Z = 40f };
        var taken = new Pickup { Lane = 0, Z = 41f, Taken = true };
        var p3 = new Pickup { Lane = 0, Z = 60.01f };
        s[0].Pickups.Add(p1);
        s[1].Pickups.AddRange([p2, taken, p3]);
        var w = WorldOf(s);

        var obstacles = new List<Obstacle> { far };
        // The bounds touch b's end at 10.5 and c's start at 40, and both count. Although b is
        // nearer, a comes first because list order is kept; the stale far entry is cleared.
        w.GatherObstacles(10.5f, 40f, obstacles);
        Assert.Equal(new[] { a, b, c }, obstacles);

        var pickups = new List<Pickup>();
        // p1 sits exactly on the lower bound and is kept, p3 is 0.01 past the upper one and is
        // left out, and the taken pickup is skipped.
        w.GatherPickups(10f, 60f, pickups);
        Assert.Equal(new[] { p1, p2 }, pickups);
    }
}
