namespace Marlova.Simulation.Track;

/// <summary>
/// Spare records of one kind, handed out again instead of new ones. A record given back while something may still
/// look at it is deferred until the track has been generated past a given section.
/// </summary>
internal sealed class RecordStock<T>(Func<T> make) where T : class
{
    private readonly Stack<T> _free = new();
    private readonly Queue<(T Record, int ReadyAt)> _deferred = new();

    /// <summary>Records ready to be handed out.</summary>
    public int Free => _free.Count;

    /// <summary>How many records were ever made because none was free.</summary>
    public int Made { get; private set; }

    /// <summary>A spare record with whatever its last use left in it, or a new one.</summary>
    public T Take()
    {
        if (_free.TryPop(out var r)) return r;
        Made++;
        return make();
    }

    public void Give(T record) => _free.Push(record);

    /// <summary>Gives the record back once sections up to <paramref name="readyAt"/> have been generated.</summary>
    public void GiveAfter(T record, int readyAt) => _deferred.Enqueue((record, readyAt));

    /// <summary>Frees the deferred records whose time has come (in the order they were given back).</summary>
    public void Release(int generatedUpTo)
    {
        while (_deferred.TryPeek(out var d) && d.ReadyAt <= generatedUpTo) _free.Push(_deferred.Dequeue().Record);
    }

    /// <summary>Frees every deferred record: the track that could still look at them is gone.</summary>
    public void ReleaseAll()
    {
        while (_deferred.TryDequeue(out var d)) _free.Push(d.Record);
    }

    /// <summary>Makes records until <paramref name="count"/> are free, with room for them all and a quarter deferred.</summary>
    public void Stock(int count)
    {
        _free.EnsureCapacity(count);
        _deferred.EnsureCapacity(count / 4);
        while (_free.Count < count) _free.Push(make());
    }
}
