namespace Marlova.Simulation.Track.Generator;

/// <summary>A read-only view of one of the plan's lists: counted, indexed and walked without allocating.</summary>
internal readonly struct PlanView<T>(List<T> list)
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    /// <summary>Replaces what <paramref name="into"/> holds by a copy of the list, without allocating once it is big enough.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(list);
    }
}
