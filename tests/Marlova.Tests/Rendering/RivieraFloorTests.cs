/*
 * Checks the geometry and colours of the town's floors, edges and ramps by building them into a
 * MeshKit and reading its vertices back. Some tests run the whole sample track through
 * WorldView.FillFloor and look for broken faces or for differences between rebuilds. Others build
 * a single slab, parapet, flight of steps or pad and find its parts by height, normal or colour,
 * so the numbers here mirror the builders' own dimensions. Glow is read from the alpha byte of a
 * vertex colour. RivieraStyle.Use sets the current district, so tests that compare district
 * colours call it before they work out the expected one.
 */
using Engine.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class RivieraFloorTests
{
    /// <summary>
    /// The glow level ends up in the alpha byte of a packed colour and the base colour does not
    /// matter here. The inlay test pins the two values, 247 for lamps and 237 for the night glow.
    /// </summary>
    private static readonly byte LampByte = MeshKit.C(RivieraStyle.Cream, MeshKit.Lamp).A;
    private static readonly byte GlowByte = MeshKit.C(RivieraStyle.Cream, MeshKit.NightGlow).A;

    /// <summary>
    /// Gives a section with one slab in one lane. TopFloor is set to the slab's own floor, so the
    /// slab lies on the section's highest floor.
    /// </summary>
    private static Section OneSlab(int index, int lane, int floor, float z0, float z1, bool edgeStart = false, bool edgeEnd = false)
    {
        var s = new Section(index) { TopFloor = floor };
        s.Slabs.Add(new Slab { Lane = lane, Floor = floor, Z0 = z0, Z1 = z1, EdgeStart = edgeStart, EdgeEnd = edgeEnd });
        return s;
    }

    [Fact]
    public void TheSampleTrackCoversEveryDistrictKindAndLook()
    {
        // The other track-wide tests are only as good as this sample, so a track that lost a
        // district, an obstacle kind, a plank or its movers has to fail here first.
        var zones = SampleTrack.Sections.Select(s => Zones.AtSection(s.Index)).ToHashSet();
        Assert.Equal(3, zones.Count);
        var kinds = SampleTrack.Sections.SelectMany(s => s.Obstacles).Select(o => o.Kind).ToHashSet();
        Assert.True(kinds.Count >= 7, string.Join(",", kinds));
        Assert.Contains(SampleTrack.Sections, s => s.TopFloor > 0);
        Assert.Contains(SampleTrack.Sections, s => s.Ramps.Any(r => r.Plank));
        Assert.NotEmpty(SampleTrack.Movers);
    }

    [Fact]
    public void EveryFloorOfTheSampleTrackRebuildsToTheSameMeshInAnyOrder()
    {
        var floors = SampleTrack.Floors().ToList();
        var first = new string[floors.Count];
        var k = new MeshKit();
        for (var i = 0; i < floors.Count; i++)
        {
            k.Clear();
            WorldView.FillFloor(k, floors[i].S, floors[i].F, true);
            first[i] = MeshFacts.Digest(k);
        }
        // Backwards this time, and on other threads, so that no district or buffer state carries over.
        var again = new string[floors.Count];
        // Each worker gets its own kit from the factory, and each index writes one slot of the
        // array, so no lock is needed. Slots are filled by floor index and not by finishing order,
        // which lets the two arrays be compared directly.
        Parallel.For(0, floors.Count, () => new MeshKit(), (j, _, kit) =>
        {
            // Turns the running index round: with 10 floors, j = 0 builds floor 9 and j = 9 builds
            // floor 0.
            var i = floors.Count - 1 - j;
            kit.Clear();
            WorldView.FillFloor(kit, floors[i].S, floors[i].F, true);
            again[i] = MeshFacts.Digest(kit);
            return kit;
        }, _ => { });
        Assert.Equal(first, again);
    }

    [Fact]
    public void NoFloorOfTheSampleTrackHasFlatOrInsideOutFaces()
    {
        var checkedSolids = 0;
        Parallel.ForEach(SampleTrack.Floors(), () => new MeshKit(), (sf, _, k) =>
        {
            k.Clear();
            WorldView.FillFloor(k, sf.S, sf.F, true);
            Assert.Empty(MeshFacts.BadFlatTriangles(k));
            var solids = MeshFacts.ClosedSolids(k);
            // A solid wound inside out has a negative signed volume. The small tolerance lets
            // rounding on very thin solids pass.
            foreach (var (volume, at) in solids)
                Assert.True(volume > -1e-6f, $"section {sf.S.Index} floor {sf.F}: inside-out solid near {at}");
            Assert.Empty(MeshFacts.DecalsFacingIntoSolids(k));
            // Several workers add to this total at once, so a plain addition could lose counts.
            Interlocked.Add(ref checkedSolids, solids.Count);
            return k;
        }, _ => { });
        // Guards against passing on nothing: without it, a track that yielded no closed solids
        // would satisfy the loop above.
        Assert.True(checkedSolids > 1000);
    }

    [Fact]
    public void MoversOfTheSampleTrackAreSoundToo()
    {
        var k = new MeshKit();
        foreach (var o in SampleTrack.Movers)
        {
            k.Clear();
            RivieraObstacles.Mover(k, o);
            Assert.Empty(MeshFacts.BadFlatTriangles(k));
            Assert.All(MeshFacts.ClosedSolids(k), s => Assert.True(s.Volume > -1e-6f));
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(24, 0)]
    [InlineData(47, 2)]
    [InlineData(8, 1)]
    [InlineData(25, 3)]
    [InlineData(50, 1)]
    public void PavingFacesUpAndCeilingsFaceDown(int index, int floor)
    {
        var s = new Section(index) { TopFloor = floor };
        // Slabs in all three lanes over the section's full length leave no open side between
        // lanes, so what is seen inside the outer edge is paving or ceiling.
        for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
            s.Slabs.Add(new Slab { Lane = lane, Floor = floor, Z0 = s.Z0, Z1 = s.Z1 });
        var k = new MeshKit();
        RivieraFloor.Floor(k, s, floor);
        var y = Tuning.FloorY(floor);
        RivieraStyle.Use(Zones.AtSection(index));
        // The vault colour is the handle by which ceiling vertices are told from the rest, so it
        // has to be worked out for the same district as the floor.
        var vault = MeshKit.C(RivieraUnderside.VaultColor(Zones.AtSection(index)));
        int up = 0, down = 0;
        for (var i = 0; i < k.VertexCount; i++)
        {
            var p = k.Positions[i];
            var n = k.Normals[i];
            // Vertices on or beyond the outer edge belong to trim whose faces may point other
            // ways, so they are left out.
            if (MathF.Abs(p.X) > LaneLayout.Three.Edge - 0.01f) continue;
            // The walking surface: paving, inlays and studs just above the slab's grout.
            if (p.Y > y - 0.001f && p.Y < y + 0.025f && MathF.Abs(n.Y) > 0.5f)
            {
                Assert.True(n.Y > 0f, $"paving facing down at {p}");
                up++;
            }
            // The curved ceiling of the floor below is open: it must look down to be seen.
            if (floor > 0 && k.Colors[i] == vault) Assert.True(n.Y < 0f, $"ceiling facing up at {p}");
            // Counts faces below the slab that look down. Together with the minimum at the end it
            // proves that a ceiling was built at all, since the colour check passes when nothing
            // matches.
            if (floor > 0 && p.Y < y - Tuning.SlabThickness && n.Y < -0.5f) down++;
        }
        Assert.True(up > 100);
        if (floor > 0) Assert.True(down > 50);
    }

    [Fact]
    public void InlaysGlowAtTheNightLevelAndStudsAtTheLampLevel()
    {
        // The slab starts at 0.5 and not at zero, which shows where the inlay pattern is cut when
        // a slab begins partway through it.
        var s = OneSlab(0, 1, 0, 0.5f, 1.5f);
        var k = new MeshKit();
        RivieraFloor.Floor(k, s, 0);
        var x = LaneLayout.Three.X(1);
        // Inlay strips lie 0.01 above the floor on both sides of the lane.
        var strips = k.Positions.Select((p, i) => (p, i)).Where(t => MathF.Abs(t.p.Y - 0.01f) < 1e-4f
            && MathF.Abs(MathF.Abs(t.p.X - x) - 1.125f) < 0.11f).ToList();
        // The filter above takes the strips by height and by a distance of about 1.015 to 1.235
        // from the lane centre, never by colour, so a strip with the wrong glow is still found and
        // fails here.
        Assert.All(strips, t => Assert.Equal(GlowByte, k.Colors[t.i].A));
        Assert.Equal(237, GlowByte);
        // Pieces 0.5..1.17 and 1.23..1.5, on both sides.
        var zs = strips.Select(t => MathF.Round(t.p.Z, 3)).ToHashSet();
        // The set folds the repeated corners together. A gap of 0.06 centred on 1.2 parts the two
        // pieces, and the slab's own ends cut them at 0.5 and 1.5.
        Assert.Equal(new HashSet<float> { 0.5f, 1.17f, 1.23f, 1.5f }, zs);
        // One stud per side in the first piece, centred 0.3 after its start.
        var studs = k.Positions.Select((p, i) => (p, i)).Where(t => MathF.Abs(t.p.Y - 0.02f) < 1e-4f).ToList();
        // Two studs with four top corners each give 8. Their mean z is 0.8, which is the slab's
        // start at 0.5 plus 0.3.
        Assert.Equal(8, studs.Count);
        Assert.All(studs, t => Assert.Equal(LampByte, k.Colors[t.i].A));
        Assert.Equal(247, LampByte);
        Assert.Equal(0.8f, studs.Average(t => t.p.Z), 3);
    }

    [Fact]
    public void LampsOnParapetsFallOnOddMultiplesOfSixAndPlantersOnEvenOnes()
    {
        // Lantern vertices are found by their colour, which the wall-foot darkening of a running game would change.
        var k = new MeshKit { AoBottom = 0f };
        RivieraStyle.Use(Zone.Marble);
        RivieraEdges.Parapet(k, -3.75f, -1, 0f, 0f, 36f);
        var lanterns = new SortedSet<float>();
        var planters = new SortedSet<float>();
        for (var i = 0; i < k.VertexCount; i++)
        {
            var p = k.Positions[i];
            if (k.Colors[i].A == LampByte) lanterns.Add(MathF.Round(p.Z));
            // Planters are recognised by the glow byte of their flowers within a height band of
            // 0.9 to 1.2. The glow has to match the 0.15 that the flowers are built with.
            if (p.Y > 0.9f && p.Y < 1.2f && k.Colors[i].A == MeshKit.C(RivieraStyle.Flowers[1], 0.15f).A) planters.Add(MathF.Round(p.Z));
        }
        // Rounded corners can also land beside a lamp's centre, so only multiples of 6 are kept
        // before comparing. Over 36 units that leaves 6, 18 and 30, while planters stand at 0, 12
        // and 24.
        Assert.Equal(new[] { 6f, 18f, 30f }, lanterns.Where(z => z % 6 == 0));
        Assert.DoesNotContain(0f, lanterns);
        Assert.DoesNotContain(12f, lanterns);
        Assert.Contains(0f, planters);
        Assert.Contains(12f, planters);
        Assert.Contains(24f, planters);
        // Every lantern shines at the lamp level: three lamps of one box each.
        var light = MeshKit.C(RivieraStyle.LampLight);
        // Matches red, green and blue but not alpha, so a lamp with the wrong glow is still
        // counted and then caught by the last assertion.
        var lanternVertices = Enumerable.Range(0, k.VertexCount).Where(i => k.Colors[i].R == light.R && k.Colors[i].G == light.G
            && k.Colors[i].B == light.B).ToList();
        // A box has six faces with four vertices of their own, hence 24 for each lamp.
        Assert.Equal(3 * 24, lanternVertices.Count);
        Assert.All(lanternVertices, i => Assert.Equal(LampByte, k.Colors[i].A));
    }

    [Fact]
    public void EveryLightSourceOfTheTrackShinesAtTheLampLevel()
    {
        // Street lanterns, floor studs, stall lanterns and string lights: colours used for nothing else.
        var lights = new[] { new Color(1f, 0.85f, 0.5f), new Color(1f, 0.86f, 0.55f), new Color(1f, 0.82f, 0.45f), new Color(1f, 0.78f, 0.4f) }
            .Select(c => MeshKit.C(c)).Select(c => (c.R, c.G, c.B)).ToHashSet();
        var k = new MeshKit();
        var seen = 0;
        foreach (var (s, f) in SampleTrack.Floors())
        {
            k.Clear();
            WorldView.FillFloor(k, s, f, true);
            for (var i = 0; i < k.VertexCount; i++)
            {
                // Alpha is left out of the lookup for the same reason as with the lanterns: it is
                // the value under test, and a light that had lost its glow would otherwise be
                // skipped unnoticed.
                var c = k.Colors[i];
                if (!lights.Contains((c.R, c.G, c.B))) continue;
                Assert.Equal(LampByte, c.A);
                seen++;
            }
        }
        Assert.True(seen > 1000);
    }

    [Fact]
    public void IronRailLampsShineAtTheLampLevel()
    {
        var k = new MeshKit();
        RivieraEdges.IronRail(k, 3.75f, 1, 0f, 0f, 36f);
        // Lamps stand 12 apart starting at 4. Rounding folds the corners of each small lamp into
        // its centre's whole number.
        var lanternZ = k.Positions.Where((p, i) => k.Colors[i].A == LampByte).Select(p => MathF.Round(p.Z)).ToHashSet();
        Assert.Equal(new HashSet<float> { 4f, 16f, 28f }, lanternZ);
    }

    [Fact]
    public void AShortSlabWithBothEdgesGetsBothLips()
    {
        var k = new MeshKit();
        // The slab is only 0.4 long, so a builder that dropped one lip for want of room would show
        // up here.
        RivieraFloor.Floor(k, OneSlab(2, 1, 1, 80f, 80.4f, true, true), 1);
        var lip = MeshKit.C(RivieraStyle.TealLight, 0.25f);
        // A lip is accepted by its exact colour, or by its glow at 0.03 above floor 1, which lies
        // at height 8. The second way still finds it when shading has changed the red, green or
        // blue.
        var lipZ = k.Positions.Where((p, i) => k.Colors[i] == lip || (k.Colors[i].A == lip.A && MathF.Abs(p.Y - 8.03f) < 1e-4f))
            .Select(p => p.Z).ToList();
        // Each lip stands 0.03 out beyond its end of the slab: 80 - 0.03 and 80.4 + 0.03.
        Assert.Contains(lipZ, z => MathF.Abs(z - 79.97f) < 1e-3f);
        Assert.Contains(lipZ, z => MathF.Abs(z - 80.43f) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 2.4f)]
    [InlineData(1, 0.6f)]
    [InlineData(3, 0.6f)]
    public void TheGroundIsAViaductDeckAndUpperFloorsAreThinSlabs(int floor, float thickness)
    {
        var k = new MeshKit();
        var s = OneSlab(5, 1, floor, 180f, 216f);
        RivieraFloor.Floor(k, s, floor);
        var y = Tuning.FloorY(floor);
        var x = LaneLayout.Three.X(1);
        // The slab body's underside at its left edge.
        RivieraStyle.Use(Zones.AtSection(5));
        var under = MeshKit.C(RivieraStyle.Stone * 0.92f);
        // Takes the highest of the downward faces in this colour, so that lower parts sharing it
        // do not count as the slab's underside. For floor 1 that is 8 - 0.6 = 7.4.
        var bodyBottom = k.Positions.Where((p, i) => k.Colors[i] == under && k.Normals[i].Y < -0.99f).Max(p => p.Y);
        Assert.Equal(y - thickness, bodyBottom, 3);
        // A middle lane has neighbours on both sides: nothing of a balustrade, parapet or rail on any floor.
        Assert.DoesNotContain(k.Positions, p => p.Y > y + 0.3f);
    }

    [Fact]
    public void UpperFloorsGetKerbsAndColumnsButNeverBalustrades()
    {
        // Twelve sections in a row are tried because what stands along an edge can change from one
        // section to the next.
        for (var index = 0; index < 12; index++)
        {
            var k = new MeshKit();
            RivieraFloor.Floor(k, OneSlab(index, 0, 2, index * 36f, index * 36f + 36f), 2);
            var y = Tuning.FloorY(2);
            // A kerb may rise 0.05 above the floor, so anything the height of a balustrade breaks
            // this bound.
            Assert.True(MeshFacts.Bounds(k).Max.Y <= y + 0.05f + 1e-4f);
            // Columns reach down to the sea floor beyond the outer lane.
            Assert.Contains(k.Positions, p => p.Y == RivieraStyle.SeaFloor && p.X < LaneLayout.Three.X(0) - 1.5f);
        }
    }

    [Theory]
    [InlineData(3, 2.5f)]
    [InlineData(5, 4f)]
    public void ViaductPiersStandUnderEveryOtherSection(int lanes, float pierX)
    {
        // One even, one odd and one negative index. The parity test below compares with zero
        // because the remainder of a negative odd number is -1 in C#.
        foreach (var index in new[] { 4, 5, -2 })
        {
            var k = new MeshKit { Lanes = new LaneLayout(lanes) };
            var s = OneSlab(index, 0, 0, index * 36f, index * 36f + 36f);
            RivieraFloor.Floor(k, s, 0);
            // Exact comparison works only while the builder writes this height as a plain
            // constant. If the height of the pier tops changes, the list turns empty and Min
            // throws.
            var pierTops = k.Positions.Where(p => p.Y == -34f).Select(p => p.X).ToList();
            if (index % 2 != 0)
            {
                Assert.Empty(pierTops);
                continue;
            }
            // Piers reach 1.6 to either side of their centre: with three lanes the outer faces are
            // at 4.1, with five lanes at 5.6.
            Assert.Equal(-pierX - 1.6f, pierTops.Min(), 3);
            Assert.Equal(pierX + 1.6f, pierTops.Max(), 3);
        }
    }

    [Fact]
    public void PavingIsSharedByPairsOfSectionsAndGrassOnlyGrowsInTheGardens()
    {
        for (var lane = 0; lane < 5; lane++)
            for (var floor = 0; floor < 4; floor++)
            {
                // Sections 10 and 11 stand for one pair, an even index and the odd one after it.
                Assert.Equal(RivieraFloor.LanePattern(10, lane, floor), RivieraFloor.LanePattern(11, lane, floor));
                for (var index = 0; index < 240; index++)
                    if (Zones.AtSection(index) != Zone.Gardens) Assert.NotEqual(Paving.Grass, RivieraFloor.LanePattern(index, lane, floor));
            }
        // Sections 20 to 39 must show five different pavings between them, so no pattern may
        // become unreachable when the choice by index, lane and floor is changed.
        var all = new HashSet<Paving>();
        for (var index = 20; index < 40; index++)
            for (var lane = 0; lane < 5; lane++)
                for (var floor = 0; floor < 4; floor++)
                    all.Add(RivieraFloor.LanePattern(index, lane, floor));
        Assert.Equal(5, all.Count);
    }

    [Fact]
    public void StepsDownStartWithTheirHighestStep()
    {
        var k = new MeshKit();
        RivieraRamps.Ramp(k, new Ramp { Lane = 1, Floor = 0, Z0 = 10, Z1 = 12, Rise = -1.4f, Start = 1.4f });
        // The top of the step at either end of the flight.
        float TopAt(float z) => k.Positions.Where((p, i) => k.Normals[i].Y > 0.99f && MathF.Abs(p.Z - z) < 1e-3f).Max(p => p.Y);
        // Both figures fit four equal steps of 0.35: the flight begins at its full 1.4 and its
        // last step still stands one riser above the floor.
        Assert.Equal(1.4f, TopAt(10f), 3);
        Assert.Equal(0.35f, TopAt(12f), 3);
        // Without clearing, the higher steps of the first flight would still be found at the same
        // z and win the maximum.
        k.Clear();
        RivieraRamps.Ramp(k, new Ramp { Lane = 1, Floor = 0, Z0 = 10, Z1 = 12, Rise = 0.8f });
        // Going up, the first step already stands one riser high, 0.8 / 4 = 0.2, and the last one
        // reaches the full rise.
        Assert.Equal(0.2f, TopAt(10f), 3);
        Assert.Equal(0.8f, TopAt(12f), 3);
    }

    [Theory]
    [InlineData(2.8f, 2)]
    [InlineData(7f, 5)]
    [InlineData(20f, 14)]
    public void ABoardwalkHasABayOfPostsForEveryOnePointFourUnits(float length, int bays)
    {
        // The length is divided by 1.4 and the remainder spread over whole bays: 20 / 1.4 is 14.3,
        // which gives 14.
        Assert.Equal(bays, RivieraRamps.RampBays(length));
    }

    [Fact]
    public void APlankLiesOnTheRoofsItBridges()
    {
        var k = new MeshKit();
        RivieraRamps.Ramp(k, new Ramp { Lane = 1, Floor = 1, Z0 = 100, Z1 = 102, Rise = 0, Start = 3.2f, Plank = true });
        var (min, max) = MeshFacts.Bounds(k);
        // Floor 1 lies at 8 and the plank starts 3.2 above it, so its top comes to 11.245 and its
        // underside to 10.97. The 0.03 keeps it just clear of the roof height.
        Assert.Equal(8f + 3.2f + 0.03f + 0.015f, max.Y, 3);
        Assert.Equal(8f + 3.2f + 0.03f - 0.26f, min.Y, 3);
        // The plank runs 0.45 past both ends of the ramp, so it rests on the roofs and does not
        // stop at their edges.
        Assert.Equal(100f - 0.45f, min.Z, 3);
        Assert.Equal(102f + 0.45f, max.Z, 3);
    }

    [Fact]
    public void PadsAndChevronsGlowAtFullStrength()
    {
        var k = new MeshKit();
        RivieraRamps.Pad(k, new JumpPad { Lane = 1, Floor = 0, Z = 30 });
        Assert.Empty(MeshFacts.BadFlatTriangles(k));
        Assert.All(MeshFacts.ClosedSolids(k), s => Assert.True(s.Volume > 0f));
        // The chevrons are the highest faces; they point forward and shine fully.
        var top = k.Positions.Select((p, i) => (p, i)).Where(t => MathF.Abs(t.p.Y - 0.28f) < 1e-4f).ToList();
        // Picked by height alone, so raising another part of the pad to 0.28 would break the count
        // as well as the glow and direction checks below.
        Assert.Equal(6, top.Count);
        Assert.All(top, t => Assert.Equal(255, k.Colors[t.i].A));
        Assert.All(top, t => Assert.True(k.Normals[t.i].Y > 0.99f));
    }

    [Fact]
    public void TheGoldMedallionIsSoundAndGlows()
    {
        var k = new MeshKit();
        RivieraRamps.DropMesh(k);
        Assert.Empty(MeshFacts.BadFlatTriangles(k));
        Assert.All(MeshFacts.ClosedSolids(k), s => Assert.True(s.Volume > 0f));
        // Applies to the vertices of the whole mesh, so a part added without any glow fails even
        // if it is tiny.
        Assert.All(k.Colors, c => Assert.True(c.A >= 60));
        var (min, max) = MeshFacts.Bounds(k);
        // The medallion is built around the origin with no lane or floor offset, hence the
        // symmetric limits.
        Assert.Equal(0.36f, max.X, 2);
        Assert.Equal(-0.36f, min.X, 2);
    }
}
