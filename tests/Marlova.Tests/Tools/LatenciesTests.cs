using System.Diagnostics;
using Marlova.Tools.SiteLoad;

namespace Marlova.Tests.Tools;

public sealed class LatenciesTests
{
    // The load test's README figures are these percentiles: nearest rank, so p99 of 100 requests is the 99th slowest
    // from the bottom, never the slowest one nor an average of two.
    [Theory]
    [InlineData(100, 50, 50)]
    [InlineData(100, 99, 99)]
    [InlineData(100, 100, 100)]
    [InlineData(1000, 99, 990)]
    [InlineData(10, 99, 10)]
    [InlineData(1, 50, 1)]
    [InlineData(0, 99, 0)]
    public void PercentilesAreTheNearestRankInMilliseconds(int count, double percent, double expectedMs)
    {
        var times = new Latencies();
        // Added out of order, as many clients add them.
        foreach (var ms in Enumerable.Range(1, count).Reverse()) times.Add(ms * Stopwatch.Frequency / 1000);
        Assert.Equal(expectedMs, times.Percentile(percent), 6);
    }
}
