/*
 * Builds the scenery of single sections into a bare MeshKit, with no scene or renderer, and checks
 * the vertices that come out. A mesh carries no names, so the tests recognise an arcade, gate,
 * lantern, window or the sea by exact vertex colour, by position or by both. Colours and heights
 * here must therefore equal the ones the scenery code writes, or a search finds nothing. Tests
 * that loop over many sections also count what they found, so that they cannot pass on empty
 * meshes.
 */
using Engine.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class RivieraZonesTests
{
    private static readonly Color8 WindowLit = MeshKit.C(new Color(1f, 0.78f, 0.42f), MeshKit.Lamp);
    private static readonly Color8 WindowDark = MeshKit.C(new Color(0.30f, 0.26f, 0.26f));

    /// <summary>
    /// Every call fills a fresh kit, so nothing from an earlier section is left among the vertices.
    /// </summary>
    private static MeshKit Build(int index, int playerFloor, bool allowTunnel, int topFloor = 0)
    {
        var k = new MeshKit();
        RivieraZones.Decor(k, new Section(index) { TopFloor = topFloor }, playerFloor, allowTunnel);
        return k;
    }

    /// <summary>
    /// A 64-bit FNV-1a style hash that takes in whole 32-bit words instead of bytes. Floats go in
    /// by their bits, so a difference in the last place counts, and so does the order of vertices
    /// and triangles.
    /// </summary>
    private static ulong Digest(MeshKit k)
    {
        var h = 14695981039346656037UL;
        void Mix(uint v) { h = (h ^ v) * 1099511628211UL; }
        foreach (var p in k.Positions) { Mix(BitConverter.SingleToUInt32Bits(p.X)); Mix(BitConverter.SingleToUInt32Bits(p.Y)); Mix(BitConverter.SingleToUInt32Bits(p.Z)); }
        foreach (var n in k.Normals) { Mix(BitConverter.SingleToUInt32Bits(n.X)); Mix(BitConverter.SingleToUInt32Bits(n.Y)); Mix(BitConverter.SingleToUInt32Bits(n.Z)); }
        foreach (var c in k.Colors) Mix((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
        foreach (var t in k.Triangles) Mix((uint)t);
        return h;
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(27, 2)]
    [InlineData(45, 0)]
    [InlineData(118, 7)]
    public void TheSameSectionAndFloorAlwaysGiveTheSameScenery(int index, int floor)
    {
        var first = Digest(Build(index, floor, true));
        // Other zones in between change the shared zone colours; the section must not care.
        Build(index + 20, floor + 1, false);
        Build(index + 40, 0, true);
        Assert.Equal(first, Digest(Build(index, floor, true)));
        // The neighbouring section must differ, otherwise a builder that ignored the index would
        // pass as well.
        Assert.NotEqual(first, Digest(Build(index + 1, floor, true)));
    }

    // Over the middle of the track, just under the next floor: only an arcade or a pergola puts anything there.
    private static bool Roofed(MeshKit k) =>
        k.Positions.Any(p => MathF.Abs(p.X) < 3f && p.Y > 7.5f && p.Y < 8.55f);

    [Fact]
    public void TheTrackIsRoofedOnlyWhereATunnelIsAllowed()
    {
        int roofed = 0, pergolas = 0, arcades = 0;
        var woodDark = MeshKit.C(new Color(0.40f, 0.25f, 0.14f));
        for (var i = 0; i < 180; i++)
        {
            // Each section is built twice, without and with leave for a tunnel, so that a roof
            // found below can only come from the flag.
            Assert.False(Roofed(Build(i, 0, false)), $"section {i} is roofed without leave");
            var k = Build(i, 0, true);
            if (!Roofed(k)) continue;
            roofed++;
            // Dark wood alone could belong to something beside the track, so the vertex must also
            // lie over its middle at exactly 8.05, inside the band that Roofed looks at.
            var pergola = Enumerable.Range(0, k.VertexCount).Any(v => k.Colors[v] == woodDark && k.Positions[v].Y == 8.05f && MathF.Abs(k.Positions[v].X) < 3f);
            // Checks both directions: a roofed garden section has a pergola, and a roof in another
            // zone has none and counts as an arcade.
            Assert.Equal(Zones.AtSection(i) == Zone.Gardens, pergola);
            if (pergola) pergolas++; else arcades++;
        }
        // About three sections in ten, in every zone.
        Assert.InRange(roofed, 30, 80);
        Assert.True(pergolas > 5 && arcades > 10);
    }

    // The far end of the lintel across the track.
    private static bool HasGate(MeshKit k, Section s) =>
        k.Positions.Any(p => p.X == -9.15f - RivieraStyle.E(k) && p.Y == 11f && MathF.Abs(p.Z - (s.Z0 + 18f)) <= 1.23f);

    /// <summary>
    /// The gate needs an index that leaves 2 when divided by 5 and a section without upper floors:
    /// 7, 12 and 52 qualify, 8 and 13 leave 3, and 7 with top floor 1 loses its gate.
    /// </summary>
    [Theory]
    [InlineData(7, 0, true)]
    [InlineData(12, 0, true)]
    [InlineData(52, 0, true)]
    [InlineData(7, 1, false)]
    [InlineData(8, 0, false)]
    [InlineData(13, 0, false)]
    public void AGrandGateStandsOverEveryFifthGroundSection(int index, int topFloor, bool gate)
    {
        var s = new Section(index) { TopFloor = topFloor };
        var k = new MeshKit();
        // No tunnel is allowed here, since an arcade would take the gate's place and hide the rule
        // under test.
        RivieraZones.Decor(k, s, 0, false);
        Assert.Equal(gate, HasGate(k, s));
    }

    [Fact]
    public void AnArcadeTakesThePlaceOfTheGate()
    {
        // Gate sections that draw a tunnel when allowed lose their gate, the others keep it.
        var seen = 0;
        // Starting at 2 in steps of 5 visits only indices that qualify for a gate, 80 of them up
        // to 397.
        for (var index = 2; index < 400; index += 5)
        {
            var s = new Section(index);
            var k = new MeshKit();
            RivieraZones.Decor(k, s, 0, true);
            // Two unequal booleans mean exactly one of roof and gate: a section with both fails,
            // and so does one with neither.
            Assert.NotEqual(Roofed(k), HasGate(k, s));
            if (Roofed(k)) seen++;
        }
        Assert.True(seen > 3);
    }

    /// <summary>
    /// Shares its alpha with the lit windows but not its red, green and blue, so a colour match
    /// does not mistake a window for a lantern.
    /// </summary>
    private static readonly Color8 Lantern = MeshKit.C(new Color(1f, 0.85f, 0.45f), MeshKit.Lamp);

    /// <summary>
    /// Lighthouses are expected at 45, 52 and 59, seven sections apart, and not at 46 beside them.
    /// An x of 0 stands for no lighthouse.
    /// </summary>
    [Theory]
    [InlineData(45, 26f)]
    [InlineData(52, -26f)]
    [InlineData(59, 26f)]
    [InlineData(46, 0f)]
    [InlineData(3, 0f)] // the marble quarter has no lighthouse
    public void HarbourLighthousesStandRightOnOddSectionsAndLeftOnEvenOnes(int index, float x)
    {
        var k = Build(index, 0, false);
        var lantern = Enumerable.Range(0, k.VertexCount).Where(i => k.Colors[i] == Lantern).Select(i => k.Positions[i]).ToList();
        if (x == 0f)
        {
            Assert.Empty(lantern);
            return;
        }
        Assert.NotEmpty(lantern);
        // The lantern may reach 1.41 to either side of the tower's axis, so for section 45 its
        // vertices lie between x 24.59 and 27.41.
        Assert.All(lantern, p => Assert.InRange(p.X, x - 1.41f, x + 1.41f));
        // The lantern sits on top of a tower three floors above the runner.
        Assert.All(lantern, p => Assert.InRange(p.Y, 24f - 0.01f, 26.4f + 0.01f));
    }

    /// <summary>
    /// With floors 8 units high the expected sea is the larger of 8 * floor - 46 and -28. Floor 2
    /// would give -30 and is held at -28, floor 3 gives -22 and floor 10 gives 34. Bottom lies 2
    /// lower, which is the full six floors down where the limit does not apply.
    /// </summary>
    [Theory]
    [InlineData(0, -28f)]
    [InlineData(2, -28f)]
    [InlineData(3, -22f)]
    [InlineData(10, 34f)]
    public void TheSeaLiesSixFloorsBelowTheRunnerButNeverAboveTheDepths(int floor, float sea)
    {
        var k = Build(9, floor, false);
        var seaColor = MeshKit.C(new Color(0.20f, 0.52f, 0.72f), 0.25f);
        var ys = Enumerable.Range(0, k.VertexCount).Where(i => k.Colors[i] == seaColor).Select(i => k.Positions[i].Y).Distinct().ToList();
        // Comparing the distinct heights with a single value also proves that the sea is flat and
        // that this section has one.
        Assert.Equal([sea], ys);
        Assert.Equal(sea - 2f, RivieraZones.Bottom(floor));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void WindowsAreMadeOnlyAroundTheRunnersFloor(int floor)
    {
        // The range runs from two floors below the runner, but not below ground, to the top of the
        // fifth floor above: 0 to 48 for floor 0, 16 to 80 for floor 4.
        var lo = 8f * Math.Max(floor - 2, 0);
        var hi = 8f * (floor + 6);
        var windows = 0;
        for (var index = 0; index < 60; index++)
        {
            var k = Build(index, floor, false);
            for (var i = 0; i < k.VertexCount; i++)
            {
                var c = k.Colors[i];
                if (c != WindowLit && c != WindowDark) continue;
                windows++;
                Assert.InRange(k.Positions[i].Y, lo, hi);
                // Windows face the track.
                var n = k.Normals[i];
                // The product is negative only when the normal points from the vertex's side back
                // towards x 0.
                Assert.True(n.X * k.Positions[i].X < 0f);
            }
        }
        // Counts vertices, not whole windows; without it the range check could pass on houses that
        // have none.
        Assert.True(windows > 100);
    }

    [Fact]
    public void PromenadeKindFourLeavesBothSidesEmpty()
    {
        var kinds = new HashSet<int>();
        for (var index = 0; index < 200; index++)
        {
            var kind = RivieraExtras.PromenadeKind(index);
            kinds.Add(kind);
            // Flipping the lowest bit pairs an even index with the odd one after it, such as 6
            // with 7, so both sections of a pair share one kind.
            Assert.Equal(kind, RivieraExtras.PromenadeKind(index ^ 1));
            var k = new MeshKit();
            // Calls the edge props directly, because a whole Decor would add other vertices and
            // the empty case could not be seen. The same seed each time leaves the section and its
            // zone as the only inputs that vary.
            RivieraExtras.EdgeProps(k, new Section(index), Zones.AtSection(index), new Rng(1));
            if (kind == 4)
            {
                Assert.Equal(0, k.VertexCount);
                continue;
            }
            // A slab on each side just under the track's surface, beyond the balustrades.
            var e = RivieraStyle.E(k);
            // Exact comparison works on both sides because the two edges are the same sum with
            // opposite signs.
            Assert.Contains(k.Positions.ToArray(), p => p.Y == -0.05f && p.X == -9f - e);
            Assert.Contains(k.Positions.ToArray(), p => p.Y == -0.05f && p.X == e + 9f);
        }
        Assert.Equal(5, kinds.Count);
    }
}
