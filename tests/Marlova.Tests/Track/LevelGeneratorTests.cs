/*
 * Tests the level generator at two levels. Some tests generate whole tracks from seeds and check
 * them through TrackChecks, with a function giving the runner's floor for each section. Others
 * take an empty generator, put surfaces, holes, clear zones or planned records into it by hand,
 * and look at what Generate or EmitSlabs makes of them. Sections come out strictly in order, so a
 * test about section 1 has to generate section 0 first.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.Simulation.Track.Generator;

namespace Marlova.Tests.Track;

using GenZone = ClearZone;

/// <summary>
/// Section i covers 36 * i up to 36 * i + 36, and the expected numbers below rest on that: section
/// 1 is 36 to 72, section 2 is 72 to 108.
/// </summary>
public class LevelGeneratorTests
{
    [Fact]
    public void LeadInIsPlainGroundInEveryLane()
    {
        // Negative indexes follow the same rule as the others: -3 * 36 = -108, and the section
        // ends at -72.
        var s = new LevelGenerator(1, false, false).LeadIn(-3);
        Assert.Equal(-3, s.Index);
        Assert.Equal(-108f, s.Z0);
        Assert.Equal(-72f, s.Z1);
        Assert.Equal(Enumerable.Range(0, LaneLayout.Three.Count), s.Slabs.Select(sl => sl.Lane));
        Assert.All(s.Slabs, sl =>
        {
            Assert.Equal((0, -108f, -72f, false, false), (sl.Floor, sl.Z0, sl.Z1, sl.EdgeStart, sl.EdgeEnd));
        });
        Assert.Empty(s.Ramps);
        Assert.Empty(s.Pads);
        Assert.Empty(s.Obstacles);
        Assert.Empty(s.Pickups);
        Assert.Equal(0, s.TopFloor);
    }

    [Fact]
    public void SectionsComeInOrderWithTheirExtent()
    {
        var g = new LevelGenerator(9, false, false);
        for (var i = 0; i < 5; i++)
        {
            // NextIndex names the section that the coming Generate call returns, so it is read
            // before the call.
            Assert.Equal(i, g.NextIndex);
            var s = g.Generate(0);
            Assert.Equal((i, i * 36f, i * 36f + 36f), (s.Index, s.Z0, s.Z1));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void FirstEntranceComesAfterTheSafeStart(int seed)
    {
        var g = new LevelGenerator(seed, false, false);
        // Twelve sections reach 432, well past the 260 by which the first pad must have come; the
        // runner stays on the ground throughout.
        var sections = TrackChecks.Generate(g, 12, _ => 0);
        Assert.DoesNotContain(sections.SelectMany(s => s.Obstacles), o => o.Z0 < LevelGenerator.StartSafeDistance);
        var pad = sections.SelectMany(s => s.Pads).First();
        Assert.Equal(0, pad.Floor);
        Assert.True(pad.Z >= LevelGenerator.FirstEntrance + 10f && pad.Z < 260f, $"first pad at {pad.Z}");
        // The deck it leads to starts just past the opening above the pad.
        var open = Tuning.PadOpeningAfterAt(Tuning.SpeedAt(pad.Z, 0));
        var deck = TrackChecks.Pieces(sections, 1, pad.Lane);
        Assert.Equal(pad.Z + open, deck[0].Z0, 1e-3f);
    }

    [Fact]
    public void EmptyAndShowroomGeneratorsMakeNoEntrances()
    {
        // Thirty sections reach 1080, far beyond the place of a normal track's first entrance, so
        // a missing pad is no accident of a short track. Only the empty generator is then held to
        // having no obstacles and pickups.
        foreach (var (showroom, empty) in new[] { (false, true), (true, false) })
        {
            var sections = TrackChecks.Generate(new LevelGenerator(5, showroom, empty), 30, _ => 0);
            Assert.Empty(sections.SelectMany(s => s.Pads));
            Assert.All(sections.SelectMany(s => s.Slabs), sl => Assert.Equal(0, sl.Floor));
        }
        var bare = TrackChecks.Generate(new LevelGenerator(5, false, true), 30, _ => 0);
        Assert.Empty(bare.SelectMany(s => s.Obstacles));
        Assert.Empty(bare.SelectMany(s => s.Pickups));
    }

    [Fact]
    public void OneSeedGivesOneTrack()
    {
        // Compares digests because sections are distinct objects on each run. Equal seeds and
        // equal runner floors must give equal tracks; changing either one must show.
        var a = TrackChecks.Digest(TrackChecks.Generate(new LevelGenerator(2024, false, false), 160));
        var b = TrackChecks.Digest(TrackChecks.Generate(new LevelGenerator(2024, false, false), 160));
        var c = TrackChecks.Digest(TrackChecks.Generate(new LevelGenerator(2025, false, false), 160));
        var d = TrackChecks.Digest(TrackChecks.Generate(new LevelGenerator(2024, false, false), 160, _ => 0));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.NotEqual(a, d); // the runner's floors steer the track
    }

    [Fact]
    public void TrackClimbsOntoUpperFloors()
    {
        var sections = TrackChecks.Generate(new LevelGenerator(31, false, false), 160);
        Assert.True(sections.Max(s => s.TopFloor) >= 3);
        // TopFloor must match the highest slab of the section; the case of no slabs is split off
        // because Max throws on an empty list.
        Assert.All(sections, s => Assert.Equal(s.Slabs.Count == 0 ? 0 : s.Slabs.Max(sl => sl.Floor), s.TopFloor));
        // The ground runs in every lane from 0 on, except where holes are cut into it.
        for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
            Assert.Equal(0f, TrackChecks.Pieces(sections, 0, lane)[0].Z0);
    }

    /// <summary>
    /// Gives 1000, 1037 and so on up to 1851, fixed so that a failing seed can be run again alone.
    /// </summary>
    public static TheoryData<int> Seeds() => [.. Enumerable.Range(0, 24).Select(i => 1000 + 37 * i)];

    [Trait("Category", "Sweep")]
    [Theory]
    [MemberData(nameof(Seeds))]
    public void TracksStayRunnable(int seed)
    {
        var sections = TrackChecks.Generate(new LevelGenerator(seed, false, false), 200);
        TrackChecks.AssertFloorsAroundRunnerContinue(sections);
        TrackChecks.AssertFallsLandInFreeLanes(sections);
        TrackChecks.AssertPadsAreClear(sections);
        TrackChecks.AssertEdgesMarkRealBorders(sections);
    }

    [Trait("Category", "Sweep")]
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void FiveLaneTracksStayRunnable(int seed)
    {
        var sections = TrackChecks.Generate(new LevelGenerator(seed, false, false, lanes: new LaneLayout(5)), 160);
        // Makes sure the fifth lane and the upper floors are really in use; otherwise the checks
        // after it could pass with nothing to look at.
        Assert.Contains(sections.SelectMany(s => s.Slabs), sl => sl.Lane == 4);
        Assert.Contains(sections.SelectMany(s => s.Slabs), sl => sl.Floor > 0);
        TrackChecks.AssertFloorsAroundRunnerContinue(sections);
        TrackChecks.AssertFallsLandInFreeLanes(sections, 5);
        TrackChecks.AssertPadsAreClear(sections);
        TrackChecks.AssertEdgesMarkRealBorders(sections);
    }

    [Trait("Category", "Sweep")]
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void TracksStayRunnableForAWanderingRunner(int lanes)
    {
        // Runners that climb, fall several floors and climb again at random moments, many seeds at once.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 32, seed =>
        {
            // Each seed has its own generator of random numbers, so the floors don't depend on how
            // the threads interleave.
            var rng = new Rng(seed * 7 + 1);
            var floors = new int[300];
            // The first eight sections stay on the ground. After that the floor holds until a roll
            // of 0, then shifts and is clamped to 0 to 9. The 300 entries cover the 240 sections
            // generated.
            for (int i = 8, f = 0; i < floors.Length; i++)
            {
                if (rng.Next(6) == 0) f = Math.Clamp(f + rng.Next(-3, 3), 0, 9);
                floors[i] = f;
            }
            var sections = TrackChecks.Generate(new LevelGenerator(500 + seed, false, false, lanes: new LaneLayout(lanes)), 240, i => floors[i]);
            // Caught per seed, so one failed check doesn't stop the loop and the final assertion
            // lists each failing seed with its message.
            try
            {
                // Must get the same floors the track was generated for, since which floors have to
                // continue depends on where the runner is.
                TrackChecks.AssertFloorsAroundRunnerContinue(sections, i => floors[i]);
                TrackChecks.AssertFallsLandInFreeLanes(sections, lanes);
                TrackChecks.AssertPadsAreClear(sections);
                TrackChecks.AssertEdgesMarkRealBorders(sections);
            }
            catch (Exception e)
            {
                failures.Add($"seed {500 + seed}: {e.Message}");
            }
        });
        Assert.Empty(failures);
    }

    // --- Slabs ---------------------------------------------------------------------------------------

    private static List<Slab> Emit(LevelGenerator g, Surface sf, int index)
    {
        // Calls EmitSlabs directly on a bare section, so nothing that Generate does to surfaces or
        // records can alter the result.
        var s = new Section(index);
        g.EmitSlabs(sf, s);
        return s.Slabs;
    }

    /// <summary>
    /// Reduces the slabs of one lane to extent and edge flags, in the order they were emitted, so
    /// that they compare as plain tuples.
    /// </summary>
    private static (float, float, bool, bool)[] Lane(List<Slab> slabs, int lane) =>
        slabs.Where(sl => sl.Lane == lane).Select(sl => (sl.Z0, sl.Z1, sl.EdgeStart, sl.EdgeEnd)).ToArray();

    [Fact]
    public void DeckSlabsCarryEdgesAtItsEndsAndHoleRimsOnly()
    {
        var g = new LevelGenerator(1, false, true);
        // A and B are both included: this deck covers lanes 0, 1 and 2.
        var deck = new Surface { Floor = 1, A = 0, B = 2, Z0 = 10f, Z1 = 100f };
        deck.Holes.Add((0, 20f, 30f));
        deck.Holes.Add((1, 30f, 80f));              // covers all of section 1 in lane 1
        deck.Holes.Add((2, 45f, 60f));
        deck.Holes.Add((2, 40f, 50f));              // overlapping holes: no floor between them
        deck.Holes.Add((2, 52f, 55f));              // inside the others

        // In lane 0 the hole from 20 to 30 gives two slabs. The second stops at 36 with no end
        // edge, because the deck goes on there and only the section ends.
        var s0 = Emit(g, deck, 0);
        Assert.Equal(new[] { (10f, 20f, true, true), (30f, 36f, true, false) }, Lane(s0, 0));
        Assert.Equal(new[] { (10f, 30f, true, true) }, Lane(s0, 1));
        var s1 = Emit(g, deck, 1);
        Assert.Equal(new[] { (36f, 72f, false, false) }, Lane(s1, 0));
        Assert.Empty(Lane(s1, 1));
        // The three holes in lane 2 act as one from 40 to 60, so just the outer rims at 40 and 60
        // carry edges.
        Assert.Equal(new[] { (36f, 40f, false, true), (60f, 72f, true, false) }, Lane(s1, 2));
        // The deck ends at 100, inside section 2, so the last slabs are cut there and marked with
        // an end edge; section 3, from 108 on, gets none.
        var s2 = Emit(g, deck, 2);
        Assert.Equal(new[] { (72f, 100f, false, true) }, Lane(s2, 0));
        Assert.Equal(new[] { (80f, 100f, true, true) }, Lane(s2, 1));
        Assert.Empty(Emit(g, deck, 3));
    }

    [Fact]
    public void GroundHasEdgesOnlyAtHoles()
    {
        var g = new LevelGenerator(1, false, true);
        // A new generator already holds the ground as its first surface.
        var ground = g.Surfaces[0];
        ground.Holes.Add((1, 40f, 44f));
        var s1 = Emit(g, ground, 1);
        Assert.Equal(new[] { (36f, 72f, false, false) }, Lane(s1, 0));
        Assert.Equal(new[] { (36f, 40f, false, true), (44f, 72f, true, false) }, Lane(s1, 1));
    }

    [Fact]
    public void StretchedDeckRunsOnWithoutASeam()
    {
        var g = new LevelGenerator(1, false, true);
        var first = new Surface { Floor = 1, A = 0, B = 2, Z0 = 10f, Z1 = 50f, FillZ = 10f, NextEntrance = float.PositiveInfinity };
        var second = new Surface { Floor = 1, A = 0, B = 2, Z0 = 60f, Z1 = 300f, FillZ = 60f, NextEntrance = float.PositiveInfinity };
        g.Surfaces.AddRange([first, second]);
        // With the runner on floor 1, the first deck is stretched from 50 to 60, where the second
        // begins; the second has no successor and becomes endless.
        var sections = TrackChecks.Generate(g, 3, _ => 1);
        Assert.Equal(60f, first.Z1);
        Assert.True(second.Endless);
        var lane0 = TrackChecks.Pieces(sections, 1, 0);
        // Pieces joins slabs that touch, so the lane reads as one stretch from 10 to the end of
        // the third section at 108.
        Assert.Equal(new[] { (10f, 108f) }, lane0);
        var deckSlabs = sections[1].Slabs.Where(sl => sl.Floor == 1).ToList();
        // There are still two slabs meeting at 60, one from each surface, but neither has an edge
        // there.
        Assert.Equal(new[] { (36f, 60f, false, false), (60f, 72f, false, false) }, Lane(deckSlabs, 0));
    }

    // --- Floors around the runner -----------------------------------------------------------------------

    private static (LevelGenerator, Surface, Surface) TwoEndlessDecks()
    {
        // The empty generator adds no obstacles or pickups of its own, leaving the ground and
        // these two decks on floors 1 and 2.
        var g = new LevelGenerator(3, false, true);
        var one = new Surface { Floor = 1, A = 0, B = 2, Z0 = 20f, Z1 = float.PositiveInfinity, FillZ = 20f, NextEntrance = float.PositiveInfinity };
        var two = new Surface { Floor = 2, A = 0, B = 2, Z0 = 30f, Z1 = float.PositiveInfinity, FillZ = 30f, NextEntrance = float.PositiveInfinity };
        g.Surfaces.AddRange([one, two]);
        return (g, one, two);
    }

    [Fact]
    public void DecksBelowStayEndlessUntilTheRunnerIsTwoFloorsAbove()
    {
        var (g, one, two) = TwoEndlessDecks();
        g.Generate(2);
        g.Generate(2);
        Assert.True(g.Surfaces[0].Endless);
        Assert.True(one.Endless);
        Assert.True(two.Endless);

        // This is section 2, so z0 is 72. From floor 3, deck one is two floors down and gets an
        // end, at 72 + 176 + 20 = 268 or later. Deck two is only one below and stays endless, and
        // so does the ground at any distance.
        var z0 = g.Generate(3).Z0;
        Assert.False(one.Endless);
        Assert.True(one.Z1 >= z0 + 176f + 20f);
        Assert.True(two.Endless);
        Assert.True(g.Surfaces[0].Endless);
        // The new end is protected on the ground below, lane by lane.
        Assert.All(Enumerable.Range(0, 3), lane => Assert.Contains(g.ClearZones,
            zn => zn.EndOf == one && zn.Floor == 0 && zn.Lane == lane && zn.Z0 == one.Z1 - 2f && zn.Z1 == one.Z1 + 18f));
    }

    [Fact]
    public void DeckOnTheRunnersFloorIsStretchedToTheNextAndOpenedAbovePads()
    {
        var g = new LevelGenerator(3, false, true);
        // Deck a ends at 200 and b starts at 300 on the runner's floor, so a must be stretched by
        // 100, over pads that were planned while nothing was above them.
        var a = new Surface { Floor = 1, A = 0, B = 2, Z0 = 20f, Z1 = 200f, FillZ = 200f, NextEntrance = float.PositiveInfinity };
        var b = new Surface { Floor = 1, A = 0, B = 2, Z0 = 300f, Z1 = 400f, FillZ = 400f, NextEntrance = float.PositiveInfinity };
        g.Surfaces.AddRange([a, b]);
        // Guards the old end, from 2 before 200 to 18 after it; once a no longer ends there the
        // zone must go.
        g.ClearZones.Add(new GenZone(0, 1, 198f, 218f, a, false)); // a's old fall zone
        g.PlannedPads.Add(new JumpPad { Lane = 1, Floor = 0, Z = 250f });
        g.PlannedPads.Add(new JumpPad { Lane = 2, Floor = 0, Z = 196f });
        g.PlannedPads.Add(new JumpPad { Lane = 1, Floor = 1, Z = 252f }); // would stand in the new opening

        g.Generate(1);

        Assert.Equal(300f, a.Z1);
        Assert.True(b.Endless);
        Assert.DoesNotContain(g.ClearZones, zn => zn.EndOf == a);
        // The opening runs from 2 before the pad to 9 past it: 248 to 259 for the pad at 250. For
        // the pad at 196 it would start at 194, but only the newly added floor is cut, so the hole
        // starts at the old end, 200.
        Assert.Contains((1, 248f, 259f), a.Holes);
        Assert.Contains((2, 200f, 205f), a.Holes);
        Assert.DoesNotContain(g.PlannedPads, p => p.Floor == 1);
        // The deck around the new opening is kept clear too, from 3 before 248 to 19 past 259.
        Assert.Contains(g.ClearZones, zn => zn.Floor == 1 && zn.Lane == 1 && zn.Z0 == 245f && zn.Z1 == 278f);
    }

    [Fact]
    public void StretchedDeckIsNotFilledBehindTheGenerationPoint()
    {
        var g = new LevelGenerator(3, false, true);
        var deck = new Surface { Floor = 1, A = 0, B = 2, Z0 = 20f, Z1 = 80f, FillZ = 20f, NextEntrance = float.PositiveInfinity };
        g.Surfaces.Add(deck);
        // These two calls hand over sections 0 and 1, which puts the generation point at 72.
        g.Generate(5); // floor 1 is far below this runner: its end stays
        g.Generate(5);
        Assert.Equal(80f, deck.Z1);
        deck.FillZ = deck.CheckedZ = 66f; // as a chunk that stopped short of the end would leave it

        g.Generate(1); // section 2 starts at 72; the runner comes down and the deck goes on
        // Filling must resume at 72. Had it gone on from 66 in steps of 30, FillZ could be 96 and
        // the remainder below 24 instead of 0.
        Assert.True(deck.Endless);
        // Bare 30-unit stretches from the generation point on, none from 66 inside the handed-over section 1.
        Assert.Equal(0f, (deck.FillZ - 72f) % LevelGenerator.EmptyChunkLength, 1e-3f);
    }

    // --- What Generate drops and lowers ---------------------------------------------------------------

    [Fact]
    public void ObstacleInAClearZoneIsDroppedWithItsGroupAndRamps()
    {
        var g = new LevelGenerator(3, false, true);
        var inZone = new Obstacle { Lane = 1, Kind = ObstacleKind.Barrier, Z0 = 50f, Z1 = 50.5f };
        // No zone covers lane 0, so only its group with the barrier in lane 1 can take this one
        // out.
        var partner = new Obstacle { Lane = 0, Kind = ObstacleKind.Barrier, Z0 = 50f, Z1 = 50.5f };
        var later = new Obstacle { Lane = 2, Kind = ObstacleKind.Barrier, Z0 = 80f, Z1 = 80.5f }; // next section
        var train = new Obstacle { Lane = 2, Kind = ObstacleKind.Wall, Z0 = 60f, Z1 = 70f };
        // Ends where the train in lane 2 begins; without the train it would lead to nothing, so it
        // has to go as well.
        var ramp = new Ramp { Lane = 2, Floor = 0, Z0 = 53f, Z1 = 60f, Rise = 3.2f };
        var keep = new Obstacle { Lane = 0, Kind = ObstacleKind.Barrier, Z0 = 60f, Z1 = 60.5f };
        g.PlannedObstacles.AddRange([inZone, partner, later, train, keep]);
        g.PlannedRamps.Add(ramp);
        g.Groups.Add([inZone, partner, later]);
        // Ends 0.2 short of the barrier at 50, which still counts as touching it.
        g.ClearZones.Add(new GenZone(0, 1, 45f, 49.8f, null, false)); // within half a unit of its start
        g.ClearZones.Add(new GenZone(0, 2, 65f, 90f, null, false));

        g.Generate(0);
        var s1 = g.Generate(0);
        Assert.Equal(new[] { keep }, s1.Obstacles);
        Assert.Empty(s1.Ramps);
        var s2 = g.Generate(0);
        Assert.DoesNotContain(later, s2.Obstacles);
    }

    [Fact]
    public void RampedTrainMayTouchItsApproachButNotAZoneOnItsBody()
    {
        var g = new LevelGenerator(3, false, true);
        var ramped = new Obstacle { Lane = 1, Kind = ObstacleKind.Wall, Z0 = 50f, Z1 = 60f };
        var fallen = new Obstacle { Lane = 2, Kind = ObstacleKind.Wall, Z0 = 50f, Z1 = 60f };
        g.PlannedObstacles.AddRange([ramped, fallen]);
        // Stops 0.01 before the wall at 50, close enough to drop an ordinary obstacle; a ramped
        // train is allowed this on its approach. The same zone is set in lane 2, where a further
        // one from 58 reaches the body and drops the train.
        g.ClearZones.Add(new GenZone(0, 1, 39f, 49.99f, null, false));
        g.ClearZones.Add(new GenZone(0, 2, 39f, 49.99f, null, false));
        g.ClearZones.Add(new GenZone(0, 2, 58f, 76f, null, false));
        g.RampedTrains.Add(ramped);
        g.RampedTrains.Add(fallen);
        g.Generate(0);
        Assert.Equal(new[] { ramped }, g.Generate(0).Obstacles);
    }


    [Fact]
    public void ObstacleOverAHoleOfAnUpperFloorIsDropped()
    {
        var g = new LevelGenerator(3, false, true);
        var deck = new Surface { Floor = 1, A = 0, B = 2, Z0 = 0f, Z1 = float.PositiveInfinity, FillZ = 500f, NextEntrance = float.PositiveInfinity };
        // The barrier from 51 to 51.5 would hang over this hole in lane 1; the one at the same
        // place in lane 0 has floor under it and stays.
        deck.Holes.Add((1, 48f, 52f));
        g.Surfaces.Add(deck);
        var over = new Obstacle { Lane = 1, Floor = 1, Kind = ObstacleKind.Barrier, Z0 = 51f, Z1 = 51.5f };
        var beside = new Obstacle { Lane = 0, Floor = 1, Kind = ObstacleKind.Barrier, Z0 = 51f, Z1 = 51.5f };
        g.PlannedObstacles.AddRange([over, beside]);
        g.Generate(1);
        Assert.Equal(new[] { beside }, g.Generate(1).Obstacles);
    }

    [Fact]
    public void FloatingPickupsComeDownUnlessARoofOrPlankCarriesThem()
    {
        var g = new LevelGenerator(3, false, true);
        // Handed over with section 1, where it starts, yet it must still carry the pickup at 75 in
        // section 2.
        var wall = new Obstacle { Lane = 1, Kind = ObstacleKind.Wall, Z0 = 60f, Z1 = 80f }; // reaches into section 2
        var plank = new Ramp { Lane = 2, Floor = 0, Z0 = 40f, Z1 = 42f, Rise = 0f, Start = 3.2f, Plank = true };
        var ramp = new Ramp { Lane = 0, Floor = 0, Z0 = 40f, Z1 = 47f, Rise = 3.2f };
        var onRoof = new Pickup { Lane = 1, Z = 70f, Y = 4.1f };
        var onRoofLater = new Pickup { Lane = 1, Z = 75f, Y = 4.1f };
        // Lies 0.4 past the plank's end at 42 and still counts as carried.
        var onPlank = new Pickup { Lane = 2, Z = 42.4f, Y = 4.1f };
        // An ordinary ramp doesn't carry floating pickups, so this one comes down to 0.9.
        var overRamp = new Pickup { Lane = 0, Z = 46f, Y = 4.1f };
        var coin = new Pickup { Lane = 0, Z = 50f, Y = 5f };
        var gem = new Pickup { Lane = 2, Z = 60f, Y = 12f + 3.3f, Kind = PickupKind.Gem }; // floor 1
        // At 3.1 it isn't high enough to count as floating, so it keeps its height with nothing
        // beneath it.
        var low = new Pickup { Lane = 2, Z = 62f, Y = 3.1f };
        g.PlannedObstacles.Add(wall);
        g.PlannedRamps.AddRange([plank, ramp]);
        g.PlannedPickups.AddRange([onRoof, onRoofLater, onPlank, overRamp, coin, gem, low]);

        // Three calls reach 108 and so hand over all the pickups, the last of them at 75.
        g.Generate(0);
        g.Generate(0);
        g.Generate(0);
        Assert.Equal(4.1f, onRoof.Y);
        Assert.Equal(4.1f, onRoofLater.Y);
        Assert.Equal(4.1f, onPlank.Y);
        Assert.Equal(0.9f, overRamp.Y, 1e-5f);
        Assert.Equal(0.9f, coin.Y, 1e-5f);
        Assert.Equal(9.1f, gem.Y, 1e-5f);
        Assert.Equal(3.1f, low.Y);
    }

    [Fact]
    public void MoveHandsOverInOrderAndKeepsTheRest()
    {
        var from = new List<JumpPad> { new() { Z = 5f }, new() { Z = 50f }, new() { Z = 1f }, new() { Z = 36f } };
        var to = new List<JumpPad> { new() { Z = -1f } };
        // Takes what lies strictly before 36, so the pad at exactly 36 stays for the next section.
        // Moved pads are appended in source order, not sorted: 5 comes before 1.
        LevelGenerator.Move(from, to, p => p.Z, 36f);
        Assert.Equal(new[] { -1f, 5f, 1f }, to.Select(p => p.Z));
        Assert.Equal(new[] { 50f, 36f }, from.Select(p => p.Z));
    }
}
