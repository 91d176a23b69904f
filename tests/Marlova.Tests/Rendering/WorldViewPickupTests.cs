/*
 * Checks which pickups the view draws, with which mesh and where, by reading the batches and
 * matrices that DrawPickups leaves in the headless graphics. Each batch names a mesh, a count and
 * the index of its first matrix in a list shared by the batches. The tests place pickups in
 * hand-made sections, step the host and then call DrawPickups with the runner's z, the runner's
 * floor and the time. They read the batches before any further step.
 */
using Engine.Rendering;
using Marlova.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

public sealed class WorldViewPickupTests
{
    /// <summary>
    /// Adds up over the batches, since one mesh can be split across several.
    /// </summary>
    private static int InstancesOf(WorldViewFixture fx, Mesh mesh)
    {
        var n = 0;
        foreach (var b in fx.Host.Context.Graphics.Batches)
            if (b.Mesh == mesh) n += b.Count;
        return n;
    }

    /// <summary>
    /// Throws when no batch uses the full coin mesh, so call it only after coins have been drawn
    /// near the runner.
    /// </summary>
    private static Mesh CoinMeshOf(WorldViewFixture fx) => fx.Host.Context.Graphics.Batches.ToArray().First(b => b.Mesh.Name == "Coin").Mesh;

    [Fact]
    public void OneAndAHalfThousandCoinsAreTwoInstancedDraws()
    {
        var sections = WorldViewFixture.Sections(0, 8, 0);
        // Spreads the coins over seven sections and three lanes. The last in section 6 lies at 216
        // + 2 + 21.3 = 239.3, which is 229.3 ahead of a runner at z 10, and the first lies 8
        // behind, so the whole lot just fits the drawn range.
        for (var i = 0; i < 1500; i++)
            sections[i % 7].Pickups.Add(new Pickup { Lane = i % 3, Z = 36 * (i % 7) + 2 + (i / 7) * 0.1f, Y = 0.9f });
        using var fx = new WorldViewFixture(sections);
        fx.View.Sync(0);
        fx.Host.Step();
        // Every coin with the full mesh, so that they all go into the same calls.
        fx.View.CoinDetailDistance = 1000f;

        fx.View.DrawPickups(10f, 0, 1f);
        var counts = fx.Host.Context.Graphics.Batches.ToArray().Select(b => b.Count).ToArray();
        // A call takes at most 1023 instances, so 1500 coins leave 477 for the second.
        Assert.Equal([1023, 477], counts);
        fx.Host.Step();
        // This counter describes the finished frame, hence the step before it is read.
        Assert.Equal(2, fx.Host.Context.Graphics.InstancedCallsLastFrame);
    }

    /// <summary>
    /// The runner is at z 100 on floor 2. Floors are 8 units high, so y 40.9 is floor 5, three
    /// above and still drawn, while 48.9 is four above and left out.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.9f, true)]
    [InlineData(91f, 0.9f, false)]     // 9 behind the runner
    [InlineData(92f, 0.9f, true)]      // 8 behind
    [InlineData(331f, 0.9f, false)]    // more than 230 ahead
    [InlineData(150f, 48.9f, false)]   // floor 6 while the runner is on floor 2
    [InlineData(150f, 40.9f, true)]
    [InlineData(150f, 0.9f, true)]     // floor 0 is two below floor 2
    public void PickupsAreCulledByDistanceAndFloor(float z, float y, bool drawn)
    {
        var sections = WorldViewFixture.Sections(0, 12, 0);
        sections[(int)(z / 36)].Pickups.Add(new Pickup { Lane = 1, Z = z, Y = y });
        sections[0].Pickups.Add(new Pickup { Lane = 0, Z = 1, Y = 0.9f, Kind = PickupKind.Magnet });
        using var fx = new WorldViewFixture(sections);
        fx.Host.Step();
        fx.View.DrawPickups(100f, 2, 0f);
        // The prefix matches both Coin and CoinFar, so the result does not depend on which mesh
        // the distance selects.
        var coins = fx.Host.Context.Graphics.Batches.ToArray().Where(b => b.Mesh.Name.StartsWith("Coin", StringComparison.Ordinal)).Sum(b => b.Count);
        Assert.Equal(drawn ? 1 : 0, coins);
        // The magnet at z 1 is far behind: not drawn either.
        Assert.DoesNotContain(fx.Host.Context.Graphics.Batches.ToArray(), b => b.Mesh.Name == "Magnet");
    }

