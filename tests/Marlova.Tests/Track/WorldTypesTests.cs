/*
 * Checks the track's value types through their computed properties: ramp heights, obstacle
 * surfaces and flags, zones, section bounds and the open edges of slabs. Each case builds a small
 * object by hand and compares what it works out with fixed numbers, so no game or screen is
 * started. The open-side tests share three helpers: S makes a slab, SectionWith puts slabs into
 * section 0, and Sides compares the stretches found. The expected values rest on a floor height of
 * 8 and a section length of 36.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track;

public class WorldTypesTests
{
    /// <summary>
    /// Heights and positions come out of float arithmetic, so they are compared within this
    /// tolerance. The defaults, section bounds and open stretches are compared exactly.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// Height is floor * 8 + Start plus the share of Rise covered between Z0 and Z1. At z 20 on a
    /// ramp from 10 to 30 half of the 8 is climbed, giving 4; z 5 and z 99 keep the end values 0
    /// and 8. A negative rise descends: floor 1 ends at 8 - 1.4 = 6.6. With no rise, floor 2 stays
    /// at 16 + 3.2 = 19.2.
    /// </summary>
    [Theory]
    // floor, z0, z1, rise, start, asked z, expected height
    [InlineData(0, 10f, 30f, 8f, 0f, 5f, 0f)]
    [InlineData(0, 10f, 30f, 8f, 0f, 20f, 4f)]
    [InlineData(0, 10f, 30f, 8f, 0f, 99f, 8f)]
    [InlineData(1, 10f, 30f, -1.4f, 0f, 30f, 6.6f)]
    [InlineData(2, 10f, 12f, 0f, 3.2f, 11f, 19.2f)]
    [InlineData(2, 10f, 12f, 0f, 3.2f, 50f, 19.2f)]
    public void RampHeightIsClampedToItsEnds(int floor, float z0, float z1, float rise, float start, float z, float h)
    {
        var r = new Ramp { Floor = floor, Z0 = z0, Z1 = z1, Rise = rise, Start = start };
        Assert.Equal(h, r.HeightAt(z), Eps);
    }

    /// <summary>
    /// The two flags are not opposites. A rise of 3.2 is neither a way to the next floor nor steps,
    /// and 7.98 already falls short of a full floor. Steps may go up, down or stay level.
    /// </summary>
    [Theory]
    [InlineData(8f, true, false)]
    [InlineData(7.98f, false, false)]
    [InlineData(1.4f, false, true)]
    [InlineData(-1.4f, false, true)]
    [InlineData(0f, false, true)]
    [InlineData(3.2f, false, false)]
    public void RampKinds(float rise, bool toNextFloor, bool isSteps)
    {
        var r = new Ramp { Rise = rise };
        Assert.Equal(toNextFloor, r.ToNextFloor);
        Assert.Equal(isSteps, r.IsSteps);
    }

    [Fact]
    public void NewRecordsCarryTheirDefaults()
    {
        Assert.Equal(8f, new Ramp().Rise);
        Assert.Equal(6.2f, new Obstacle().Height);
        var s = new Section(-3);
        // Section -3 starts at -3 * 36 = -108 and ends one length later, so negative indices
        // follow the same formula as positive ones.
        Assert.Equal(-108f, s.Z0);
        Assert.Equal(-72f, s.Z1);
        Assert.Empty(s.Slabs);
    }

    /// <summary>
    /// Three zones of twenty sections repeat, so section 85 is in block 4, and 4 mod 3 gives the
    /// second zone, Gardens. Negative sections do not wrap backwards into Harbor but stay in the
    /// first zone.
    /// </summary>
    [Theory]
    [InlineData(-5, Zone.Marble)]
    [InlineData(0, Zone.Marble)]
    [InlineData(19, Zone.Marble)]
    [InlineData(20, Zone.Gardens)]
    [InlineData(39, Zone.Gardens)]
    [InlineData(40, Zone.Harbor)]
    [InlineData(59, Zone.Harbor)]
    [InlineData(60, Zone.Marble)]
    [InlineData(85, Zone.Gardens)]
    public void ZonesFollowEveryTwentySections(int section, Zone zone)
    {
        Assert.Equal(zone, Zones.AtSection(section));
        // The extra 0.5 puts z just inside the section rather than on its boundary, so both
        // lookups are asked about the same section.
        Assert.Equal(zone, Zones.At(section * 36f + 0.5f));
    }

    [Fact]
    public void ZoneOfANegativeZIsTheFirst() => Assert.Equal(Zone.Marble, Zones.At(-700f));

    /// <summary>
    /// The obstacle's near end lies at MeetZ + 0.55 * (MeetZ - playerZ). With the runner at 400
    /// that is 500 + 55 = 555, and at 510 it has passed to 494.5. Z1 stays Length, here 12, beyond
    /// Z0.
    /// </summary>
    [Theory]
    [InlineData(400f, 555f, 567f)]
    [InlineData(500f, 500f, 512f)]
    [InlineData(510f, 494.5f, 506.5f)]
    public void OncomingObstacleMeetsTheRunnerAtMeetZ(float playerZ, float z0, float z1)
    {
        var o = new Obstacle { Moving = true, MeetZ = 500f, Length = 12f };
        o.UpdatePosition(playerZ);
        Assert.Equal(z0, o.Z0, Eps);
        Assert.Equal(z1, o.Z1, Eps);
    }

    [Theory]
    // kind, bottom, top (on floor 1, so 8 above the floor's own values), walkable, blocks sideways, closes lane
    [InlineData(ObstacleKind.Barrier, 8f, 9f, false, false, false)]
    [InlineData(ObstacleKind.Overhead, 9.15f, 10.9f, false, false, false)]
    [InlineData(ObstacleKind.Wall, 8f, 11.2f, true, true, true)]
    [InlineData(ObstacleKind.Flatcar, 8f, 9.1f, true, true, false)]
    [InlineData(ObstacleKind.Terrace, 8f, 8.8f, true, true, false)]
    [InlineData(ObstacleKind.Pillar, 8f, 15.4f, false, true, true)]
    [InlineData(ObstacleKind.Hurdle, 8.9f, 9.25f, false, false, false)]
    [InlineData(ObstacleKind.Column, 8f, 10.3f, false, true, true)]
    public void ObstacleKindsHaveTheirSurfacesAndFlags(ObstacleKind kind, float bottom, float top, bool walkable,
        bool blocks, bool closes)
    {
        // Each row gets the same Height, yet the expected tops differ, so the kind decides whether
        // and how Height counts. Floor 1 also proves that the floor's 8 is added to both surfaces.
        var o = new Obstacle { Kind = kind, Floor = 1, Height = Tuning.LeanStumpTop };
        Assert.Equal(bottom, o.Bottom, Eps);
        Assert.Equal(top, o.Top, Eps);
        Assert.Equal(walkable, o.Walkable);
        Assert.Equal(blocks, o.BlocksSideways);
        Assert.Equal(closes, o.ClosesLane);
    }

    /// <summary>
    /// Stretches must match in number and order as well as in value, since the arrays are compared
    /// element by element without a tolerance.
    /// </summary>
    private static void Sides(List<(float From, float To)> actual, params (float, float)[] expected) =>
        Assert.Equal(expected, actual.Select(p => (p.From, p.To)).ToArray());

    private static Section SectionWith(params Slab[] slabs)
    {
        var s = new Section(0);
        s.Slabs.AddRange(slabs);
        return s;
    }

    private static Slab S(int lane, float z0, float z1, int floor = 0) => new() { Lane = lane, Floor = floor, Z0 = z0, Z1 = z1 };

    [Fact]
    public void OpenSidesAtTheTrackEdgeAreOpenAllAlong()
    {
        // The slab starts at 3 and ends at 20, which shows that the open stretch follows the
        // slab's own extent and not the section's 0 to 36. The neighbour in lane 1 lies on the
        // other side and must not count.
        var sl = S(0, 3f, 20f);
        var s = SectionWith(sl, S(1, 0f, 36f));
        Sides(Section.OpenSides(s, sl, -1, LaneLayout.Three), (3f, 20f));
        var right = S(2, 0f, 36f);
        Sides(Section.OpenSides(SectionWith(right), right, +1, LaneLayout.Three), (0f, 36f));
    }

    [Fact]
    public void OpenSidesOfAFiveLaneTrackEndAtItsOwnEdge()
    {
        var five = new LaneLayout(5);
        var middle = S(2, 0f, 36f);
        var edge = S(4, 0f, 36f);
        var s = SectionWith(middle, S(3, 0f, 36f), edge);
        // Lane 2 would be the right edge of three lanes, but here lane 3 covers its side in full.
        // Its left side is open because lane 1 has no slab, not because the track ends there.
        Assert.Empty(Section.OpenSides(s, middle, +1, five));
        Sides(Section.OpenSides(s, middle, -1, five), (0f, 36f));
        Sides(Section.OpenSides(s, edge, +1, five), (0f, 36f));
    }

    [Fact]
    public void AbuttingNeighboursCloseTheSide()
    {
        var sl = S(1, 0f, 36f);
        // One neighbour ends at 20 exactly where the next begins, so no zero-length gap may be
        // reported at the joint.
        var s = SectionWith(sl, S(0, 0f, 20f), S(0, 20f, 36f));
        Assert.Empty(Section.OpenSides(s, sl, -1, LaneLayout.Three));
    }

    [Fact]
    public void OpenSidesFindEveryUncoveredStretch()
    {
        var sl = S(1, 0f, 36f, floor: 1);
        var s = SectionWith(sl,
            S(2, 5f, 10f, floor: 1), S(2, 8f, 14f, floor: 1), // overlapping neighbours
            S(2, 20f, 30f, floor: 1),
            S(2, 0f, 36f, floor: 0)); // another floor does not count
        // The overlapping neighbours join into one cover from 5 to 14. With 20 to 30 also covered,
        // three gaps remain. If the slab on floor 0 counted, it would close the whole side.
        Sides(Section.OpenSides(s, sl, +1, LaneLayout.Three), (0f, 5f), (14f, 20f), (30f, 36f));
    }

    [Fact]
    public void OpenSidesDropSlivers()
    {
        var sl = S(1, 0f, 10f);
        // The neighbour stops 0.005 short of the slab's end, a gap too small to be reported as an
        // open side.
        var s = SectionWith(sl, S(0, 0f, 9.995f));
        Assert.Empty(Section.OpenSides(s, sl, -1, LaneLayout.Three));
    }
}
