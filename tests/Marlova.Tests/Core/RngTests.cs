using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class RngTests
{
    [Fact]
    public void OneSeedGivesOneSequenceAndAnotherSeedAnother()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        var same = true;
        var differs = false;
        for (var i = 0; i < 1000; i++)
        {
            var x = a.NextDouble();
            // The compound operators evaluate their right side even once the result is settled, so
            // all three generators advance by one draw per round and stay in step.
            same &= x == b.NextDouble();
            differs |= x != c.NextDouble();
        }
        Assert.True(same);
        Assert.True(differs);
    }

    [Fact]
    public void DrawsStayInTheirRangesAndCoverThem()
    {
        var r = new Rng(7);
        var seen = new int[5];
        for (var i = 0; i < 20000; i++)
        {
            var d = r.NextDouble();
            var f = r.NextFloat();
            Assert.InRange(d, 0.0, 0.9999999999);
            Assert.True(f >= 0f && f < 1f);
            var n = r.Next(5);
            Assert.InRange(n, 0, 4);
            seen[n]++;
            Assert.InRange(r.Next(-3, 2), -3, 1);
        }
        // 20000 draws over five values average 4000 each; the bounds allow 10 % either way.
        Assert.All(seen, count => Assert.InRange(count, 3600, 4400));
        // The upper bound is exclusive, so Next(1) can give nothing but 0. An empty range returns
        // its lower bound instead of throwing.
        Assert.Equal(0, r.Next(1));
        Assert.Equal(0, r.Next(0));
        Assert.Equal(4, r.Next(4, 4));
    }
}
