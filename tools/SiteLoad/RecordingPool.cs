namespace Marlova.Tools.SiteLoad;

/// <summary>
/// The distinct runs, each handed out once: the site counts a run only for the installation that sent it first, so
/// a run sent again would be refused and measure nothing but the refusal.
/// </summary>
public sealed class RecordingPool(IReadOnlyList<byte[]> runs)
{
    private int _taken = -1;

    public int Count => runs.Count;

    /// <summary>How many runs were handed out since the last rewind; more than <see cref="Count"/> means some went twice.</summary>
    public int Taken => Volatile.Read(ref _taken) + 1;

    public byte[] Next() => runs[(int)((uint)Interlocked.Increment(ref _taken) % (uint)runs.Count)];

    /// <summary>A fresh database has seen none of them.</summary>
    public void Rewind() => Volatile.Write(ref _taken, -1);
}
