using System.Diagnostics;

namespace Marlova.Tools.SiteLoad;

/// <summary>Request times gathered by many clients at once, and their percentiles.</summary>
public sealed class Latencies
{
    private readonly List<long> _ticks = [];

    public int Count
    {
        get
        {
            lock (_ticks) return _ticks.Count;
        }
    }

    public void Add(long stopwatchTicks)
    {
        lock (_ticks) _ticks.Add(stopwatchTicks);
    }

    /// <summary>The time in milliseconds that <paramref name="percent"/> of the requests took at most (nearest rank); 0 with none.</summary>
    public double Percentile(double percent)
    {
        lock (_ticks)
        {
            if (_ticks.Count == 0) return 0;
            _ticks.Sort();
            var rank = (int)Math.Ceiling(percent / 100.0 * _ticks.Count);
            return _ticks[Math.Clamp(rank, 1, _ticks.Count) - 1] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
