/*
 * Checks what the level generator lays over whole tracks: that the chunk kinds turn up, how far
 * apart power-ups lie, and what the showroom and empty modes leave out. Most tests let
 * GeneratedTrack.Build play an imagined runner through a seeded track and then inspect the
 * finished sections. The empty track test calls LevelGenerator directly, since Build does not
 * offer that mode.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

public sealed class ChunkHistogramTests
{
    [Fact]
    public void EveryChunkAppearsOnALongTrack()
    {
        // Indexed by the enum's numeric value, which works only while the kinds are numbered from
        // 0 without gaps.
        var counts = new int[Enum.GetValues<ChunkKind>().Length];
        foreach (var policy in new[] { FloorPolicy.Ground, FloorPolicy.Climb, FloorPolicy.Mixed })
        {
            for (var seed = 1; seed <= 4; seed++)
            {
                var t = GeneratedTrack.Build(seed * 131, 8000f, policy);
                foreach (var k in Enum.GetValues<ChunkKind>()) counts[(int)k] += t.Generator.ChunkCount(k);
            }
        }
        // Counts are summed over twelve tracks, three policies with four seeds each, so a kind may
        // be absent from some of them. Showroom is left out here because normal tracks must not
        // contain it.
        var missing = Enum.GetValues<ChunkKind>().Where(k => k != ChunkKind.Showroom && counts[(int)k] == 0).ToList();
        Assert.True(missing.Count == 0, "never laid: " + string.Join(", ", missing));
        Assert.Equal(0, counts[(int)ChunkKind.Showroom]);
    }

    [Theory]
    [InlineData(FloorPolicy.Ground)]
    [InlineData(FloorPolicy.Climb)]
    public void PowerUpsAreSpreadOut(FloorPolicy policy)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var t = GeneratedTrack.Build(seed * 977, 6000f, policy);
            // Power-ups of all lanes and floors are put in one order along the track, so the
            // spacing holds between neighbours wherever they lie.
            var z = t.Pickups.Where(p => p.Kind is not (PickupKind.Coin or PickupKind.Gem)).Select(p => p.Z).OrderBy(v => v).ToList();
            // Checked first, as the lines below index into the list and an empty one would throw
            // without naming the seed.
            Assert.True(z.Count >= 6, $"seed {seed * 977}: only {z.Count} power-ups in 6000 units");
            Assert.True(z[0] >= 260f, $"first power-up at {z[0]}");
            for (var i = 1; i < z.Count; i++) Assert.True(z[i] - z[i - 1] >= 220f - 0.01f, $"power-ups at {z[i - 1]} and {z[i]}");
        }
    }

    [Fact]
    public void ShowroomParadesOnlyVehiclesAndCoins()
    {
        var t = GeneratedTrack.Build(7, 2000f, FloorPolicy.Ground, showroom: true);
        Assert.True(t.Generator.ChunkCount(ChunkKind.Showroom) > 50);
        foreach (var k in Enum.GetValues<ChunkKind>())
            if (k != ChunkKind.Showroom) Assert.Equal(0, t.Generator.ChunkCount(k));
        Assert.All(t.Obstacles, o =>
        {
            Assert.True(o.Moving);
            Assert.Equal(ObstacleLook.Triporteur, o.Look);
            // Vehicles keep to the two outer lanes, 0 and 2 of three, which leaves the middle one
            // free.
            Assert.True(o.Lane == 0 || o.Lane == LaneLayout.Three.Count - 1);
        });
        Assert.Empty(t.Pads);
        Assert.Empty(t.Ramps);
        Assert.All(t.Pickups, p => Assert.Equal(PickupKind.Coin, p.Kind));
        Assert.All(t.Sections, s => Assert.All(s.Slabs, sl => Assert.Equal(0, sl.Floor)));
    }

    [Fact]
    public void EmptyTrackIsBareGround()
    {
        var g = new LevelGenerator(5, false, true);
        for (var i = 0; i < 60; i++)
        {
            // Each call yields the next section, for a runner on the ground; one slab per lane is
            // all it may hold.
            var s = g.Generate(0);
            Assert.Empty(s.Obstacles);
            Assert.Empty(s.Pickups);
            Assert.Empty(s.Pads);
            Assert.Equal(LaneLayout.Three.Count, s.Slabs.Count);
        }
    }
}
