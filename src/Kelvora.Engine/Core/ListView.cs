using System.Collections;

namespace Kelvora.Engine.Core;

/// <summary>
/// A read-only look at a list that a foreach walks without allocating (an IReadOnlyList walked
/// through its interface boxes its enumerator: bytes every frame for lists read every frame).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
