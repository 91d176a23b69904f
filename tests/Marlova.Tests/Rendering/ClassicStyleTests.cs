/*
 * Has ClassicStyle build single pieces of the plain look into an empty MeshKit and then judges the
 * vertices and normals it left there. Sizes are read back from the extremes of the positions, and
 * ramp parts are recognised by the shape of their quads. No renderer is involved, so a change to
 * the measurements in ClassicStyle shows up here as a changed number.
 */
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class ClassicStyleTests
{
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-2, true)]
    public void EveryOtherGroundSectionStandsOnAColumn(int index, bool column)
    {
        var k = new MeshKit();
        ClassicStyle.Floor(k, WorldViewFixture.Sections(index, 1, 0)[0], 0);
        // A vertex at exactly -45 is taken as the sign of a column, which even section indices
        // get.
        Assert.Equal(column, k.Positions.Any(p => p.Y == -45f));
    }

    [Fact]
    public void APlankLiesJustUnderItsHeight()
    {
        var k = new MeshKit();
        ClassicStyle.Ramp(k, new Ramp { Lane = 1, Floor = 0, Z0 = 10, Z1 = 12, Rise = 0, Start = 3.2f, Plank = true });
        // The top lies at Start, 3.2, and the underside 0.16 lower; the plank also begins 0.4
        // before Z0, at 9.6.
        Assert.Equal(3.04f, k.Positions.Min(p => p.Y), 4);
        Assert.Equal(3.2f, k.Positions.Max(p => p.Y), 4);
        Assert.Equal(9.6f, k.Positions.Min(p => p.Z), 4);
    }

    [Theory]
    [InlineData(8f, Tuning.FloorRampLength, 10, true)]
    [InlineData(3.2f, Tuning.TrainRampLength, 5, false)]
    public void AWholeFloorRampHasTenStripesAndRails(float rise, float length, int stripes, bool rails)
    {
        var k = new MeshKit();
        ClassicStyle.Ramp(k, new Ramp { Lane = 1, Floor = 0, Z0 = 0, Z1 = length, Rise = rise });
        int wide = 0, narrow = 0;
        // Vertices come in fours, one quad each. Corners q and q + 2 are opposite, so their X
        // distance is the quad's width.
        for (var q = 0; q + 3 < k.VertexCount; q += 4)
        {
            var n = k.Normals[q];
            var spanX = MathF.Abs(k.Positions[q + 2].X - k.Positions[q].X);
            // Sides and undersides are left out; only faces that look upwards can be stripes or
            // rail tops.
            if (n.Y < 0.3f) continue;
            if (MathF.Abs(spanX - 2.4f) < 1e-3f) wide++;
            else if (MathF.Abs(spanX - 0.15f) < 1e-3f) narrow++;
        }
        Assert.Equal(stripes, wide);
        Assert.Equal(rails, narrow > 0);
        // The rails run 0.5 above the slope.
        if (rails) Assert.Equal(rise + 0.5f + 0.075f, k.Positions.Max(p => p.Y), 1);
    }

    [Fact]
    public void RampWallsFaceOutwardsEvenWhereTheyMeetTheFloor()
    {
        var k = new MeshKit();
        ClassicStyle.Ramp(k, new Ramp { Lane = 1, Floor = 0, Z0 = 0, Z1 = 20, Rise = 8 });
        // The walls stand 1.2 to either side of the lane's centre, half the ramp's width of 2.4.
        var x = LaneLayout.Three.X(1);
        var walls = 0;
        for (var q = 0; q < k.VertexCount; q += 4)
        {
            var px = k.Positions[q].X;
            var flat = true;
            // A quad is part of a wall only when its four corners share one X exactly.
            for (var i = 1; i < 4; i++) flat &= k.Positions[q + i].X == px;
            if (!flat) continue;
            // The first wall pieces are triangles (one edge collapsed where the ramp leaves the floor).
            if (MathF.Abs(px - (x - 1.2f)) < 1e-4f) { Assert.Equal(-Vec3.UnitX, k.Normals[q]); walls++; }
            if (MathF.Abs(px - (x + 1.2f)) < 1e-4f) { Assert.Equal(Vec3.UnitX, k.Normals[q]); walls++; }
        }
        Assert.True(walls >= 20, $"{walls} wall pieces"); // ten on each side, and the hand rails' outer faces
    }

    [Fact]
    public void TheSameSectionAlwaysGetsTheSameSkyline()
    {
        var s = WorldViewFixture.Sections(17, 1, 0)[0];
        var a = new MeshKit();
        var b = new MeshKit();
        ClassicStyle.Decor(a, s, 0);
        ClassicStyle.Decor(b, s, 0);
        // Positions are compared in order, so the skyline must depend on the section alone and not
        // on any state carried between calls.
        Assert.Equal(a.Positions, b.Positions);
        Assert.True(a.VertexCount > 0);
        // Towers stand beyond the track's edge on both sides.
        Assert.All(a.Positions.Where(p => p.Y > 0f), p => Assert.True(MathF.Abs(p.X) > LaneLayout.Three.Edge + 3f));
    }

    [Theory]
    [InlineData(ObstacleKind.Barrier, 1.0f)]
    [InlineData(ObstacleKind.Overhead, 2.9f)]
    [InlineData(ObstacleKind.Wall, 3.2f)]
    [InlineData(ObstacleKind.Flatcar, 1.1f)]
    [InlineData(ObstacleKind.Terrace, 0.8f)]
    [InlineData(ObstacleKind.Pillar, 7.4f)]
    [InlineData(ObstacleKind.Hurdle, 1.25f)]
    [InlineData(ObstacleKind.Column, 6.2f)]
    public void ObstaclesAreAsTallAsTheyCollide(ObstacleKind kind, float top)
    {
        var k = new MeshKit();
        var o = new Obstacle { Lane = 0, Floor = 1, Z0 = 10, Z1 = 14, Kind = kind };
        ClassicStyle.Obstacle(k, o);
        // Floor 1 lies at height 8, so a wall of 3.2 must end at 11.2.
        Assert.Equal(8f + top, k.Positions.Max(p => p.Y), 3);
        // Even the bars that are slid under stand on posts down to the floor.
        Assert.Equal(8f, k.Positions.Min(p => p.Y), 3);
    }
}
