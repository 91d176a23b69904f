using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class PowerSymbolsTests
{
    private static readonly PickupKind[] Powers = [PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier];

    /// <summary>Seen in grey, the four badges still differ: their shapes part them, not their colours.</summary>
    [Fact]
    public void NoTwoSymbolsShareTwoThirdsOfWhatTheyCover()
    {
        var masks = Powers.Select(k =>
        {
            var s = PowerSymbols.Of(k);
            return s.Pixels.Select(p => p.A > 127 && p.R > 127).ToArray();
        }).ToArray();
        foreach (var m in masks) Assert.InRange(m.Count(x => x) / (float)m.Length, 0.12f, 0.6f);
        for (var i = 0; i < masks.Length; i++)
            for (var j = i + 1; j < masks.Length; j++)
            {
                // Shared area over the area of the two together (intersection over union): 1 for one shape twice.
                var both = masks[i].Zip(masks[j]).Count(p => p.First && p.Second);
                var either = masks[i].Zip(masks[j]).Count(p => p.First || p.Second);
                Assert.True(both < 2f / 3f * either, $"{Powers[i]} and {Powers[j]} share {both / (float)either:P0}");
            }
    }
}