    [Theory]
    [InlineData(130f, "Coin")]        // 30 ahead: the full medallion
    [InlineData(160f, "CoinFar")]     // 60 ahead: the light one
    [InlineData(260f, null)]          // past the end of the fog: not drawn
    public void FarCoinsAreLightAndCoinsInTheFogAreNotDrawn(float z, string? mesh)
    {
        var sections = WorldViewFixture.Sections(0, 12, 0);
        sections[(int)(z / 36)].Pickups.Add(new Pickup { Lane = 1, Z = z, Y = 0.9f });
        using var fx = new WorldViewFixture(sections);
        GameSettings.Of(fx.Host.Context).Riviera = true;
        fx.Host.Step();
        fx.Host.Context.RenderSettings.FogEnabled = true;
        // At z 260 the coin is 160 ahead, within the 230 that distance alone allows, so only the
        // fog's end at 150 can remove it.
        fx.Host.Context.RenderSettings.FogEnd = 150f;
        fx.View.DrawPickups(100f, 0, 0f);
        var drawn = fx.Host.Context.Graphics.Batches.ToArray().Where(b => b.Count > 0).Select(b => b.Mesh.Name).ToArray();
        Assert.Equal(mesh == null ? [] : [mesh], drawn);
    }

    [Fact]
    public void PowerUpsAreDrawnOneByOneBobbingAndSpinning()
    {
        var sections = WorldViewFixture.Sections(0, 3, 0);
        sections[0].Pickups.Add(new Pickup { Lane = 0, Z = 20, Y = 1.2f, Kind = PickupKind.Shield });
        sections[0].Pickups.Add(new Pickup { Lane = 2, Z = 30, Y = 1.2f, Kind = PickupKind.Gem });
        // Already taken, so it must not appear although it is well within range.
        sections[1].Pickups.Add(new Pickup { Lane = 1, Z = 40, Y = 1.2f, Kind = PickupKind.Gem, Taken = true });
        using var fx = new WorldViewFixture(sections);
        fx.Host.Step();
        fx.View.DrawPickups(10f, 0, 0.5f);
        var batches = fx.Host.Context.Graphics.Batches.ToArray();
        Assert.Equal(["Shield", "Gem"], batches.Select(b => b.Mesh.Name));
        var m = fx.Host.Context.Graphics.Matrices[batches[0].First];
        Assert.Equal(LaneLayout.Three.X(0), m.Translation.X, 4);
        // The pickup's z is part of the phase, so power-ups at different places bob out of step.
        // Here the phase is 1.5 + 20 = 21.5, which lifts the shield by about 0.07 to 1.27.
        Assert.Equal(1.2f + 0.15f * MathF.Sin(1.5f + 20f), m.Translation.Y, 4);
        // Scale 1.3 survives the spin.
        Assert.Equal(1.3f, new Vec3(m.M11, m.M12, m.M13).Length(), 4);
    }

    [Fact]
    public void FlyingCoinsShrinkAsTheyAge()
    {
        using var fx = new WorldViewFixture(WorldViewFixture.Sections(0, 2, 0));
        fx.Host.Step();
        // The fourth component is the age. The scale falls by 0.3 in the first 0.125; at that rate
        // an age of 0.3 would give 0.28, but the expected 0.4 shows that shrinking stops there.
        fx.View.FlyingCoins.Add(new Vec4(1, 2, 3, 0f));
        fx.View.FlyingCoins.Add(new Vec4(1, 2, 3, 0.125f));
        fx.View.FlyingCoins.Add(new Vec4(1, 2, 3, 0.3f));
        fx.View.DrawPickups(0f, 0, 0f);
        // The sections hold no pickups, so the first batch can only be the flying coins.
        var b = fx.Host.Context.Graphics.Batches[0];
        Assert.Equal(3, b.Count);
        // The length of a matrix's first row is the scale along that axis, whatever the rotation.
        float Scale(int i) => new Vec3(fx.Host.Context.Graphics.Matrices[b.First + i].M11, fx.Host.Context.Graphics.Matrices[b.First + i].M12, fx.Host.Context.Graphics.Matrices[b.First + i].M13).Length();
        Assert.Equal(1f, Scale(0), 4);
        Assert.Equal(0.7f, Scale(1), 4);
        Assert.Equal(0.4f, Scale(2), 4);
        Assert.Equal(new Vec3(1, 2, 3), fx.Host.Context.Graphics.Matrices[b.First].Translation);
        // Summed over all batches there are still three, so no flying coin was drawn twice.
        Assert.Equal(3, InstancesOf(fx, CoinMeshOf(fx)));
    }
}
