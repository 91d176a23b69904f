/*
 * Checks how the window of sections grows ahead of the runner, drops what lies behind and starts
 * over. Most tests call Stream with a runner position, a floor and a distance to keep behind, then
 * compare section indices or borders; with sections 36 long, index i spans i * 36 to (i + 1) * 36.
 * Negative indices are the lead-in, plain ground before the track's start. The remaining tests
 * cover where moving obstacles are placed and how the world goes on from sections set by hand.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track;

using World = Marlova.Simulation.Track.World;

public class WorldStreamingTests
{
    private static int[] Indices(World w) => w.Sections.Select(s => s.Index).ToArray();

    /// <summary>
    /// Checks that indices rise by one and borders abut. Exact float comparison works because
    /// multiples of 36 of this size are represented without rounding.
    /// </summary>
    private static void AssertConsecutive(World w)
    {
        for (var i = 1; i < w.Sections.Count; i++)
        {
            Assert.Equal(w.Sections[i - 1].Index + 1, w.Sections[i].Index);
            Assert.Equal(w.Sections[i].Index * 36f, w.Sections[i].Z0);
            Assert.Equal(w.Sections[i].Z0 + 36f, w.Sections[i].Z1);
        }
    }

    [Fact]
    public void FreshWorldInTheMenuHoldsTheWholeLeadIn()
    {
        var w = new World(7, false);
        Assert.Empty(w.Sections);
        Assert.True(w.Stream(0f, 0, World.MenuBehindDistance));
        // The second argument of Range is a count: indices -7 to 6, so the track spans z -252 to
        // 252.
        Assert.Equal(Enumerable.Range(-7, 14).ToArray(), Indices(w));
        Assert.Equal(252f, w.Sections[^1].Z1);
        foreach (var s in w.Sections.Where(s => s.Index < 0))
        {
            Assert.Equal(LaneLayout.Three.Count, s.Slabs.Count);
            Assert.Empty(s.Obstacles);
        }
    }

    [Fact]
    public void ShortKeepBehindTakesOnlyTheNearLeadIn()
    {
        var w = new World(7, false);
        w.Stream(0f, 0, World.BehindDistance);
        // Indices -2 to 6: section -3 would end at -72, more than the 60 units kept behind a
        // runner at 0.
        Assert.Equal(Enumerable.Range(-2, 9).ToArray(), Indices(w));
    }

    [Fact]
    public void WindowFollowsTheRunner()
    {
        var w = new World(11, false);
        w.Stream(0f, 0, World.MenuBehindDistance);
        // Steps of 7 are shorter than a section, so no border is skipped; from z 154 on the
        // shorter distance drops old sections.
        for (var z = 0f; z <= 400f; z += 7f)
        {
            w.Stream(z, 0, z < 150f ? World.MenuBehindDistance : World.BehindDistance);
            AssertConsecutive(w);
            Assert.True(w.Sections[^1].Z1 >= z + World.AheadDistance);
        }
        w.Stream(400f, 0, World.BehindDistance);
        Assert.All(w.Sections, s => Assert.True(s.Z1 >= 340f));
        Assert.Equal(9, w.Sections[0].Index); // ends at 360; section 8 ends at 324
        // A repeated call with the same position has nothing to add or drop, which Stream reports
        // as false.
        Assert.False(w.Stream(400f, 0, World.BehindDistance));
    }

    [Fact]
    public void LeadInIsNotRebuiltOnceTheTrackHasStarted()
    {
        var w = new World(3, false);
        w.Stream(500f, 0, World.BehindDistance);
        Assert.True(w.Sections[0].Index >= 0);
        // The longer distance must not bring negative sections back in front of track that is
        // already running.
        w.Stream(500f, 0, World.MenuBehindDistance);
        Assert.True(w.Sections[0].Index >= 0);
    }

    [Fact]
    public void ResetStartsAnEmptyWorldAfresh()
    {
        var w = new World(3, false);
        w.Stream(0f, 0, World.MenuBehindDistance);
        w.Reset(4, true);
        Assert.Empty(w.Sections);
        Assert.Empty(w.Moving);
        Assert.Equal(0, w.Generator.NextIndex);
        w.Stream(0f, 0, World.MenuBehindDistance);
        // Unlike a track already under way, a reset world builds its lead-in again.
        Assert.Equal(-7, w.Sections[0].Index);
        // With true as the second argument of Reset, the sections hold ground slabs only, on floor
        // 0.
        Assert.All(w.Sections, s =>
        {
            Assert.Empty(s.Obstacles);
            Assert.Empty(s.Pickups);
            Assert.Empty(s.Pads);
            Assert.All(s.Slabs, sl => Assert.Equal(0, sl.Floor));
        });
    }

    [Fact]
    public void MovingObstaclesAreGatheredInOrderAndPlaced()
    {
        var a = new Section(0);
        var b = new Section(1);
        var still = new Obstacle { Kind = ObstacleKind.Wall, Z0 = 5f, Z1 = 15f };
        var m1 = new Obstacle { Kind = ObstacleKind.Wall, Moving = true, MeetZ = 30f, Length = 12f };
        var m2 = new Obstacle { Kind = ObstacleKind.Wall, Moving = true, MeetZ = 60f, Length = 10f };
        var m0 = new Obstacle { Kind = ObstacleKind.Wall, Moving = true, MeetZ = 20f, Length = 8f };
        a.Obstacles.AddRange([m1, still, m0]);
        b.Obstacles.Add(m2);
        var w = new World(1, false);
        w.SetSections([a, b]);
        // The order is that of sections and their lists, not of MeetZ: m0 meets the runner first
        // but stays behind m1.
        Assert.Equal(new[] { m1, m0, m2 }, w.Moving);
        w.UpdateMoving(20f);
        // The vehicle is ahead of MeetZ by 0.55 of the runner's remaining way: 30 + 0.55 * (30 -
        // 20) = 35.5, and for m2 60 + 0.55 * 40 = 82. Z1 adds the length of 12.
        Assert.Equal(35.5f, m1.Z0, 1e-4f);
        Assert.Equal(47.5f, m1.Z1, 1e-4f);
        Assert.Equal(82f, m2.Z0, 1e-4f);
        Assert.Equal(5f, still.Z0);
    }

    [Fact]
    public void OncomingTrackCoversTheApproach()
    {
        // The vehicle's length adds to the result one for one: the two values differ by 12.
        Assert.Equal(92.96774f, World.OncomingTrack(12f), 1e-4f);
        Assert.Equal(80.96774f, World.OncomingTrack(0f), 1e-4f);
    }

    [Fact]
    public void StreamAfterAFixtureKeepsTheWindowConsecutive()
    {
        var w = new World(5, false);
        // These sections end at 42 * 36 = 1512, well short of the runner at 2000, so Stream has to
        // get there without leaving a jump in the indices.
        w.SetSections([new Section(40), new Section(41)]);
        w.Stream(2000f, 0, World.BehindDistance);
        AssertConsecutive(w);
        Assert.True(w.Sections[^1].Z1 >= 2000f + World.AheadDistance);
    }
}
